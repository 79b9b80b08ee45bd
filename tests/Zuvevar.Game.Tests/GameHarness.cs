using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>A headless game runtime on a temporary data folder; logged errors fail the test.</summary>
public sealed class GameHarness : IDisposable
{
    public readonly Runtime Rt;
    public readonly ScriptedInput Input = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    /// <summary>Every line logged, of any level.</summary>
    public readonly List<string> Lines = new();
    public readonly string DataDir;
    readonly bool ownsDir;

    /// <param name="readOnly">The data folder is read but never written, as when another game holds it.</param>
    public GameHarness(string? dataDir = null, int seed = 1, bool readOnly = false)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("zuvevar-test-").FullName;
        var log = new Log { ToConsole = false };
        log.Written += (level, msg) =>
        {
            if (level == LogLevel.Error) Errors.Add(msg);
            if (level == LogLevel.Warning) Warnings.Add(msg);
            lock (Lines) Lines.Add(msg);
        };
        GameControl.control = null;
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Log = log, Input = Input, DataDir = DataDir, DataReadOnly = readOnly });
        GameContent.Install(Rt);
    }

    public void Load(string scene)
    {
        Rt.Scenes.Load(scene);
        Frame(0.02f);
    }

    public void Frame(float dt)
    {
        // As the desktop ticks its game: a runtime beside it (a killcam catching up) waits meanwhile.
        lock (RunStatics.Gate) Rt.Tick(dt);
        Input.EndFrame();
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    public void Dispose()
    {
        Rt.Dispose();
        GameControl.control = null;
        if (ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
        Assert.Empty(Errors);
    }
}
