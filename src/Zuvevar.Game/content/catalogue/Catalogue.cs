namespace Zuvevar.Game;

/// <summary>
/// One thing the shop sells. <see cref="Name"/> is both what the player reads and the item key
/// in the preference store, so it must never change once players have saved it.
/// </summary>
public record CatalogueItem
{
    /// <summary>Display name and item key.</summary>
    public string Name { get; init; } = "";
    /// <summary>"Weapon", "Item", "Helmet", "Terrain", "Gadget" or "Gun".</summary>
    public string Type { get; init; } = "";
    /// <summary>Index in its equipment table (melee weapon, accessory, helmet, terrain, gadget kind, gun): the saved equipped index.</summary>
    public int ArrayID { get; init; }
    /// <summary>Purchase price, in <see cref="CurrencyType"/>.</summary>
    public float Price { get; init; }
    /// <summary>"Currency" (run earnings) or "Gems" (gold).</summary>
    public string CurrencyType { get; init; } = "Currency";
    /// <summary>One line on how it feels in play, for the shop tile.</summary>
    public string Blurb { get; init; } = "";
    /// <summary>Owned from the start, never upgradable.</summary>
    public bool StartingItem { get; init; }
    /// <summary>The price line reads "SPECIAL" while not owned.</summary>
    public bool SpecialItem { get; init; }
    /// <summary>Unlock condition: "", "L100", "egg" or "HS100k".</summary>
    public string SpecialOwnExeption { get; init; } = "";
    /// <summary>Gadgets given per purchase (gadget rows only).</summary>
    public int GadgetBundle { get; init; } = 1;

    protected CatalogueItem() { }

    public CatalogueItem(string Name, string Type, int ArrayID, float Price, string CurrencyType = "Currency", string Blurb = "",
        bool StartingItem = false, bool SpecialItem = false, string SpecialOwnExeption = "", int GadgetBundle = 1)
    {
        this.Name = Name;
        this.Type = Type;
        this.ArrayID = ArrayID;
        this.Price = Price;
        this.CurrencyType = CurrencyType;
        this.Blurb = Blurb;
        this.StartingItem = StartingItem;
        this.SpecialItem = SpecialItem;
        this.SpecialOwnExeption = SpecialOwnExeption;
        this.GadgetBundle = GadgetBundle;
    }
}

/// <summary>A melee weapon: its shop row and how it looks and hits in the hand.</summary>
public sealed record MeleeItem : CatalogueItem
{
    public MeleeItem() => Type = "Weapon";
    /// <summary>Its picture, grip at the left.</summary>
    public string Picture { get; init; } = "";
    /// <summary>Drawn length, world units.</summary>
    public float Length { get; init; }
    /// <summary>How fast it swings out to the hand (tenths per frame).</summary>
    public float SwingSpeed { get; init; }
    /// <summary>Length of the hit box ahead of the hand.</summary>
    public float Reach { get; init; }
    /// <summary>Width of the hit box.</summary>
    public float Width { get; init; }
    /// <summary>Times the level table's damage.</summary>
    public float DamageScale { get; init; }
    /// <summary>A faint trail of sparks while carried.</summary>
    public bool Glint { get; init; }
}

/// <summary>A backpack: its shop row and what it puts on the character's back (null: nothing drawn).</summary>
public sealed record AccessoryItem : CatalogueItem
{
    public AccessoryItem() => Type = "Item";
    public string? Picture { get; init; }
}

/// <summary>A helmet: its shop row and what it puts on the character's head (null: bare head).</summary>
public sealed record HelmetItem : CatalogueItem
{
    public HelmetItem() => Type = "Helmet";
    public string? Picture { get; init; }
}

/// <summary>A terrain: its shop row and the ground it lays over the arena.</summary>
public sealed record TerrainItem : CatalogueItem
{
    public TerrainItem() => Type = "Terrain";
    public string Ground { get; init; } = "";
}

/// <summary>A gadget kind: its shop row and how it works in the arena.</summary>
public sealed record GadgetItem : CatalogueItem
{
    public GadgetItem() => Type = "Gadget";
    /// <summary>What it spawns (or the shield).</summary>
    public Arsenal.GadgetKind Kind { get; init; }
    /// <summary>Its icon beside the stock.</summary>
    public string Icon { get; init; } = "";
    /// <summary>Seconds of cooldown a use starts.</summary>
    public float UseDelay { get; init; }
    /// <summary>"Basic" spawns an object; "Shield" gives the player a shield.</summary>
    public string GadgetType => Kind == Arsenal.GadgetKind.Shield ? "Shield" : "Basic";
}

