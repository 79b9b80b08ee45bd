using System.Numerics;

namespace Zuvevar.Game;

/// <summary>Places for a test crowd: uniform by area over a ring round a point, inside the arena walls.
/// Shared by the developer crowd and the benchmark.</summary>
public static class CrowdRing
{
    public const float Inner = 6f, Outer = 22f;
    /// <summary>Points stay this far inside the walls.</summary>
    const float WallMargin = 1f;

    public static Vector2 Point(Random rng, Vector2 centre)
    {
        var limit = GameScene.ArenaHalfSize - WallMargin;
        var p = centre;
        for (var tries = 0; tries < 32; tries++)
        {
            var r = MathF.Sqrt(Inner * Inner + rng.NextSingle() * (Outer * Outer - Inner * Inner));
            var (s, c) = MathF.SinCos(rng.NextSingle() * MathF.Tau);
            p = centre + new Vector2(r * c, r * s);
            if (MathF.Abs(p.X) <= limit && MathF.Abs(p.Y) <= limit) return p;
        }
        return Vector2.Clamp(p, new Vector2(-limit), new Vector2(limit));
    }
}
