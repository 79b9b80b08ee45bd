namespace Zuvevar.Desktop;

/// <summary>
/// Keeps catching up from turning heavy steps into long frames. From what the last few steps
/// really cost, it works out how many of them fit in one step's length of real time, and hands the
/// game no more frame time than that many steps; the rest of a long frame is let go and the game
/// runs that much slower. Cheap steps are left alone: the runtime's own catch-up still applies.
/// The game is handed the shortened frame time, and that is what a replay records, so playing the
/// replay back steps the same without any clock.
/// </summary>
internal sealed class StepPacing
{
    /// <summary>Real time the steps of one frame may take, as a share of one step's length.</summary>
    public float Budget = 1f;

    // The cost of the last few steps (ms each); their median, so one collection or one slow moment
    // of the machine does not decide it alone.
    readonly double[] recent = new double[5];
    readonly double[] sorted = new double[5];
    int count, next;

    /// <summary>A tick ran <paramref name="steps"/> steps in <paramref name="ms"/> milliseconds.</summary>
    public void Ran(int steps, double ms)
    {
        if (steps <= 0 || !double.IsFinite(ms) || ms < 0) return;
        recent[next] = ms / steps;
        next = (next + 1) % recent.Length;
        if (count < recent.Length) count++;
    }

    /// <summary>Forgets what steps cost: another scene's steps cost what they cost.</summary>
    public void Forget() => count = next = 0;

    /// <summary>What a step costs now, in milliseconds (0 before any step ran).</summary>
    public double StepMs
    {
        get
        {
            if (count == 0) return 0;
            Array.Copy(recent, sorted, count);
            Array.Sort(sorted, 0, count);
            return sorted[count / 2];
        }
    }

    /// <summary>Whole steps of game time let go so far, as the runtime counts the ones it drops.</summary>
    public long DroppedSteps { get; private set; }
    double letGo; // seconds let go and not yet counted as a whole step

    /// <summary>The frame time to give the game: <paramref name="dt"/>, cut to as many steps as fit
    /// the budget (never fewer than one).</summary>
    public float Limit(float dt, float step, int maxSteps)
    {
        var cost = StepMs;
        if (cost <= 0 || step <= 0) return dt;
        var fit = (int)Math.Floor(Budget * step * 1000.0 / cost);
        if (fit >= maxSteps) return dt;
        var given = MathF.Min(dt, Math.Max(1, fit) * step);
        letGo += dt - given;
        if (letGo >= step)
        {
            var whole = (long)(letGo / step);
            DroppedSteps += whole;
            letGo -= whole * (double)step;
        }
        return given;
    }
}
