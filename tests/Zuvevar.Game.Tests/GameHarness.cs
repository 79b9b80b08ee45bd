using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>A headless game runtime on a temporary data folder; logged errors fail the test. Its
/// frames make it the test thread's runtime, so what the rules reach by a shared name
/// (<see cref="GameScene.Last"/>, <see cref="GameControl.control"/>) is this game's after them.</summary>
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
        Rt.Tick(dt);
        Input.EndFrame();
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    public void Dispose()
    {
        Rt.Dispose();
        if (ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
        Assert.Empty(Errors);
    }
}

/// <summary>What the rules reach by a shared name, as the calling thread sees it.</summary>
public readonly record struct SharedNames(GameControl? Control, PerkManager? Perks, GameScene.Parts? Game, Highscores? Board,
    HitJuice? Juice, RunRecap? Recap, MenuScene.Parts? Menu)
{
    public static SharedNames Take() => new(GameControl.control, PerkManager.mainPM, GameScene.Last, Highscores.instance,
        HitJuice.current, RunRecap.current, MenuScene.Last);
}
