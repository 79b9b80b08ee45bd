using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zuvevar.Bench;

/// <summary>
/// The crowd written straight against the physics library: teleport every body one step toward
/// the origin (or set its velocity toward it), then step the world. Bodies are set up the way the engine sets up a dynamic body
/// with a circle collider, so both sides give the solver the same work.
/// </summary>
public sealed class BareCrowd : ICrowd
{
    readonly World world;
    readonly Body[] bodies;
    readonly Move move;

    public BareCrowd(int n, Move move)
    {
        this.move = move;
        world = new World(AVec.Zero);
        var start = CrowdLayout.StartPositions(n);
        bodies = new Body[n];
        for (var i = 0; i < n; i++)
        {
            var b = world.CreateBody(new AVec(start[i].X, start[i].Y), 0f, BodyType.Dynamic);
            b.FixedRotation = true;
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            var f = new Fixture(new CircleShape(CrowdLayout.Radius, 1f));
            b.Add(f);
            f.Friction = 0f;
            f.Restitution = 0f;
            b.Mass = CrowdLayout.Mass; // after the fixture: adding one resets the mass
            bodies[i] = b;
        }
    }

    public string Name => "bare";
    public int StepsPerCall => 1;

    public void Step()
    {
        const float d = CrowdLayout.Speed * CrowdLayout.Step;
        foreach (var b in bodies)
        {
            var p = b.Position;
            if (move == Move.Transform)
            {
                // The same hand-over the engine does for a short walk: the velocity that covers
                // this step's move, so the solver stops the body against others.
                var q = CrowdLayout.TowardOrigin(new Vector2(p.X, p.Y), d);
                b.LinearVelocity = new AVec((q.X - p.X) / CrowdLayout.Step, (q.Y - p.Y) / CrowdLayout.Step);
            }
            else
            {
                var v = CrowdLayout.VelocityToward(new Vector2(p.X, p.Y));
                b.LinearVelocity = new AVec(v.X, v.Y);
            }
        }
        world.Step(CrowdLayout.Step, ref BenchSolver.Iterations);
        if (move == Move.Transform)
            foreach (var b in bodies) b.LinearVelocity = AVec.Zero; // a walk lasts one step
    }

    public void Positions(Span<Vector2> into)
    {
        for (var i = 0; i < bodies.Length; i++) into[i] = new Vector2(bodies[i].Position.X, bodies[i].Position.Y);
    }

    public (int Contacts, int Touching) ContactStats() => CountContacts(world);

    internal static (int, int) CountContacts(World w)
    {
        int all = 0, touching = 0;
        var head = w.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            all++;
            if (c.IsTouching) touching++;
        }
        return (all, touching);
    }
}
