using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

/// <summary>
/// What a smoke run measures of its frames, handed to the frame loop: every frame, and the frames
/// with the crowd out apart when a crowd plays. The loop tells it where a frame stands (started,
/// its tick taken, written down, sent, presented, ended); the figures are taken here.
/// </summary>
internal sealed class FrameMeter
{
    /// <summary>Every frame.</summary>
    public readonly FrameStats All;
    /// <summary>The frames drawn with the crowd out; null without a crowd.</summary>
    public readonly FrameStats? Crowd;

    long start, frameStart;
    bool started, crowdFrame; // crowdFrame: the frame that just ended had the crowd out

    // This frame's figures, in milliseconds.
    double waitMs, tickMs, drawMs, recordMs, presentMs, gcMs;
    long steps, dropped;
    bool crowdOut;

    public FrameMeter(double seconds, bool crowd)
    {
        var room = (int)Math.Min(seconds * 240, 1 << 22); // room for a fast machine's frames
        All = new FrameStats(room);
        if (crowd) Crowd = new FrameStats(room);
    }

    /// <summary>Frames presented so far.</summary>
    public int Frames => All.Frames;

    /// <summary>A frame starts <paramref name="dt"/> seconds after the one before: that interval was that whole frame
    /// (waiting for the tick, drawing and presenting).</summary>
    public void FrameStarts(long now, double dt)
    {
        if (!started) start = now;
        else
        {
            All.FrameMs.Add(dt * 1000.0);
            if (crowdFrame) Crowd!.FrameMs.Add(dt * 1000.0);
        }
        started = true;
        frameStart = now;
    }

    /// <summary>The tick this frame's picture comes from is over: its figures are taken now, since once the
    /// next tick starts it writes them; the frame waited for it until now.</summary>
    public void TickTaken(DesktopHost.FrameTick tick)
    {
        waitMs = Ms(Stopwatch.GetTimestamp() - frameStart);
        var ran = tick.Ran;
        tickMs = ran ? tick.Ms : 0.0;
        steps = ran ? tick.Steps : 0;
        dropped = ran ? tick.Dropped : 0;
        crowdOut = ran && tick.CrowdOut;
        gcMs = ran ? tick.GcMs : 0.0;
        tick.Ran = false;
    }

    /// <summary>The frame was written down, from <paramref name="since"/> until now.</summary>
    public void Recorded(long since) => recordMs = drawMs = Ms(Stopwatch.GetTimestamp() - since);

    /// <summary>The frame was sent to the driver, from <paramref name="since"/> until now.</summary>
    public void Sent(long since)
    {
        drawMs += Ms(Stopwatch.GetTimestamp() - since);
        All.WorkMs.Add(tickMs + drawMs);
    }

    /// <summary>The frame was presented, from <paramref name="since"/> until now.</summary>
    public void Presented(long since) => presentMs = Ms(Stopwatch.GetTimestamp() - since);

    /// <summary>The frame is over: its figures are filed.</summary>
    public void FrameEnds()
    {
        All.Frames++;
        crowdFrame = crowdOut && Crowd != null;
        if (!crowdFrame) return;
        var c = Crowd!;
        c.WorkMs.Add(tickMs + drawMs);
        c.TickMs.Add(tickMs);
        c.GcMs.Add(gcMs);
        c.DrawMs.Add(drawMs);
        c.RecordMs.Add(recordMs);
        c.PresentMs.Add(presentMs);
        c.WaitMs.Add(waitMs);
        c.AtSeconds.Add(Ms(frameStart - start) / 1000.0);
        c.Steps += steps;
        c.Dropped += dropped;
        c.Frames++;
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Frame figures of a run, in milliseconds.</summary>
internal sealed class FrameStats(int capacity)
{
    public readonly List<double> FrameMs = new(capacity);
    /// <summary>Tick and draw only, without waiting for the frame rate cap or the present (the tick overlaps the present).</summary>
    public readonly List<double> WorkMs = new(capacity);
    /// <summary>Crowd frames only: the tick the frame's picture came from (timed on the tick thread, with the pilot and the crowd's upkeep), and the drawing.</summary>
    public readonly List<double> TickMs = new(capacity), DrawMs = new(capacity);
    /// <summary>Crowd frames only, of <see cref="DrawMs"/>: writing the frame down, before the next tick may start.</summary>
    public readonly List<double> RecordMs = new(capacity);
    /// <summary>Crowd frames only, part of the tick: the collector's pauses (the crowd's spawns and kills are the tick's own).</summary>
    public readonly List<double> GcMs = new(capacity);
    /// <summary>Crowd frames only: ending the frame (the batch flushed and the picture presented, then any wait for the frame-rate cap).</summary>
    public readonly List<double> PresentMs = new(capacity);
    /// <summary>Crowd frames only: how long the frame waited for the tick that ran under the last present.</summary>
    public readonly List<double> WaitMs = new(capacity);
    /// <summary>Crowd frames only: when the frame began, in seconds of the run.</summary>
    public readonly List<double> AtSeconds = new(capacity);

    /// <summary>The slowest frames with what they were made of, to tell a collection from a heavy step.</summary>
    public object[] Slowest(int count)
    {
        var n = Math.Min(FrameMs.Count, TickMs.Count);
        return Enumerable.Range(0, n).OrderByDescending(i => FrameMs[i]).Take(count)
            .Select(i => (object)new Dictionary<string, double>
            {
                ["at"] = Math.Round(AtSeconds[i], 2), ["frame"] = Math.Round(FrameMs[i], 1), ["tick"] = Math.Round(TickMs[i], 1),
                ["draw"] = Math.Round(DrawMs[i], 1), ["present"] = Math.Round(PresentMs[i], 1),
                ["gc"] = Math.Round(GcMs[i], 1),
            }).ToArray();
    }
    public long Steps, Dropped;
    public int Frames;

    /// <summary>The <paramref name="q"/> percentile of <paramref name="samples"/> to the microsecond; 0 when there are none.</summary>
    public static double Percentile(List<double>? samples, double q)
    {
        if (samples == null || samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return Math.Round(Engine.Percentile.Of<double>(sorted, q), 3);
    }
}
