namespace Zuvevar.Engine;

/// <summary>Frame time, step time and the time scale of one running game.</summary>
public sealed class Time
{
    /// <summary>Length of one physics step in seconds (50 steps per second).</summary>
    public float Step = 0.02f;
    /// <summary>Longest real frame the loop accepts; a longer frame (a stall, the first frame) is cut to this.</summary>
    public float MaxFrameTime = 0.1f;
    /// <summary>Frame rate the host aims for; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate = 60;

    float scale = 1f;
    // Whoever keeps the game standing still (a pause screen, an advert, a wait for input), in the
    // order they took hold; a few at most.
    readonly List<object> holders = new(4);

    /// <summary>0 stops the game: no physics steps and a frame time of 0. Reads 0 while anyone
    /// holds time; setting it sets the rate time runs at whenever nobody holds it.</summary>
    public float Scale
    {
        get => holders.Count > 0 ? 0f : scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Someone holds time: the game stands still.</summary>
    public bool IsHeld => holders.Count > 0;

    /// <summary>
    /// Stops the game until <paramref name="holder"/> lets go. Several may hold at once and time
    /// runs again only when the last one lets go, so nobody can restart what another has stopped.
    /// Holding again is still one hold. A behaviour's hold ends when it is removed.
    /// </summary>
    public void Hold(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s hold; nothing if it holds none.</summary>
    public void Release(object holder) => holders.Remove(holder);

    /// <summary>Whether <paramref name="holder"/> holds time.</summary>
    public bool Holds(object holder) => holders.Contains(holder);

    /// <summary>Scaled time since the previous frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Real time since the previous frame (clamped), for UI and overlays that run while paused.</summary>
    public float UnscaledDelta { get; private set; }
    /// <summary>Scaled seconds since the game started.</summary>
    public double Elapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public long FrameCount { get; private set; }
    public long StepCount { get; internal set; }
    /// <summary>Whole steps of game time left out because a frame fell further behind than the
    /// runtime catches up in one frame: the game ran that much slower than real time.</summary>
    public long DroppedSteps { get; internal set; }

    internal void Restart()
    {
        Elapsed = UnscaledElapsed = 0;
        FrameCount = StepCount = DroppedSteps = 0;
        Delta = UnscaledDelta = 0;
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDelta = MathF.Min(realDelta, MaxFrameTime);
        Delta = UnscaledDelta * Scale;
        Elapsed += Delta;
        UnscaledElapsed += UnscaledDelta;
        FrameCount++;
    }
}
