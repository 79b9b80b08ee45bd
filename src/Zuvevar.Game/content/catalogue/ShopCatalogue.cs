using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Everything the shop sells, in the order its screen shows it: the catalogue tables, then one
/// row per gun of the gun table (gun n is "Gun_"+n). Guns the gun table lets appear freely are
/// starting items; the others cost their row's price.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>One section of the shop screen: a heading and its rows.</summary>
    public sealed record Section(string Heading, CatalogueItem[] Rows);

    public static Section[] Sections() =>
    [
        new("Melee weapons", Catalogue.MeleeWeapons),
        new("Backpacks", Catalogue.Accessories),
        new("Helmets", Catalogue.Helmets),
        new("Gadgets", Catalogue.Gadgets),
        new("Guns", GunRows()),
        new("Terrains", Catalogue.Terrains),
    ];

    /// <summary>A row per gun of the gun table, ArrayID = its index.</summary>
    public static CatalogueItem[] GunRows()
    {
        var facts = Guns.Facts();
        var rows = new CatalogueItem[facts.Length];
        for (var i = 0; i < facts.Length; i++)
        {
            var f = facts[i];
            rows[i] = f.RequirePurchase
                ? new CatalogueItem(f.Name, "Gun", i, f.Price, f.CurrencyType, Blurb: "Can turn up in the arena once bought")
                : new CatalogueItem(f.Name, "Gun", i, 0, StartingItem: true, Blurb: "Turns up in the arena");
        }
        return rows;
    }

    /// <summary>
    /// The picture of a row's tile: the item's own picture from the arena, so the bat in the shop is
    /// the bat in the hand. Rows with nothing to show in the arena (the bare head, no pack) and rows
    /// the arena has no picture for keep the shop's own drawing.
    /// </summary>
    public static string Picture(CatalogueItem row) => ArenaPicture(row) ?? ShopArt.IconName(row.Type, row.ArrayID);

    /// <summary>The picture the arena draws the row's item with, or null when it draws none.</summary>
    public static string? ArenaPicture(CatalogueItem row)
    {
        var id = row.ArrayID;
        return row.Type switch
        {
            "Gun" => Guns.Facts()[id].Picture,
            "Weapon" => (uint)id < (uint)Catalogue.MeleeWeapons.Length ? Catalogue.MeleeWeapons[id].Picture : null,
            "Item" => (uint)id < (uint)Catalogue.Accessories.Length ? Catalogue.Accessories[id].Picture : null,
            "Helmet" => (uint)id < (uint)Catalogue.Helmets.Length ? Catalogue.Helmets[id].Picture : null,
            "Terrain" => (uint)id < (uint)Catalogue.Terrains.Length ? Catalogue.Terrains[id].Ground : null,
            "Gadget" => (uint)id < (uint)Catalogue.Gadgets.Length ? Catalogue.Gadgets[id].Icon : null,
            _ => null,
        };
    }

    /// <summary>The seven statistic lines of a gun: damage, magazine, extra clips, rate of fire, knockback, weight, power.</summary>
    public static (string DV, string MV, string CV, string RV, string KV, string WV, string PV) GunStats(Guns.ShopFacts f)
    {
        var pellets = Math.Max(f.Rays, 1);
        var perSecond = f.Cooldown > 0 ? 1f / f.Cooldown : 0f;
        var weight = f.AimSpeed >= 4f ? "Light" : f.AimSpeed >= 3f ? "Medium" : "Heavy";
        return (
            NumberText.General(f.Damage) + (pellets > 1 ? " x" + NumberText.Int(pellets) : "") + (f.Flames ? " burning" : ""),
            NumberText.General(f.Ammo),
            NumberText.General(f.SpareClips),
            NumberText.General(MathF.Round(perSecond * 10f) / 10f) + "/s",
            NumberText.General(f.Knockback),
            weight,
            NumberText.General(MathF.Round(f.Damage * pellets * perSecond)) + " dmg/s");
    }
}
