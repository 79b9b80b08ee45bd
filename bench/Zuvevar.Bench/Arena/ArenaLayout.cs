using System.Numerics;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>Where the arena crowd is put: uniformly over a ring round the player, inside the walls.</summary>
public static class ArenaLayout
{
    public const float RingInner = CrowdRing.Inner, RingOuter = CrowdRing.Outer;
    public const int Seed = 20240917;

    /// <summary>A point of the ring round <paramref name="centre"/>, uniform by area, inside the arena.</summary>
    public static Vector2 RingPoint(Random rng, Vector2 centre) => CrowdRing.Point(rng, centre);

    /// <summary>The first spawn positions of a case: the same for the game and the bare world.</summary>
    public static Vector2[] StartPositions(int n, Vector2 centre)
    {
        var rng = new Random(Seed + n);
        var ps = new Vector2[n];
        for (var i = 0; i < n; i++) ps[i] = RingPoint(rng, centre);
        return ps;
    }

    /// <summary>Radius of the disc the crowd fills round the player when packed about as tight as it goes.</summary>
    public static float PackedRadius(int n, float radius, float playerRadius) =>
        MathF.Sqrt(n * radius * radius / 0.9f + playerRadius * playerRadius);

    /// <summary>Steps until the farthest zombie has walked in to the packed disc, plus time to settle.</summary>
    public static int FormationSteps(int n, float radius, float playerRadius, float speed, float step) =>
        (int)MathF.Ceiling(MathF.Max(0f, RingOuter - PackedRadius(n, radius, playerRadius)) / (speed * step)) + 150;
}
