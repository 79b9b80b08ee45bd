namespace Zuvevar.Engine;

/// <summary>
/// Keeps the game's mixed sound inside full scale however many voices add up: the sum is taken
/// down by a fixed headroom, and a peak limiter turns the gain down at once on any frame that
/// would still pass the ceiling, then lets it back up over <see cref="ReleaseSeconds"/>. Nothing
/// leaves it above the ceiling. It counts what the plain sum would have clipped, for measuring.
/// </summary>
/// <remarks>Runs on the audio back end's own thread; only that thread calls <see cref="Process"/>.</remarks>
public sealed class Limiter
{
    /// <summary>Gain on the plain sum: one full-scale voice comes out at this level.</summary>
    public readonly float Headroom;
    /// <summary>No output sample goes above this.</summary>
    public readonly float Ceiling;
    public readonly float ReleaseSeconds;
    readonly float release;
    float gain = 1f;

    /// <summary>Samples of the plain sum above full scale: what clipped before the limiter.</summary>
    public long ClippedBefore { get; private set; }
    /// <summary>Output samples above full scale (none, unless the settings are broken).</summary>
    public long ClippedAfter { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Frames on which the limiter held the gain more than 1 % down.</summary>
    public long LimitedFrames { get; private set; }
    public float PeakBefore { get; private set; }

    public Limiter(int sampleRate, float headroom = 0.5f, float ceiling = 0.97f, float releaseSeconds = 0.2f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(headroom > 0f && headroom <= 1f)) throw new ArgumentOutOfRangeException(nameof(headroom));
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling));
        if (!(releaseSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(releaseSeconds));
        Headroom = headroom;
        Ceiling = ceiling;
        ReleaseSeconds = releaseSeconds;
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The gain the limiter holds now (1 when it is not limiting).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved frames in place; every channel of a frame gets the same gain.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        for (var f = 0; f + channels <= samples.Length; f += channels)
        {
            var frame = samples.Slice(f, channels);
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                var a = MathF.Abs(frame[c]);
                if (!float.IsFinite(a)) { frame[c] = 0f; continue; } // a broken voice must not blow up the mix
                if (a > 1f) ClippedBefore++;
                if (a > peak) peak = a;
            }
            if (peak > PeakBefore) PeakBefore = peak;

            var level = peak * Headroom;
            var allowed = level > Ceiling ? Ceiling / level : 1f;
            gain += (1f - gain) * release;
            if (gain > allowed) gain = allowed;
            if (gain < 0.99f) LimitedFrames++;

            var g = Headroom * gain;
            for (var c = 0; c < channels; c++)
            {
                var y = frame[c] * g;
                if (MathF.Abs(y) > 1f) ClippedAfter++;
                frame[c] = y;
            }
            Frames++;
        }
    }
}
