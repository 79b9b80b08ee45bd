namespace Zuvevar.Game.Tests;

public class ArsenalTableTests
{
    /// <summary>Row i of each table must have ArrayID i: the equipped index a save holds picks the row, in the shop and in the arena alike.</summary>
    [Fact]
    public void Every_catalogue_row_sits_at_its_ArrayID_under_its_kind()
    {
        (CatalogueItem[] items, string type)[] kinds =
        [
            (Catalogue.MeleeWeapons, "Weapon"),
            (Catalogue.Accessories, "Item"),
            (Catalogue.Helmets, "Helmet"),
            (Catalogue.Terrains, "Terrain"),
            (Catalogue.Gadgets, "Gadget"),
            (ShopCatalogue.GunRows(), "Gun"),
        ];
        foreach (var (items, type) in kinds)
            for (var i = 0; i < items.Length; i++)
            {
                Assert.Equal(i, items[i].ArrayID);
                Assert.Equal(type, items[i].Type);
            }
    }
}
