using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Where the fight tells its watchers what happened: a zombie hit (and by what), a zombie killed,
/// the player bitten or otherwise hurt (and by what). The hit feedback and the run's recap of the
/// runtime running on this thread listen; with neither in its scene nothing happens.
/// </summary>
public static class CombatFeed
{
    static readonly PerRuntime<string> dealtBy = new();

    /// <summary>
    /// What deals the damage of the next <see cref="Hit"/>: set by whoever hurts a zombie just before
    /// the hit lands (the gun whose ray struck, the explosive that blew, what set the fire), and used up by it.
    /// </summary>
    public static string? DealtBy { get => dealtBy.Current; set => dealtBy.Current = value; }

    /// <summary>A ray left a muzzle; <paramref name="distance"/> is where it struck, below 0 for nothing.</summary>
    public static void Shot(System.Numerics.Vector2 origin, System.Numerics.Vector2 direction, float distance) =>
        HitJuice.current?.Shot(origin, direction, distance);

    public static void Hit(Enemy e, float dealt)
    {
        var by = DealtBy;
        DealtBy = null;
        HitJuice.current?.Hit(e, dealt);
        RunRecap.current?.Hit(dealt, by);
    }

    public static void Killed(Enemy e)
    {
        HitJuice.current?.Killed(e);
        RunRecap.current?.Killed(e);
    }

    public static void Bitten(Enemy e)
    {
        HitJuice.current?.Bitten(e.Transform.Position);
        RunRecap.current?.Hurt(e.Object.Name);
    }

    /// <summary>The player lost health to something that is not a bite, named as the recap tells it ("the dead zone").</summary>
    public static void Hurt(string by) => RunRecap.current?.Hurt(by);
}
