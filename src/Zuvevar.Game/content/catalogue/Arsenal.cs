namespace Zuvevar.Game;

/// <summary>
/// What only the arena needs of the arsenal: the gadget kinds and the explosives' numbers. Each
/// item's own look and handling is in its catalogue row.
/// </summary>
public static class Arsenal
{
    public enum GadgetKind { Grenade, Claymore, Rocket, ShoveShield, Shield }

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