/// <summary>
/// The shop's catalogue and the arsenal in the arena: one table per kind, a row per item with its
/// shop facts and its arena look side by side, each in its equipment table's order (row i has
/// ArrayID i), so the game scene and the shop agree on what an index means.
/// The per-level bonus tables are indexed by an item's stored level (0 = not owned).
/// </summary>
public static class Catalogue
{
    public static readonly MeleeItem[] MeleeWeapons =
    [
        new() { Name = "Bat", ArrayID = 0, Price = 0, StartingItem = true, Blurb = "Quick swings, short reach",
            Picture = ArsenalArt.Bat, Length = 0.85f, SwingSpeed = 6f, Reach = 0.85f, Width = 0.4f, DamageScale = 1f },
        new() { Name = "Machete", ArrayID = 1, Price = 2500, Blurb = "Fast and sharp",
            Picture = ArsenalArt.Machete, Length = 0.8f, SwingSpeed = 8f, Reach = 0.8f, Width = 0.32f, DamageScale = 1.1f },
        new() { Name = "Crowbar", ArrayID = 2, Price = 6000, Blurb = "Solid all-rounder",
            Picture = ArsenalArt.Crowbar, Length = 0.9f, SwingSpeed = 5f, Reach = 0.9f, Width = 0.36f, DamageScale = 1.25f },
        new() { Name = "Katana", ArrayID = 3, Price = 120, CurrencyType = "Gems", Blurb = "Long, fast cuts",
            Picture = ArsenalArt.Katana, Length = 1.15f, SwingSpeed = 9f, Reach = 1.15f, Width = 0.3f, DamageScale = 1.3f, Glint = true },
        new() { Name = "Heavy Axe", ArrayID = 4, Price = 15000, Blurb = "Slow, huge hits, long reach",
            Picture = ArsenalArt.Axe, Length = 1.05f, SwingSpeed = 2.5f, Reach = 1.05f, Width = 0.55f, DamageScale = 1.9f },
    ];

    public static readonly AccessoryItem[] Accessories =
    [
        new() { Name = "No Pack", ArrayID = 0, Price = 0, StartingItem = true, Blurb = "Nothing on your back", Picture = null },
        new() { Name = "Backpack", ArrayID = 1, Price = 1500, Blurb = "A little padding", Picture = ArsenalArt.Backpack },
        new() { Name = "Ammo Belt", ArrayID = 2, Price = 4000, Blurb = "Sturdier", Picture = ArsenalArt.AmmoBelt },
        new() { Name = "Armour Plate", ArrayID = 3, Price = 90, CurrencyType = "Gems", Blurb = "Much sturdier", Picture = ArsenalArt.ArmourPlate },
    ];

    public static readonly HelmetItem[] Helmets =
    [
        new() { Name = "No Helmet", ArrayID = 0, Price = 0, StartingItem = true, Blurb = "Bare head", Picture = null },
        new() { Name = "Cap", ArrayID = 1, Price = 1000, Blurb = "Better than nothing", Picture = ArsenalArt.Cap },
        new() { Name = "Hard Hat", ArrayID = 2, Price = 3500, Blurb = "Takes a bite", Picture = ArsenalArt.HardHat },
        new() { Name = "Riot Helmet", ArrayID = 3, Price = 80, CurrencyType = "Gems", Blurb = "Takes many bites", Picture = ArsenalArt.RiotHelmet },
    ];

    public static readonly TerrainItem[] Terrains =
    [
        new() { Name = "Grassland", ArrayID = 0, Price = 0, StartingItem = true, Blurb = "The usual field", Ground = Art.Ground },
        new() { Name = "Desert", ArrayID = 1, Price = 3000, Blurb = "Sand and sun", Ground = ArsenalArt.Sand },
        new() { Name = "Snowfield", ArrayID = 2, Price = 3000, Blurb = "Cold ground", Ground = ArsenalArt.Snow },
        new() { Name = "Egg Hunt", ArrayID = 3, Price = 0, SpecialItem = true, SpecialOwnExeption = "egg", Blurb = "Found, never bought", Ground = MenuArt.EggGround },
    ];

    public static readonly GadgetItem[] Gadgets =
    [
        new() { Name = "Grenade", ArrayID = 0, Price = 800, GadgetBundle = 5, Blurb = "Thrown, blows up after a moment",
            Kind = Arsenal.GadgetKind.Grenade, Icon = ArsenalArt.IconGrenade, UseDelay = 1.5f },
        new() { Name = "Claymore", ArrayID = 1, Price = 1000, GadgetBundle = 5, Blurb = "Laid down, goes off when touched",
            Kind = Arsenal.GadgetKind.Claymore, Icon = ArsenalArt.IconClaymore, UseDelay = 2f },
        new() { Name = "Rocket", ArrayID = 2, Price = 40, CurrencyType = "Gems", GadgetBundle = 5, Blurb = "Flies until it hits, then blows up",
            Kind = Arsenal.GadgetKind.Rocket, Icon = ArsenalArt.IconRocket, UseDelay = 2.5f },
        new() { Name = "Shove Shield", ArrayID = 3, Price = 600, GadgetBundle = 5, Blurb = "Pushes every zombie back",
            Kind = Arsenal.GadgetKind.ShoveShield, Icon = ArsenalArt.IconShove, UseDelay = 6f },
        new() { Name = "Shield Pack", ArrayID = 4, Price = 700, GadgetBundle = 5, Blurb = "Gives you a shield",
            Kind = Arsenal.GadgetKind.Shield, Icon = ArsenalArt.IconShield, UseDelay = 12f },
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
