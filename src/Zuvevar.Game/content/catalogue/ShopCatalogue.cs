using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Everything the shop sells, in the order its screen shows it: the catalogue tables, then one
/// row per gun of the gun table (gun n is "Gun_"+n). Guns the gun table lets appear freely are
/// starting items; the others cost the price below.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>Prices of guns that must be bought; a gun not listed costs <see cref="DefaultGunPrice"/>.</summary>
    public static readonly (string Gun, float Price, string CurrencyType)[] GunPrices =
    [
        ("Shotgun", 4000, "Currency"),
        ("SMG", 6000, "Currency"),
        ("Rifle", 9000, "Currency"),
        ("Flamethrower", 150, "Gems"),
    ];

    public const float DefaultGunPrice = 7500;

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
            var (price, currency) = (DefaultGunPrice, "Currency");
            foreach (var (gun, p, c) in GunPrices)
                if (gun == f.Name) (price, currency) = (p, c);
            rows[i] = f.RequirePurchase
                ? new CatalogueItem(f.Name, "Gun", i, price, currency, Blurb: "Can turn up in the arena once bought")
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
            "Weapon" => (uint)id < (uint)Arsenal.Melee.Length ? Arsenal.Melee[id].Picture : null,
            "Item" => (uint)id < (uint)Arsenal.AccessoryPictures.Length ? Arsenal.AccessoryPictures[id] : null,
            "Helmet" => (uint)id < (uint)Arsenal.HelmetPictures.Length ? Arsenal.HelmetPictures[id] : null,
            "Terrain" => (uint)id < (uint)Arsenal.TerrainGrounds.Length ? Arsenal.TerrainGrounds[id] : null,
            "Gadget" => (uint)id < (uint)Arsenal.Gadgets.Length ? Arsenal.Gadgets[id].Icon : null,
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
