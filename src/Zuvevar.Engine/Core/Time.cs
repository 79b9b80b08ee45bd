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
    /// <summary>0 stops the game: no physics steps and a frame time of 0.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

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

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDelta = MathF.Min(realDelta, MaxFrameTime);
        Delta = UnscaledDelta * scale;
        Elapsed += Delta;
        UnscaledElapsed += UnscaledDelta;
        FrameCount++;
    }
}
