namespace Zuvevar.Engine;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// A value (a frequency or a filter cutoff) that glides exponentially from <see cref="From"/> to
/// <see cref="To"/> over <see cref="Seconds"/> and then holds; 0 seconds means the whole buffer.
/// A plain number converts to a steady value.
/// </summary>
public readonly record struct Sweep(float From, float To, float Seconds = 0f)
{
    public static implicit operator Sweep(float value) => new(value, value);

    public bool IsSteady => From == To;

    /// <summary>Value at time <paramref name="t"/> in a buffer <paramref name="total"/> seconds long.</summary>
    public float At(float t, float total)
    {
        if (IsSteady) return From;
        float span = Seconds > 0 ? Seconds : total;
        if (span <= 0) return To;
        float u = Math.Clamp(t / span, 0f, 1f);
        // Exponential glides sound even to the ear; fall back to linear if a bound is not positive.
        return From > 0 && To > 0 ? From * MathF.Pow(To / From, u) : From + (To - From) * u;
    }
}

/// <summary>
/// Small synthesis toolkit for building clips in code. Generators make a new float buffer (mono, -1..1,
/// <see cref="SampleRate"/> samples a second); the extension methods shape a buffer and return the one to carry on
/// with, so a sound reads as a chain: <c>Synth.Noise(0.3f, rng).LowPass(900).Decay(0.05f).Normalize(0.8f)</c>.
/// Most work in place; those that change the length (<see cref="Pad"/>, the loop helpers) return a new buffer.
/// All randomness comes from a caller's seeded <see cref="Random"/>, so the same clip is made every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = SoundClip.DefaultSampleRate;
    const float Dt = 1f / SampleRate;

    // ---- helpers ------------------------------------------------------------------------------

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz); fractions are allowed for detuning.</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static Random Rng(int seed) => new(seed);

    /// <summary>A random source seeded from a name with a hash that is stable across runs (string.GetHashCode is not).</summary>
    public static Random Rng(string key)
    {
        uint h = 2166136261;
        foreach (char c in key) { h ^= c; h *= 16777619; }
        return new Random((int)h);
    }

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    /// <summary>A buffer holding any function of time: pitch bends, custom envelopes, control curves.</summary>
    public static float[] Curve(float seconds, Func<float, float> valueAt)
    {
        var b = new float[Samples(seconds)];
        for (int i = 0; i < b.Length; i++) b[i] = valueAt(i * Dt);
        return b;
    }

    public static float Peak(float[] b)
    {
        float p = 0;
        foreach (float x in b) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(float[] b)
    {
        if (b.Length == 0) return 0;
        double sum = 0;
        foreach (float x in b) sum += (double)x * x;
        return (float)Math.Sqrt(sum / b.Length);
    }

    // ---- oscillators --------------------------------------------------------------------------

    public static float[] Sine(float seconds, Sweep hz, float[]? bend = null) => Osc(Waveform.Sine, seconds, hz, 0.5f, bend);
    public static float[] Square(float seconds, Sweep hz, float duty = 0.5f, float[]? bend = null) => Osc(Waveform.Square, seconds, hz, duty, bend);
    public static float[] Saw(float seconds, Sweep hz, float[]? bend = null) => Osc(Waveform.Saw, seconds, hz, 0.5f, bend);
    public static float[] Triangle(float seconds, Sweep hz, float[]? bend = null) => Osc(Waveform.Triangle, seconds, hz, 0.5f, bend);

    /// <summary>
    /// A tone whose frequency follows <paramref name="hz"/>. <paramref name="bend"/>, if given, is a per-sample
    /// pitch offset in semitones (vibrato, wobble, scoops). Every shape starts at zero phase output except the
    /// square, and saw and square edges are smoothed (PolyBLEP) so high notes do not alias harshly.
    /// </summary>
    public static float[] Osc(Waveform shape, float seconds, Sweep hz, float duty = 0.5f, float[]? bend = null)
    {
        var b = new float[Samples(seconds)];
        duty = Math.Clamp(duty, 0.01f, 0.99f);
        double phase = 0, dp = Math.Clamp(hz.From / SampleRate, 0, 0.5);
        bool glide = !hz.IsSteady || bend != null;
        for (int i = 0; i < b.Length; i++)
        {
            if (glide)
            {
                double f = hz.At(i * Dt, seconds);
                if (bend != null && i < bend.Length) f *= Math.Pow(2, bend[i] / 12.0);
                dp = Math.Clamp(f / SampleRate, 0, 0.5);
            }
            b[i] = Shape(shape, phase, dp, duty);
            phase += dp;
            if (phase >= 1) phase -= 1;
        }
        return b;
    }

    static float Shape(Waveform shape, double p, double dp, float duty)
    {
        switch (shape)
        {
            case Waveform.Sine:
                return MathF.Sin(2 * MathF.PI * (float)p);
            case Waveform.Saw:
            {
                // Shifted half a cycle so the saw starts at zero rather than at -1.
                double q = p + 0.5; if (q >= 1) q -= 1;
                return (float)(2 * q - 1 - Blep(q, dp));
            }
            case Waveform.Square:
            {
                double v = p < duty ? 1 : -1;
                double fall = p - duty; if (fall < 0) fall += 1;
                return (float)(v + Blep(p, dp) - Blep(fall, dp));
            }
            default:
                return (float)(p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4);
        }
    }

    // Polynomial correction around a unit step at phase 0, spreading it over one sample either side.
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    // ---- noise --------------------------------------------------------------------------------

    /// <summary>White noise, uniform in -1..1.</summary>
    public static float[] Noise(float seconds, Random rng)
    {
        var b = new float[Samples(seconds)];
        for (int i = 0; i < b.Length; i++) b[i] = (float)(rng.NextDouble() * 2 - 1);
        return b;
    }

    /// <summary>Pink-ish noise (about -3 dB per octave): softer and fuller than white; good for wind and fire.</summary>
    public static float[] PinkNoise(float seconds, Random rng)
    {
        var b = new float[Samples(seconds)];
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            b[i] = Math.Clamp((b0 + b1 + b2 + w * 0.1848f) * 0.22f, -1f, 1f);
        }
        return b;
    }

    /// <summary>Brown (red) noise: a leaky random walk, all rumble; good for explosions' tails and engines.</summary>
    public static float[] BrownNoise(float seconds, Random rng)
    {
        var b = new float[Samples(seconds)];
        float y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            y = (y + 0.02f * w) / 1.02f;
            b[i] = Math.Clamp(y * 3.5f, -1f, 1f);
        }
        return b;
    }

    /// <summary>Sparse single-sample clicks of random height and sign, about <paramref name="perSecond"/> of them: crackle and debris.</summary>
    public static float[] Crackle(float seconds, float perSecond, Random rng)
    {
        var b = new float[Samples(seconds)];
        double chance = perSecond / SampleRate;
        for (int i = 0; i < b.Length; i++)
            if (rng.NextDouble() < chance) b[i] = (float)((0.3 + 0.7 * rng.NextDouble()) * (rng.Next(2) == 0 ? -1 : 1));
        return b;
    }

    // ---- envelopes ----------------------------------------------------------------------------

    /// <summary>Attack, decay to a sustain level, hold, then release to silence by the end of the buffer.</summary>
    public static float[] Adsr(this float[] b, float attack, float decay, float sustain, float release)
    {
        float length = b.Length * Dt;
        float releaseStart = Math.Max(0, length - release);
        float AttackDecay(float t) =>
            t < attack ? t / attack
            : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay
            : sustain;
        float fromLevel = AttackDecay(releaseStart);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i * Dt;
            float g = t < releaseStart ? AttackDecay(t) : fromLevel * (1 - (t - releaseStart) / Math.Max(release, Dt));
            b[i] *= Math.Max(0, g);
        }
        return b;
    }

    /// <summary>
    /// A quick linear attack then exponential decay with time constant <paramref name="tau"/> (level 1/e after tau).
    /// The last few milliseconds fade to zero, so a layer cut shorter than its decay does not end in a click.
    /// </summary>
    public static float[] Decay(this float[] b, float tau, float attack = 0.001f)
    {
        float step = MathF.Exp(-Dt / Math.Max(tau, 1e-5f)), g = 1;
        int attackEnd = Samples(attack);
        for (int i = 0; i < b.Length; i++)
        {
            if (i < attackEnd) { b[i] *= (float)i / attackEnd; continue; }
            b[i] *= g;
            g *= step;
        }
        return b.FadeOut(Math.Min(EndFade, b.Length * Dt / 4));
    }

    const float EndFade = 0.005f;

    /// <summary>Multiplies by any gain curve of time.</summary>
    public static float[] Shape(this float[] b, Func<float, float> gainAt)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= gainAt(i * Dt);
        return b;
    }

    /// <summary>Amplitude wobble at <paramref name="hz"/>; depth 0..1 is how far the level dips. Fast rates (20-40 Hz) give a growl.</summary>
    public static float[] Tremolo(this float[] b, float hz, float depth)
    {
        double w = 2 * Math.PI * hz / SampleRate;
        for (int i = 0; i < b.Length; i++) b[i] *= 1 - depth * (float)(0.5 - 0.5 * Math.Cos(w * i));
        return b;
    }

    public static float[] FadeIn(this float[] b, float seconds)
    {
        int n = Math.Min(b.Length, Samples(seconds));
        for (int i = 0; i < n; i++) b[i] *= SmoothStep((float)i / n);
        return b;
    }

    public static float[] FadeOut(this float[] b, float seconds)
    {
        int n = Math.Min(b.Length, Samples(seconds));
        for (int i = 0; i < n; i++) b[b.Length - 1 - i] *= SmoothStep((float)i / n);
        return b;
    }

    static float SmoothStep(float u) => u * u * (3 - 2 * u);

    // ---- filters ------------------------------------------------------------------------------

    /// <summary>Gentle 6 dB/octave low-pass.</summary>
    public static float[] LowPass1(this float[] b, float cutoff) => OnePole(b, cutoff, highPass: false);

    /// <summary>Gentle 6 dB/octave high-pass; also a DC blocker at low cutoffs.</summary>
    public static float[] HighPass1(this float[] b, float cutoff) => OnePole(b, cutoff, highPass: true);

    // Bilinear one-pole: exact at DC and Nyquist, so the low-pass fully stops the top and the high-pass fully passes it.
    static float[] OnePole(float[] b, float cutoff, bool highPass)
    {
        float k = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 1f, SampleRate * 0.45f) / SampleRate);
        float g = highPass ? 1 / (1 + k) : k / (1 + k), sign = highPass ? -1 : 1, a1 = (k - 1) / (k + 1);
        float x1 = 0, y1 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float x = b[i];
            float y = g * (x + sign * x1) - a1 * y1;
            x1 = x;
            y1 = y;
            b[i] = y;
        }
        return b;
    }

    /// <summary>12 dB/octave low-pass; the cutoff may sweep. Higher <paramref name="q"/> adds a resonant peak.</summary>
    public static float[] LowPass(this float[] b, Sweep cutoff, float q = 0.7071f) => Biquad(b, FilterKind.LowPass, cutoff, q);

    /// <summary>12 dB/octave high-pass; the cutoff may sweep.</summary>
    public static float[] HighPass(this float[] b, Sweep cutoff, float q = 0.7071f) => Biquad(b, FilterKind.HighPass, cutoff, q);

    /// <summary>Band-pass passing its centre frequency at full level; higher <paramref name="q"/> is narrower. Swept, it makes whooshes and squelches.</summary>
    public static float[] BandPass(this float[] b, Sweep centre, float q = 1f) => Biquad(b, FilterKind.BandPass, centre, q);

    enum FilterKind { LowPass, HighPass, BandPass }

    static float[] Biquad(float[] b, FilterKind kind, Sweep cutoff, float q)
    {
        float seconds = b.Length * Dt;
        q = Math.Max(q, 0.05f);
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0, z1 = 0, z2 = 0;
        const int Refresh = 16; // a swept cutoff is recomputed every few samples; the ear cannot tell
        for (int i = 0; i < b.Length; i++)
        {
            if (i == 0 || (!cutoff.IsSteady && i % Refresh == 0))
            {
                double f = Math.Clamp(cutoff.At(i * Dt, seconds), 10f, SampleRate * 0.45f);
                double w0 = 2 * Math.PI * f / SampleRate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
                double a0 = 1 + alpha;
                (b0, b1, b2) = kind switch
                {
                    FilterKind.LowPass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
                    FilterKind.HighPass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
                    _ => (alpha, 0.0, -alpha),
                };
                b0 /= a0; b1 /= a0; b2 /= a0;
                a1 = -2 * cos / a0;
                a2 = (1 - alpha) / a0;
            }
            double x = b[i];
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            b[i] = (float)y;
        }
        return b;
    }

    // ---- distortion ---------------------------------------------------------------------------

    /// <summary>Soft saturation; <paramref name="amount"/> around 1 is warm, 5+ is crunchy. Keeps a full-scale input at full scale.</summary>
    public static float[] Drive(this float[] b, float amount)
    {
        if (amount <= 0) return b;
        float norm = 1 / MathF.Tanh(amount);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * amount) * norm;
        return b;
    }

    public static float[] HardClip(this float[] b, float limit = 1f)
    {
        for (int i = 0; i < b.Length; i++) b[i] = Math.Clamp(b[i], -limit, limit);
        return b;
    }

    // ---- levels, mixing, time ---------------------------------------------------------------

    public static float[] Gain(this float[] b, float gain)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= gain;
        return b;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>. Silence stays silent.</summary>
    public static float[] Normalize(this float[] b, float peak)
    {
        float p = Peak(b);
        return p > 0 ? b.Gain(peak / p) : b;
    }

    /// <summary>Adds <paramref name="source"/> into this buffer starting <paramref name="at"/> seconds in; what overhangs the end is dropped.</summary>
    public static float[] Mix(this float[] into, float[] source, float at = 0f, float gain = 1f)
    {
        int start = Samples(at);
        int n = Math.Min(source.Length, into.Length - start);
        for (int i = 0; i < n; i++) into[start + i] += source[i] * gain;
        return into;
    }

    /// <summary>A new buffer with <paramref name="seconds"/> of silence after the sound, room for echoes and tails.</summary>
    public static float[] Pad(this float[] b, float seconds)
    {
        var longer = new float[b.Length + Samples(seconds)];
        b.CopyTo(longer, 0);
        return longer;
    }

    public static float[] Reverse(this float[] b)
    {
        Array.Reverse(b);
        return b;
    }

    /// <summary>Repeats fading by <paramref name="feedback"/> every <paramref name="delay"/> seconds, added at level <paramref name="wet"/>. Pad first to hear the tail.</summary>
    public static float[] Echo(this float[] b, float delay, float feedback, float wet)
    {
        int d = Math.Max(1, Samples(delay));
        var line = new float[b.Length];
        for (int i = d; i < b.Length; i++) line[i] = b[i - d] + feedback * line[i - d];
        for (int i = 0; i < b.Length; i++) b[i] += wet * line[i];
        return b;
    }

    // ---- loops --------------------------------------------------------------------------------

    /// <summary>
    /// Turns a render of one loop plus a tail into a loop of <paramref name="loopSeconds"/>: whatever rings past the
    /// end (releases, echoes) is added back onto the start, as it would sound when the loop repeats.
    /// Suits music built from notes that start from silence.
    /// </summary>
    public static float[] FoldLoop(this float[] b, float loopSeconds)
    {
        int n = Samples(loopSeconds);
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(loopSeconds));
        var loop = new float[n];
        for (int i = 0; i < b.Length; i++) loop[i % n] += b[i];
        return loop;
    }

    /// <summary>
    /// Makes a continuous sound (noise, drones) loop: the last <paramref name="fadeSeconds"/> are cross-faded
    /// (equal power) over the start, so the result is that much shorter and its end runs straight into its start.
    /// </summary>
    public static float[] CrossfadeLoop(this float[] b, float fadeSeconds)
    {
        int f = Samples(fadeSeconds);
        if (f <= 0 || f * 2 > b.Length) throw new ArgumentOutOfRangeException(nameof(fadeSeconds));
        int n = b.Length - f;
        var loop = new float[n];
        Array.Copy(b, loop, n);
        for (int i = 0; i < f; i++)
        {
            double u = (double)i / f * Math.PI / 2;
            loop[i] = (float)(b[i] * Math.Sin(u) + b[n + i] * Math.Cos(u));
        }
        return loop;
    }
}
