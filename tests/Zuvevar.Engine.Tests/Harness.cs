/*
 * Supplies the runtime that the engine tests run in, and a behaviour that records the calls it
 * receives. A test sets scripted input, runs frames through the harness and checks the outcome;
 * disposing the harness then fails the test if an error was logged. The recorder writes to a list
 * owned by the test, so several of them can show their order relative to each other.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>A headless runtime with a fixed seed whose logged errors fail the test.</summary>
public sealed class Harness : IDisposable
{
    public readonly Runtime Rt;
    public readonly ScriptedInput Input = new();
    public readonly List<string> Errors = new();

    public Harness(int seed = 1)
    {
        var log = new Log { ToConsole = false };
        log.Written += (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Log = log, Input = Input });
    }

    /// <summary>Runs frames of exactly one step each.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Frame(Rt.Time.Step);
    }

    public void Frame(float dt)
    {
        // The tick comes before EndFrame, so presses set by the test are still new when the
        // runtime reads them.
        Rt.Tick(dt);
        Input.EndFrame();
    }

    public void Dispose()
    {
        // The runtime goes first, so errors logged during its shutdown count too. A test that
        // expects errors must clear the list beforehand.
        Rt.Dispose();
        Assert.Empty(Errors);
    }
}

/// <summary>Writes every call it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Must be set before the recorder is added, because OnCreate already writes to it.
    /// </summary>
    public List<string> Journal = null!;
    /// <summary>
    /// Read afresh for each note, so a later change renames the entries that follow.
    /// </summary>
    public string Id = "";

    protected void Note(string what) => Journal.Add($"{Id}.{what}");
    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnStep() => Note("step");
    protected override void OnFrame() => Note("frame");
    protected override void OnTriggerBegin(Collider other) => Note("trigger-begin:" + other.Object.Name);
    protected override void OnTriggerStay(Collider other) => Note("trigger-stay:" + other.Object.Name);
    protected override void OnTriggerEnd(Collider other) => Note("trigger-end:" + other.Object.Name);
    protected override void OnContactBegin(Collider other) => Note("contact-begin:" + other.Object.Name);
    protected override void OnContactStay(Collider other) => Note("contact-stay:" + other.Object.Name);
    protected override void OnContactEnd(Collider other) => Note("contact-end:" + other.Object.Name);
}
