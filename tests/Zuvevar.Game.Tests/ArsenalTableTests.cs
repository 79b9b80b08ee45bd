namespace Zuvevar.Game.Tests;

public class ArsenalTableTests
{
    /// <summary>Row i of each arena table must be the catalogue's ArrayID i, or the shop sells one thing and the arena shows another.</summary>
    [Fact]
    public void Every_catalogue_row_has_its_arena_row_at_its_ArrayID()
    {
        (CatalogueItem[] items, int arenaRows)[] kinds =
        [
            (Catalogue.MeleeWeapons, Arsenal.Melee.Length),
            (Catalogue.Accessories, Arsenal.AccessoryPictures.Length),
            (Catalogue.Helmets, Arsenal.HelmetPictures.Length),
            (Catalogue.Terrains, Arsenal.TerrainGrounds.Length),
            (Catalogue.Gadgets, Arsenal.Gadgets.Length),
        ];
        foreach (var (items, arenaRows) in kinds)
        {
            Assert.Equal(items.Length, arenaRows);
            for (var i = 0; i < items.Length; i++) Assert.Equal(i, items[i].ArrayID);
        }
    }
}
