/*
 * Pairs a sample buffer with its rate and name, checked once at construction, so that WavEncoder
 * can encode it.
 */
namespace Zuvevar.Engine;

/// <summary>A mono sound held in memory: samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        // A positive rate keeps the division in Length finite.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        // Keeps the caller's array without copying, so later in-place Synth calls on it change
        // this clip too.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
