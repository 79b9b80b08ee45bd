namespace Zuvevar.Game;

/// <summary>
/// One thing the shop sells. <see cref="Name"/> is both what the player reads and the item key
/// in the preference store, so it must never change once players have saved it.
/// </summary>
/// <param name="Name">display name and item key</param>
/// <param name="Type">"Weapon", "Item", "Helmet", "Terrain", "Gadget" or "Gun"</param>
/// <param name="ArrayID">index in its equipment table (melee weapon, accessory, helmet, terrain, gadget kind, gun)</param>
/// <param name="Price">purchase price, in <see cref="CurrencyType"/></param>
/// <param name="CurrencyType">"Currency" (run earnings) or "Gems" (gold)</param>
/// <param name="Blurb">one line on how it feels in play, for the shop tile</param>
/// <param name="StartingItem">owned from the start, never upgradable</param>
/// <param name="SpecialItem">price line reads "SPECIAL" while not owned</param>
/// <param name="SpecialOwnExeption">unlock condition: "", "L100", "egg" or "HS100k"</param>
/// <param name="GadgetBundle">gadgets given per purchase (gadget rows only)</param>
public sealed record CatalogueItem(
    string Name, string Type, int ArrayID, float Price, string CurrencyType = "Currency", string Blurb = "",
    bool StartingItem = false, bool SpecialItem = false, string SpecialOwnExeption = "", int GadgetBundle = 1);

/// <summary>
/// The shop's catalogue: one table per kind, each in its equipment table's order (row i has
/// ArrayID i), so the game scene and the shop agree on what an index means.
/// The per-level bonus tables are indexed by an item's stored level (0 = not owned).
/// </summary>
public static class Catalogue
{
    public static readonly CatalogueItem[] MeleeWeapons =
    [
        new("Bat", "Weapon", 0, 0, StartingItem: true, Blurb: "Quick swings, short reach"),
        new("Machete", "Weapon", 1, 2500, Blurb: "Fast and sharp"),
        new("Crowbar", "Weapon", 2, 6000, Blurb: "Solid all-rounder"),
        new("Katana", "Weapon", 3, 120, "Gems", Blurb: "Long, fast cuts"),
        new("Heavy Axe", "Weapon", 4, 15000, Blurb: "Slow, huge hits, long reach"),
    ];

    public static readonly CatalogueItem[] Accessories =
    [
        new("No Pack", "Item", 0, 0, StartingItem: true, Blurb: "Nothing on your back"),
        new("Backpack", "Item", 1, 1500, Blurb: "A little padding"),
        new("Ammo Belt", "Item", 2, 4000, Blurb: "Sturdier"),
        new("Armour Plate", "Item", 3, 90, "Gems", Blurb: "Much sturdier"),
    ];

    public static readonly CatalogueItem[] Helmets =
    [
        new("No Helmet", "Helmet", 0, 0, StartingItem: true, Blurb: "Bare head"),
        new("Cap", "Helmet", 1, 1000, Blurb: "Better than nothing"),
        new("Hard Hat", "Helmet", 2, 3500, Blurb: "Takes a bite"),
        new("Riot Helmet", "Helmet", 3, 80, "Gems", Blurb: "Takes many bites"),
    ];

    public static readonly CatalogueItem[] Terrains =
    [
        new("Grassland", "Terrain", 0, 0, StartingItem: true, Blurb: "The usual field"),
        new("Desert", "Terrain", 1, 3000, Blurb: "Sand and sun"),
        new("Snowfield", "Terrain", 2, 3000, Blurb: "Cold ground"),
        new("Egg Hunt", "Terrain", 3, 0, SpecialItem: true, SpecialOwnExeption: "egg", Blurb: "Found, never bought"),
    ];

    public static readonly CatalogueItem[] Gadgets =
    [
        new("Grenade", "Gadget", 0, 800, GadgetBundle: 5, Blurb: "Thrown, blows up after a moment"),
        new("Claymore", "Gadget", 1, 1000, GadgetBundle: 5, Blurb: "Laid down, goes off when touched"),
        new("Rocket", "Gadget", 2, 40, "Gems", GadgetBundle: 5, Blurb: "Flies until it hits, then blows up"),
        new("Shove Shield", "Gadget", 3, 600, GadgetBundle: 5, Blurb: "Pushes every zombie back"),
        new("Shield Pack", "Gadget", 4, 700, GadgetBundle: 5, Blurb: "Gives you a shield"),
    ];

    // ---- per-level tables, indexed by an item's stored level (0 = not owned, 1 = bought) ----
    // The cap starts at 6 and prestige raises it while it is below the last level, so each
    // table has an entry for every level up to UpgradePricePerLvl.Length - 1.

    /// <summary>Diamonds to go from level i to i + 1.</summary>
    public static readonly float[] UpgradePricePerLvl = [5, 10, 15, 25, 40, 60, 85, 115, 150, 200, 260, 330];

    /// <summary>Melee damage of one hit at level i (level 0 is the starting bat's).</summary>
    public static readonly float[] MeleeBonus = [40, 45, 50, 56, 62, 69, 76, 84, 92, 101, 110, 120];

    /// <summary>Maximum health an accessory adds at level i.</summary>
    public static readonly float[] ItemBonus = [0, 10, 15, 20, 26, 32, 39, 46, 54, 62, 71, 80];

    /// <summary>Maximum health a helmet adds at level i.</summary>
    public static readonly float[] HelmBonus = [0, 10, 15, 20, 26, 32, 39, 46, 54, 62, 71, 80];
}
