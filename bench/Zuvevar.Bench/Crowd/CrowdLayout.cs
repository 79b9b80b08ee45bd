using System.Numerics;

namespace Zuvevar.Bench;

/// <summary>How walkers move: by writing their position (the game's way) or by setting a velocity.</summary>
public enum Move { Transform, Velocity }

/// <summary>
/// The crowd both sides simulate: circles scattered over a disc, each walking straight at
/// the origin every step, so they pile up and the solver has to push them apart.
/// </summary>
public static class CrowdLayout
{
    public const float Radius = 0.5f;
    public const float Mass = 50f;
    public const float Speed = 3.5f;
    public const float Step = 0.02f;
    public const int Seed = 20240611;

    /// <summary>Radius of a disc the circles fill when packed about as tight as they go.</summary>
    public static float PackedRadius(int n) => MathF.Sqrt(n * Radius * Radius / 0.9f);

    public static float StartRadius(int n) => 1.5f * PackedRadius(n) + 2f;

    /// <summary>Steps until the farthest walker has reached the packed disc, plus time to settle.</summary>
    public static int FormationSteps(int n) =>
        (int)MathF.Ceiling((StartRadius(n) - PackedRadius(n)) / (Speed * Step)) + 100;

    /// <summary>Start positions, uniform over the start disc; the same for every run with the same n.</summary>
    public static Vector2[] StartPositions(int n)
    {
        var rng = new Random(Seed + n);
        var r = StartRadius(n);
        var ps = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var d = r * MathF.Sqrt(rng.NextSingle());
            var a = rng.NextSingle() * MathF.Tau;
            ps[i] = new Vector2(d * MathF.Cos(a), d * MathF.Sin(a));
        }
        return ps;
    }

    /// <summary>One step of walking toward the origin; both sides use exactly this arithmetic.</summary>
    public static Vector2 TowardOrigin(Vector2 p, float distance)
    {
        var len = p.Length();
        return len <= distance ? Vector2.Zero : p * ((len - distance) / len);
    }

    /// <summary>Walking velocity toward the origin, for the velocity-driven crowd.</summary>
    public static Vector2 VelocityToward(Vector2 p)
    {
        var len = p.Length();
        return len < 1e-4f ? Vector2.Zero : p * (-Speed / len);
    }
}

/// <summary>One side of the comparison, stepped by the harness.</summary>
public interface ICrowd
{
    string Name { get; }
    /// <summary>Physics steps the last <see cref="Step"/> call ran (a frame may run none or several).</summary>
    int StepsPerCall { get; }
    void Step();
    void Positions(Span<Vector2> into);
    /// <summary>Contacts in the physics world, and how many of them touch.</summary>
    (int Contacts, int Touching) ContactStats();
}
