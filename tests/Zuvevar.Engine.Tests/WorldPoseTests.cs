/*
 * Checks that one WorldPose call on the deepest transform of a chain agrees with the position,
 * rotation and scale which that transform reports through its separate members.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each data row, so a chain starts in a fresh runtime and Dispose
/// ends it.
/// </summary>
public sealed class WorldPoseTests : IDisposable
{
    readonly Runtime rt = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => rt.Dispose();

    // (local position, degrees, scale) per level, root first, and the point drawn in the last
    // level's own space. Turns and uneven scales at every depth, as a zombie's hands have.
    public static TheoryData<(Vector2 pos, float deg, Vector2 scale)[], Vector2> Chains => new()
    {
        { [(new(3, -2), 0f, Vector2.One)], Vector2.Zero },
        { [(new(3, -2), 37f, new(2f, 0.5f))], new(1.5f, -0.25f) },
        { [(new(5, 1), 90f, new(0.225f, 0.225f)), (new(0.9f, 1.25f), 0f, Vector2.One)], Vector2.Zero },
        { [(new(-4, 7), -130f, new(0.3f, 0.3f)), (Vector2.Zero, 25f, Vector2.One), (new(0.9f, -1.25f), 10f, new(1f, -1f))], Vector2.Zero },
        { [(new(1, 1), 200f, new(1.5f, 0.75f)), (new(2, 0), -45f, new(0.5f, 2f)), (new(0, 3), 300f, new(-1f, 1f))], new(0.4f, -0.7f) },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void One_walk_up_the_parents_gives_what_the_transform_itself_reports((Vector2 pos, float deg, Vector2 scale)[] chain, Vector2 local)
    {
        Transform? parent = null;
        Transform t = null!;
        foreach (var (pos, deg, scale) in chain)
        {
            // Handing over the previous level as parent makes the first one a root and leaves t on
            // the deepest level after the loop.
            t = rt.CreateObject("Level", parent).Transform;
            t.LocalPosition = pos;
            t.LocalRotation = deg;
            t.LocalScale = scale;
            parent = t;
        }

        t.WorldPose(local, out var position, out var rotation, out var worldScale);

        // Zero is the level's own origin, so Position is the reference there and TransformPoint
        // otherwise. Position and rotation are compared to four decimals, scale exactly.
        var expected = local == Vector2.Zero ? t.Position : t.TransformPoint(local);
        Assert.Equal(expected.X, position.X, 4);
        Assert.Equal(expected.Y, position.Y, 4);
        Assert.Equal(t.Rotation, rotation, 4);
        Assert.Equal(t.Scale, worldScale);
    }
}
