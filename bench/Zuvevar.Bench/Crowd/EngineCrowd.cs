using System.Diagnostics;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Bench;

/// <summary>
/// The same crowd as scene objects in a runtime: a dynamic body, a circle collider and a
/// behaviour that walks its transform toward the origin every step (or sets its body's
/// velocity). Stepped either one physics step at a time or as whole frames.
/// </summary>
public sealed class EngineCrowd : ICrowd, IDisposable
{
    public enum Drive { Step, Frame }

    readonly Runtime runtime;
    readonly SceneObject[] walkers;
    readonly Drive drive;
    long stepsBefore;

    public EngineCrowd(int n, Drive drive, Move move, PhaseClock? clock = null)
    {
        this.drive = drive;
        Log = new Log { ToConsole = false };
        runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = Log });
        var start = CrowdLayout.StartPositions(n);
        walkers = new SceneObject[n];
        runtime.Build(() =>
        {
            // Probes run first and last in the behaviour pass, so they bracket it.
            if (clock != null) runtime.CreateObject("probe-first").Add(new Probe(clock, first: true));
            for (var i = 0; i < n; i++)
            {
                var o = runtime.CreateObject("walker");
                o.Transform.Position = start[i];
                o.Add(new Body { Kind = BodyKind.Dynamic, Mass = CrowdLayout.Mass });
                o.Add(new CircleCollider { Radius = CrowdLayout.Radius });
                o.Add(new Walker(move));
                walkers[i] = o;
            }
            if (clock != null) runtime.CreateObject("probe-last").Add(new Probe(clock, first: false));
        });
        if (clock != null) runtime.AfterStep += clock.MarkAfterStep;
    }

    public Log Log { get; }
    public string Name => drive == Drive.Step ? "engine" : "frame";
    public int StepsPerCall { get; private set; }

    public void Step()
    {
        stepsBefore = runtime.Time.StepCount;
        if (drive == Drive.Step) runtime.RunStep();
        else runtime.Tick(CrowdLayout.Step);
        StepsPerCall = (int)(runtime.Time.StepCount - stepsBefore);
    }

    public void Positions(Span<Vector2> into)
    {
        for (var i = 0; i < walkers.Length; i++) into[i] = walkers[i].Transform.Position;
    }

    public (int Contacts, int Touching) ContactStats() => BareCrowd.CountContacts(runtime.Physics.Native);

    public void Dispose() => runtime.Dispose();

    sealed class Walker(Move move) : Behaviour
    {
        Body body = null!;

        protected override void OnStart() => body = Object.Get<Body>()!;

        protected override void OnStep()
        {
            if (move == Move.Transform)
                Transform.Position = CrowdLayout.TowardOrigin(Transform.Position, CrowdLayout.Speed * Time.Step);
            else
                body.Velocity = CrowdLayout.VelocityToward(Transform.Position);
        }
    }

    sealed class Probe(PhaseClock clock, bool first) : Behaviour
    {
        protected override void OnStep()
        {
            if (first) clock.MarkBehavioursBegin(); else clock.MarkBehavioursEnd();
        }
    }
}

/// <summary>
/// Splits one engine step into what happens before the behaviour pass, the pass itself, the
/// physics world with its transform hand-over and contact collection and delivery, and the rest.
/// </summary>
public sealed class PhaseClock
{
    long begin, behavioursBegin, behavioursEnd, afterStep;
    public readonly Samples Before = new(1024), Behaviours = new(1024), Physics = new(1024), After = new(1024);

    public void MarkStart() => begin = Stopwatch.GetTimestamp();
    internal void MarkBehavioursBegin() => behavioursBegin = Stopwatch.GetTimestamp();
    internal void MarkBehavioursEnd() => behavioursEnd = Stopwatch.GetTimestamp();
    internal void MarkAfterStep() => afterStep = Stopwatch.GetTimestamp();

    public void Clear()
    {
        Before.Clear(); Behaviours.Clear(); Physics.Clear(); After.Clear();
    }

    public void MarkEnd()
    {
        var end = Stopwatch.GetTimestamp();
        Before.Add(behavioursBegin - begin);
        Behaviours.Add(behavioursEnd - behavioursBegin);
        Physics.Add(afterStep - behavioursEnd);
        After.Add(end - afterStep);
    }
}
