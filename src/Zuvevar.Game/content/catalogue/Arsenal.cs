namespace Zuvevar.Game;

/// <summary>
/// How the arsenal looks and handles in the arena, row i for the catalogue's ArrayID i, so the shop
/// and the game scene agree on what an index means. Names, prices and bonus levels are the
/// catalogue's; what only the arena needs is here.
/// </summary>
public static class Arsenal
{
    /// <summary>One melee weapon in the hand.</summary>
    /// <param name="Picture">its picture, grip at the left</param>
    /// <param name="Length">drawn length, world units</param>
    /// <param name="SwingSpeed">how fast it swings out to the hand (tenths per frame)</param>
    /// <param name="Reach">length of the hit box ahead of the hand</param>
    /// <param name="Width">width of the hit box</param>
    /// <param name="DamageScale">times the level table's damage</param>
    /// <param name="Glint">a faint trail of sparks while carried</param>
    public sealed record MeleeRow(string Picture, float Length, float SwingSpeed, float Reach, float Width, float DamageScale, bool Glint = false);

    public static readonly MeleeRow[] Melee =
    [
        new(ArsenalArt.Bat, 0.85f, 6f, 0.85f, 0.4f, 1f),
        new(ArsenalArt.Machete, 0.8f, 8f, 0.8f, 0.32f, 1.1f),
        new(ArsenalArt.Crowbar, 0.9f, 5f, 0.9f, 0.36f, 1.25f),
        new(ArsenalArt.Katana, 1.15f, 9f, 1.15f, 0.3f, 1.3f, Glint: true),
        new(ArsenalArt.Axe, 1.05f, 2.5f, 1.05f, 0.55f, 1.9f),
    ];

    /// <summary>The accessory drawn on the character's back; empty = nothing drawn.</summary>
    public static readonly string?[] AccessoryPictures = [null, ArsenalArt.Backpack, ArsenalArt.AmmoBelt, ArsenalArt.ArmourPlate];

    /// <summary>The helmet drawn on the character's head; empty = bare head.</summary>
    public static readonly string?[] HelmetPictures = [null, ArsenalArt.Cap, ArsenalArt.HardHat, ArsenalArt.RiotHelmet];

    /// <summary>The ground each terrain lays over the arena.</summary>
    public static readonly string[] TerrainGrounds = [Art.Ground, ArsenalArt.Sand, ArsenalArt.Snow, MenuArt.EggGround];

    public enum GadgetKind { Grenade, Claymore, Rocket, ShoveShield, Shield }

    /// <summary>One gadget kind in the arena.</summary>
    /// <param name="Kind">what it spawns (or the shield)</param>
    /// <param name="Icon">its icon beside the stock</param>
    /// <param name="UseDelay">seconds of cooldown a use starts</param>
    public sealed record GadgetRow(GadgetKind Kind, string Icon, float UseDelay)
    {
        /// <summary>"Basic" spawns an object; "Shield" gives the player a shield.</summary>
        public string Type => Kind == GadgetKind.Shield ? "Shield" : "Basic";
    }

    public static readonly GadgetRow[] Gadgets =
    [
        new(GadgetKind.Grenade, ArsenalArt.IconGrenade, 1.5f),
        new(GadgetKind.Claymore, ArsenalArt.IconClaymore, 2f),
        new(GadgetKind.Rocket, ArsenalArt.IconRocket, 2.5f),
        new(GadgetKind.ShoveShield, ArsenalArt.IconShove, 6f),
        new(GadgetKind.Shield, ArsenalArt.IconShield, 12f),
    ];

    // ---- explosives ----
    /// <summary>Grenade: thrown about five units, a short fuse after it stops, a wide stunning blast.</summary>
    public const float GrenadeThrowTime = 1.1f, GrenadeThrowSpeed = 8f, GrenadeSpin = 60f, GrenadeFuse = 0.35f,
        GrenadeDamage = 120f, GrenadeRadius = 2.8f;
    /// <summary>Claymore: laid at the feet, armed after a second, blows up under the first zombie to touch it.</summary>
    public const float ClaymoreArming = 1f, ClaymoreFuse = 0.15f, ClaymoreDamage = 160f, ClaymoreRadius = 2.4f;
    /// <summary>Rocket: speeds up to a fast flight along the aim and blows up on what it meets.</summary>
    public const float RocketTopSpeed = 18f, RocketSpeedup = 120f, RocketDamage = 200f, RocketRadius = 2.2f;
    /// <summary>Shove shield: a ring out to this radius round the player in half a second.</summary>
    public const float ShoveRadius = 3.5f, ShoveLife = 0.5f;
    /// <summary>Shield gadget: the shield it gives.</summary>
    public const float ShieldBonus = 50f;
}
