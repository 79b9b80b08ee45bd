using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Where the fight tells its watchers what happened: a zombie hit, a zombie killed, the player
/// bitten. The hit feedback and the run's recap listen; with neither in the scene nothing happens.
/// </summary>
public static class CombatFeed
{
    /// <summary>A ray left a muzzle; <paramref name="distance"/> is where it struck, below 0 for nothing.</summary>
    public static void Shot(System.Numerics.Vector2 origin, System.Numerics.Vector2 direction, float distance) =>
        HitJuice.current?.Shot(origin, direction, distance);

    public static void Hit(Enemy e, float dealt)
    {
        HitJuice.current?.Hit(e, dealt);
        RunRecap.current?.Hit(dealt);
    }

    public static void Killed(Enemy e)
    {
        HitJuice.current?.Killed(e);
        RunRecap.current?.Killed(e);
    }

    public static void Bitten(Enemy e)
    {
        HitJuice.current?.Bitten();
        RunRecap.current?.Bitten(e);
    }
}
