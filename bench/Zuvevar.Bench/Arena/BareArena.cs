using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zuvevar.Bench;

/// <summary>
/// The arena crowd written straight against the physics library: one circle per zombie with the
/// zombies' radius and mass, and one for the player with its own, set up the way the engine sets
/// up a dynamic body. Each step every zombie is given the velocity that walks it one step toward
/// the player (the engine's hand-over of a short transform move), the player the velocity of its
/// own walk, the world steps and the velocities are cleared again.
/// </summary>
public sealed class BareArena : IArenaSide
{
    const float StepTime = 0.02f;

    readonly World world;
    readonly Body[] zombies;
    readonly Body player;
    readonly float walk;
    readonly Func<long, Vector2>? playerWalk;
    long steps;

    /// <param name="playerWalk">The player's velocity at a step number, or null to stand still.</param>
    public BareArena(Vector2[] start, Vector2 playerAt, float radius, float mass, float speed, float playerRadius, float playerMass,
        Func<long, Vector2>? playerWalk = null)
    {
        world = new World(AVec.Zero);
        walk = speed * StepTime;
        this.playerWalk = playerWalk;
        zombies = new Body[start.Length];
        for (var i = 0; i < start.Length; i++) zombies[i] = Circle(start[i], radius, mass);
        player = Circle(playerAt, playerRadius, playerMass);
    }

    Body Circle(Vector2 at, float radius, float mass)
    {
        var b = world.CreateBody(new AVec(at.X, at.Y), 0f, BodyType.Dynamic);
        b.FixedRotation = true;
        b.IgnoreGravity = true;
        b.SleepingAllowed = false;
        var f = new Fixture(new CircleShape(radius, 1f));
        b.Add(f);
        f.Friction = 0f;
        f.Restitution = 0f;
        b.Mass = mass; // after the fixture: adding one resets the mass
        return b;
    }

    /// <summary>The library's world, for counting what it holds.</summary>
    public World World => world;

    public string Name => "bare";
    public int StepsPerCall => 1;

    public void Prepare() { }

    public void Step()
    {
        var target = player.Position;
        foreach (var b in zombies)
        {
            var p = b.Position;
            var to = new Vector2(target.X - p.X, target.Y - p.Y);
            var len = to.Length();
            // Straight at the player, never past it.
            var d = len > 0f ? to * (MathF.Min(walk, len) / len) : Vector2.Zero;
            b.LinearVelocity = new AVec(d.X / StepTime, d.Y / StepTime);
        }
        if (playerWalk != null)
        {
            var v = playerWalk(steps);
            player.LinearVelocity = new AVec(v.X, v.Y);
        }
        world.Step(StepTime, ref BenchSolver.Iterations);
        foreach (var b in zombies) b.LinearVelocity = AVec.Zero; // a walk lasts one step
        player.LinearVelocity = AVec.Zero;
        steps++;
    }

    public ArenaSpread Spread()
    {
        var me = player.Position;
        double sum = 0;
        var max = 0f;
        foreach (var b in zombies)
        {
            var p = b.Position;
            var d = new Vector2(p.X - me.X, p.Y - me.Y).Length();
            sum += d;
            max = MathF.Max(max, d);
        }
        var (contacts, touching) = BareCrowd.CountContacts(world);
        return new ArenaSpread((float)(sum / zombies.Length), max, world.BodyList.Count, contacts, touching);
    }
}
