/*
 * Checks that the limiter keeps interleaved stereo samples under its ceiling, leaves quiet sound
 * at the headroom gain and survives samples that are not finite. Process changes the buffer in
 * place and carries its gain from one call to the next, so the order of calls matters: the
 * recovery test relies on the same limiter having just seen a burst.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class LimiterTests
{
    const int Rate = 44100;

    /// <summary>Stereo frames of a crowd of full-scale tones started at random moments.</summary>
    static float[] Crowd(int voices, float seconds, int seed)
    {
        var rng = new Random(seed);
        var frames = (int)(seconds * Rate);
        var mix = new float[frames * 2];
        for (var v = 0; v < voices; v++)
        {
            var hz = 80 + rng.Next(900);
            var start = rng.Next(frames);
            // A tone lasts at most a quarter of a second and is cut at the end of the mix, which
            // keeps the writes below inside the array.
            var length = Math.Min(frames - start, Rate / 4);
            for (var i = 0; i < length; i++)
            {
                var s = MathF.Sin(2 * MathF.PI * hz * i / Rate) * (1f - i / (float)length);
                mix[(start + i) * 2] += s;
                mix[(start + i) * 2 + 1] += s * 0.8f;
            }
        }
        return mix;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(400)]
    public void Nothing_leaves_above_the_ceiling_however_many_voices_add_up(int voices)
    {
        // The voice count is also the seed, so a case gives the same mix on each run.
        var mix = Crowd(voices, 2f, voices);
        var limiter = new Limiter(Rate);
        // In buffers of the size the audio back end hands over.
        for (var i = 0; i < mix.Length; i += 2048) limiter.Process(mix.AsSpan(i, Math.Min(2048, mix.Length - i)), 2);
        Assert.Equal(0, limiter.ClippedAfter);
        Assert.All(mix, s => Assert.True(MathF.Abs(s) <= limiter.Ceiling + 1e-6f));
        if (voices >= 20) Assert.True(limiter.ClippedBefore > 0, "the plain sum of this crowd clips");
    }

    [Fact]
    public void A_quiet_mix_passes_at_the_headroom_gain_and_the_gain_recovers_after_a_burst()
    {
        var limiter = new Limiter(Rate, headroom: 0.7f, ceiling: 0.97f, releaseSeconds: 0.2f);
        var quiet = new[] { 0.5f, -0.5f, 0.25f, 0f };
        limiter.Process(quiet, 2);
        // Headroom is applied apart from Gain: 0.5 × 0.7 = 0.35 while Gain stays at 1.
        Assert.Equal(new[] { 0.35f, -0.35f, 0.175f, 0f }, quiet);
        Assert.Equal(1f, limiter.Gain);

        var burst = new float[] { 4f, 4f };
        limiter.Process(burst, 2);
        Assert.Equal(0.97f, burst[0], 5);
        // The burst reaches 4 × 0.7 = 2.8 after headroom, so holding it at 0.97 needs a gain of
        // about 0.35.
        Assert.True(limiter.Gain < 0.4f);

        var silence = new float[Rate * 2]; // one second
        limiter.Process(silence, 2);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain} a second after the burst");
    }

    [Fact]
    public void A_sample_that_is_not_a_number_is_dropped_instead_of_spoiling_the_mix()
    {
        var limiter = new Limiter(Rate);
        var frames = new[] { float.NaN, 0.5f, float.PositiveInfinity, 0.5f };
        limiter.Process(frames, 2);
        // The finite sample beside a bad one keeps its normal level, and the infinity must not
        // count as a peak, or Gain would have dropped.
        Assert.Equal(new[] { 0f, 0.5f * limiter.Headroom, 0f, 0.5f * limiter.Headroom }, frames);
        Assert.Equal(1f, limiter.Gain);
    }
}
