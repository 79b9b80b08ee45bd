/*
 * Tests the sound code without audio hardware, from encoding to playback. WavEncoder's output is
 * read back field by field. Synth's buffers are measured: rising zero crossings count cycles, RMS
 * and peak give loudness, and envelopes are applied to a buffer of ones so that the result is the
 * envelope itself. SilentSoundDevice has no clock of its own, so tests move time on with Update,
 * then ask whether a voice still plays or read the recorded events. The last class follows volume
 * settings from a runtime's AudioSource to the device.
 */
using System.Buffers.Binary;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class WavEncoderTests
{
    [Theory]
    [InlineData(44100, 0)]
    [InlineData(44100, 3)]
    [InlineData(22050, 1001)]
    public void Header_describes_16_bit_mono_pcm_and_the_data_length(int rate, int count)
    {
        var wav = WavEncoder.Encode(new SoundClip("t", new float[count], rate));

        // The header takes 44 bytes and each sample two, so three samples give 50 bytes and an
        // empty clip is a bare header.
        Assert.Equal(44 + count * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own field and the tag before it, 8 bytes together: 42 for a
        // 50-byte file.
        Assert.Equal(wav.Length - 8, I32(wav, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        // Length of the format fields that follow, offsets 20 to 35.
        Assert.Equal(16, I32(wav, 16));
        Assert.Equal(1, I16(wav, 20));          // PCM
        Assert.Equal(1, I16(wav, 22));          // mono
        Assert.Equal(rate, I32(wav, 24));
        // One channel of two bytes per sample: 44100 samples a second need 88200 bytes.
        Assert.Equal(rate * 2, I32(wav, 28));   // byte rate
        Assert.Equal(2, I16(wav, 32));          // block align
        Assert.Equal(16, I16(wav, 34));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(count * 2, I32(wav, 40));
    }

    /// <summary>
    /// Full scale is symmetric: -1 gives -32767, not the -32768 a short could hold. Values beyond
    /// the range, infinity included, stop at the same limits, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_and_clamped(float sample, short expected)
    {
        var wav = WavEncoder.Encode(new SoundClip("t", [0.25f, sample, -0.25f]));

        // The tested sample is the second one, so it sits at 44 + 2.
        Assert.Equal(expected, I16(wav, 46));
        // Neighbours are untouched: each sample lands in its own slot.
        Assert.Equal(8192, I16(wav, 44));
        Assert.Equal(-8192, I16(wav, 48));
    }

    /// <summary>
    /// WAV stores numbers in little-endian order, so reading them this way gives the same result on
    /// any machine.
    /// </summary>
    static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
    static short I16(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
}

public class SynthTests
{
    const int Rate = Synth.SampleRate;

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle of a simple tone. The range
    /// runs from "from" up to but not including "to", and starts at index 1 at the earliest because
    /// each step looks at the sample before it. A tone that begins at zero has no negative sample
    /// in front, so its first rise is not counted.
    /// </summary>
    static int RisingZeroCrossings(float[] b, int from = 0, int to = int.MaxValue)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < Math.Min(b.Length, to); i++)
            if (b[i - 1] < 0 && b[i] >= 0) n++;
        return n;
    }

    /// <summary>
    /// RMS of what remains after the given number of seconds, so that a filter's start-up can be
    /// left out.
    /// </summary>
    static float RmsFrom(float[] b, float seconds) => Synth.Rms(b[Synth.Samples(seconds)..]);

    [Theory]
    [InlineData(Waveform.Sine, 55)]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Sine, 3000)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Saw, 330)]
    [InlineData(Waveform.Triangle, 125)]
    public void Oscillators_run_at_the_asked_frequency(Waveform shape, int hz)
    {
        var tone = Synth.Osc(shape, 1f, hz);

        Assert.Equal(Rate, tone.Length);
        // The tone lasts one second, so the count is the frequency; one either way allows for the
        // cycle cut at the ends.
        Assert.InRange(RisingZeroCrossings(tone), hz - 1, hz + 1);
        Assert.InRange(Synth.Peak(tone), 0.9f, 1.1f);
    }

    [Fact]
    public void Pitch_sweep_is_exponential_and_reaches_its_end_frequency()
    {
        var tone = Synth.Sine(1f, new Sweep(200, 800));
        int tenth = Rate / 10;

        // Cycles in a tenth of a second are the integral of 200 * 4^t: about 21.4 at the start, 40.1 around the
        // middle (the geometric mean, 400 Hz) and 74.7 at the end. A tone computed as sin(2 pi f(t) t) instead of
        // accumulating phase would overshoot badly at the end.
        Assert.InRange(RisingZeroCrossings(tone, 0, tenth), 20, 23);
        // The window is centred on 0.5 s, where the sweep stands at 200 * 4^0.5 = 400 Hz, about 40
        // cycles in a tenth of a second.
        Assert.InRange(RisingZeroCrossings(tone, Rate / 2 - tenth / 2, Rate / 2 + tenth / 2), 39, 41);
        Assert.InRange(RisingZeroCrossings(tone, Rate - tenth, Rate), 73, 76);
    }

    /// <summary>
    /// The arguments are start, end, glide time, the moment asked for and the expected frequency,
    /// within a tone of 1 s. A glide time of 0 spreads the sweep over the whole tone. Halfway, the
    /// exponential path from 200 to 800 is at 200 * 2 = 400. With a 0.25 s glide that midpoint
    /// comes at 0.125 s. A start of 0 has no ratio to raise to a power, hence the straight line to
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(200f, 800f, 0f, 0.0f, 200f)]
    [InlineData(200f, 800f, 0f, 0.5f, 400f)]
    [InlineData(200f, 800f, 0f, 1.0f, 800f)]
    [InlineData(200f, 800f, 0.25f, 0.125f, 400f)] // a short glide, then it holds
    [InlineData(200f, 800f, 0.25f, 0.9f, 800f)]
    [InlineData(0f, 100f, 0f, 0.5f, 50f)]         // a zero bound falls back to linear
    public void Sweep_values(float from, float to, float seconds, float t, float expected) =>
        Assert.Equal(expected, new Sweep(from, to, seconds).At(t, 1f), 2);

    [Fact]
    public void Bend_of_an_octave_doubles_the_frequency()
    {
        // Bend is in semitones: 12 of them double 220 Hz to 440 Hz.
        var tone = Synth.Sine(1f, 220, bend: Synth.Curve(1f, _ => 12f));
        Assert.InRange(RisingZeroCrossings(tone), 439, 441);
    }

    /// <summary>
    /// Filter, tone frequency and the allowed range of output over input. The cutoffs are in the
    /// test's switch: "lp" cuts at 500 Hz, so 100 Hz must pass nearly unchanged and 8000 Hz must
    /// drop to a hundredth. "lp1" and "hp1" may let ten times as much through.
    /// </summary>
    public static TheoryData<string, int, float, float> FilterCases => new()
    {
        { "lp", 100, 0.95f, 1.05f },
        { "lp", 8000, 0f, 0.01f },
        { "lp1", 50, 0.95f, 1.05f },
        { "lp1", 8000, 0f, 0.1f },
        { "hp", 10000, 0.95f, 1.05f },
        { "hp", 100, 0f, 0.01f },
        { "hp1", 15000, 0.9f, 1.05f },
        { "hp1", 100, 0f, 0.1f },
        { "bp", 1000, 0.95f, 1.05f },
        { "bp", 100, 0f, 0.1f },
        { "bp", 10000, 0f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_pass_and_attenuate_the_right_tones(string filter, int toneHz, float minGain, float maxGain)
    {
        var input = Synth.Sine(1f, toneHz);
        // Each filter gets a copy, so the input stays untouched for the comparison of loudness
        // below.
        var output = filter switch
        {
            "lp" => input.ToArray().LowPass(500),
            "lp1" => input.ToArray().LowPass1(500),
            "hp" => input.ToArray().HighPass(2000),
            "hp1" => input.ToArray().HighPass1(2000),
            _ => input.ToArray().BandPass(1000, 2),
        };
        // Skip the first tenth of a second while the filter settles.
        Assert.InRange(RmsFrom(output, 0.1f) / RmsFrom(input, 0.1f), minGain, maxGain);
    }

    [Fact]
    public void Swept_low_pass_opens_over_time()
    {
        var b = Synth.Sine(1f, 4000).LowPass(new Sweep(200, 15000));
        // The tone stays at 4000 Hz while the cutoff climbs past it. At 0.2 s the cutoff is still
        // near 470 Hz, so the tone is almost gone; from 0.8 s it is above 6300 Hz, and the level
        // nears a full sine's RMS of about 0.71.
        float early = Synth.Rms(b[(Rate / 20)..(Rate / 5)]), late = Synth.Rms(b[(Rate * 4 / 5)..]);
        Assert.True(early < 0.05f, $"early {early}");
        Assert.True(late > 0.6f, $"late {late}");
    }

    [Fact]
    public void Decay_falls_to_one_over_e_after_its_time_constant()
    {
        var b = new float[Rate];
        Array.Fill(b, 1f);
        b.Decay(0.1f, attack: 0f);
        Assert.Equal(1f, b[0], 3);
        // One time constant leaves e^-1, about 0.37, and five leave e^-5, about 0.007.
        Assert.Equal(MathF.Exp(-1), b[Synth.Samples(0.1f)], 3);
        Assert.Equal(MathF.Exp(-5), b[Synth.Samples(0.5f)], 3);

        // A layer cut off long before it has died away still ends at silence rather than a click.
        var cut = Synth.Sine(0.05f, 1000).Decay(1f);
        // After 0.05 s of a 1 s time constant the decay alone would still be at about 0.95, so an
        // end near zero can only come from an extra fade. The next check looks 200 to 300 samples
        // before the end, where that fade must not yet have bitten.
        Assert.True(MathF.Abs(cut[^1]) < 0.01f, $"ends at {cut[^1]}");
        Assert.True(Synth.Peak(cut[^300..^200]) > 0.5f, "only the very end is faded");
    }

    [Fact]
    public void Adsr_reaches_full_level_holds_sustain_and_ends_silent()
    {
        var b = new float[Rate];
        Array.Fill(b, 1f);
        // On this 1 s buffer the attack ends at 0.1 s, the decay reaches 0.5 at 0.2 s, and the
        // release runs from 0.8 s to the end. The samples checked below fall inside these stages.
        b.Adsr(attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0.5f, b[Synth.Samples(0.05f)], 2);
        Assert.Equal(1f, b[Synth.Samples(0.1f)], 2);
        Assert.Equal(0.5f, b[Synth.Samples(0.5f)], 2);
        Assert.Equal(0.25f, b[Synth.Samples(0.9f)], 2);   // halfway through the release
        Assert.True(b[^1] < 0.001f);
    }

    [Fact]
    public void Adsr_on_a_note_shorter_than_its_envelope_releases_from_where_it_got_to()
    {
        var b = new float[Synth.Samples(0.1f)];
        Array.Fill(b, 1f);
        b.Adsr(attack: 0.2f, decay: 0.1f, sustain: 0.5f, release: 0.05f);
        // Release starts at 0.05 s, a quarter through the attack, and ramps down from there without a jump.
        Assert.Equal(0.25f, b[Synth.Samples(0.05f)], 2);
        // The sustain level is 0.5, so a peak no higher than 0.26 shows that the release did not
        // start from there.
        Assert.True(b.Max() <= 0.26f);
        Assert.True(b[^1] < 0.01f);
    }

    [Fact]
    public void Fades_start_and_end_at_silence_and_leave_the_middle_alone()
    {
        var b = new float[1000];
        Array.Fill(b, 1f);
        b.FadeIn(0.005f).FadeOut(0.005f);
        Assert.Equal(0f, b[0]);
        Assert.True(b[^1] < 0.001f);
        // The middle sample lies outside both short fades, so it must be exactly 1, not merely
        // close.
        Assert.Equal(1f, b[500]);
    }

    [Fact]
    public void Normalize_sets_the_peak_and_leaves_silence_silent()
    {
        float[] b = [0.1f, -0.4f, 0.2f];
        // The peak is the largest absolute value, here 0.4 from the negative sample, so the whole
        // buffer is multiplied by 0.8 / 0.4 = 2.
        b.Normalize(0.8f);
        Assert.Equal(0.2f, b[0], 5);
        Assert.Equal(-0.8f, b[1], 5);
        Assert.Equal(0.4f, b[2], 5);

        // Silence has a peak of zero, and scaling by 0.8 / 0 would fill the buffer with NaN.
        var quiet = new float[10].Normalize(0.8f);
        Assert.All(quiet, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Mix_adds_at_the_offset_with_gain_and_drops_the_overhang()
    {
        var into = new float[Rate];
        float[] blip = [1f, 1f];
        // The first two blips land on the same place and add up, 0.25 + 0.25 = 0.5. The third
        // starts on the very last sample, so its second half falls outside and must be dropped
        // without an error.
        into.Mix(blip, 0.5f, 0.25f).Mix(blip, 0.5f, 0.25f).Mix(blip, 1f - 1f / Rate, 1f);
        Assert.Equal(0.5f, into[Rate / 2]);
        Assert.Equal(0.5f, into[Rate / 2 + 1]);
        Assert.Equal(0f, into[Rate / 2 - 1]);
        Assert.Equal(1f, into[^1]);
        // Two samples of 0.5 and one of 1 make 2, so nothing was written anywhere else.
        Assert.Equal(2.0f, into.Sum(), 4);
    }

    [Fact]
    public void Echo_repeats_at_the_delay_fading_by_the_feedback()
    {
        var b = new float[Rate];
        // A single full sample in silence lets each repeat be read directly at a multiple of the
        // delay.
        b[0] = 1f;
        b.Echo(0.1f, feedback: 0.5f, wet: 0.8f);
        int d = Synth.Samples(0.1f);
        Assert.Equal(1f, b[0]);
        Assert.Equal(0.8f, b[d], 4);
        // The first repeat is at the wet level, 0.8, and each later one is half of the one before:
        // 0.4, then 0.2.
        Assert.Equal(0.4f, b[2 * d], 4);
        Assert.Equal(0.2f, b[3 * d], 4);
        Assert.Equal(0f, b[d + 1]);
    }

    [Fact]
    public void Drive_saturates_smoothly_and_keeps_full_scale()
    {
        float[] b = [-1f, -0.5f, 0f, 0.1f, 0.5f, 1f];
        b.Drive(3f);
        Assert.Equal(-1f, b[0], 4);
        Assert.Equal(1f, b[^1], 4);
        Assert.Equal(0f, b[2]);
        Assert.True(b[4] > 0.5f && b[4] < 1f, "a half-level sample is pushed up but stays below full scale");
        // Positive and negative halves are shaped alike, so the curve adds no constant offset.
        Assert.Equal(-b[1], b[4], 5);
    }

    public enum NoiseKind { White, Pink, Brown }

    /// <summary>
    /// A new Random for each call makes the seed decide the whole buffer; a shared one would carry
    /// on its sequence, and two calls with one seed would differ.
    /// </summary>
    static float[] MakeNoise(NoiseKind kind, int seed) => kind switch
    {
        NoiseKind.White => Synth.Noise(1f, new Random(seed)),
        NoiseKind.Pink => Synth.PinkNoise(1f, new Random(seed)),
        _ => Synth.BrownNoise(1f, new Random(seed)),
    };

    [Theory]
    [InlineData(NoiseKind.White)]
    [InlineData(NoiseKind.Pink)]
    [InlineData(NoiseKind.Brown)]
    public void Noise_is_repeatable_for_a_seed_and_within_range(NoiseKind kind)
    {
        var a = MakeNoise(kind, 7);
        Assert.Equal(a, MakeNoise(kind, 7));
        Assert.NotEqual(a, MakeNoise(kind, 8));
        Assert.All(a, x => Assert.InRange(x, -1f, 1f));
        Assert.True(Synth.Rms(a) > 0.05f, "noise is not near-silent");
    }

    [Fact]
    public void Noise_colours_get_darker_from_white_to_pink_to_brown()
    {
        // The share of loudness left above 4000 Hz. Dividing by the noise's own RMS removes
        // differences in overall level, so the three colours can be compared. The copy keeps n
        // unfiltered for the divisor.
        float Brightness(NoiseKind k)
        {
            var n = MakeNoise(k, 3);
            return Synth.Rms(n.ToArray().HighPass(4000)) / Synth.Rms(n);
        }
        float white = Brightness(NoiseKind.White), pink = Brightness(NoiseKind.Pink), brown = Brightness(NoiseKind.Brown);
        Assert.True(white > pink * 1.5f && pink > brown * 1.5f, $"white {white} pink {pink} brown {brown}");
    }

    [Fact]
    public void Stable_seed_from_a_name_does_not_depend_on_the_process()
    {
        // The same name must give the same stream in every run; string.GetHashCode would not.
        Assert.Equal(Synth.Rng("pistol").Next(), Synth.Rng("pistol").Next());
        Assert.NotEqual(Synth.Rng("pistol").Next(), Synth.Rng("rifle").Next());
        // The fixed number pins the hash itself: a hash that varied between processes would still
        // pass the comparison of two calls within one run. Changing it would alter the sound made
        // for each name.
        Assert.Equal(new Random(0x4D2505CA).Next(), Synth.Rng("ab").Next()); // FNV-1a of "ab"
    }

    [Fact]
    public void FoldLoop_wraps_the_tail_onto_the_start()
    {
        int loop = Synth.Samples(0.5f);
        // The buffer is 100 samples longer than the loop, and those samples are the tail to be
        // folded back.
        var b = new float[loop + 100];
        b[10] = 0.5f;
        b[loop + 10] = 0.25f;   // rings on past the end...
        b[loop - 1] = 0.1f;
        var folded = b.FoldLoop(0.5f);
        Assert.Equal(loop, folded.Length);
        // The start's own 0.5 plus 0.25 from the tail, added and not replaced.
        Assert.Equal(0.75f, folded[10]);   // ...so it sounds over the start of the next pass
        Assert.Equal(0.1f, folded[^1]);
    }

    [Fact]
    public void CrossfadeLoop_runs_its_end_straight_into_its_start()
    {
        // Noise has no period that could make the ends match by chance, and the low-pass keeps
        // neighbouring samples close.
        var noise = Synth.Noise(1f, new Random(5)).LowPass(800);
        int fade = Synth.Samples(0.1f);
        var loop = noise.ToArray().CrossfadeLoop(0.1f);

        // The loop is shorter by the fade, because the last 0.1 s is used up in blending into the
        // start.
        Assert.Equal(noise.Length - fade, loop.Length);
        // Playing past the end continues exactly as the original sound did.
        Assert.Equal(noise[loop.Length - 1], loop[^1]);
        // At the first sample the blend is entirely the sound that followed the loop's last
        // sample, so jumping back continues it.
        Assert.Equal(noise[loop.Length], loop[0], 6);
        // After the cross-fade the start is the original start.
        Assert.Equal(noise[fade + 5], loop[fade + 5]);
    }

    [Fact]
    public void Oscillators_start_at_silence_so_notes_do_not_click()
    {
        Assert.Equal(0f, Synth.Sine(0.1f, 440)[0], 5);
        Assert.Equal(0f, Synth.Saw(0.1f, 440)[0], 5);
        Assert.Equal(0f, Synth.Triangle(0.1f, 440)[0], 5);
    }
}

public class SilentSoundDeviceTests
{
    /// <summary>
    /// Gives a fresh device holding one clip of the given length. The load is recorded too, so it
    /// is the first entry in Events.
    /// </summary>
    static (SilentSoundDevice Device, int Clip) WithClip(float seconds)
    {
        var d = new SilentSoundDevice();
        return (d, d.Load(new SoundClip("c", new float[Synth.Samples(seconds)])));
    }

    [Fact]
    public void One_shot_plays_until_updates_carry_it_past_its_length()
    {
        var (d, clip) = WithClip(0.5f);
        int v = d.Play(clip, 1f, loop: false);

        Assert.True(d.IsPlaying(v));
        d.Update(0.3f);
        Assert.True(d.IsPlaying(v));
        // Total 0.49 s, just short of the clip's 0.5 s; the next step takes it to 0.51 s and ends
        // it.
        d.Update(0.19f);
        Assert.True(d.IsPlaying(v));
        d.Update(0.02f);
        Assert.False(d.IsPlaying(v));
        Assert.Equal(0, d.ActiveVoiceCount);
    }

    [Fact]
    public void A_long_silent_game_keeps_only_recent_events_and_reused_voices_start_fresh()
    {
        var (d, clip) = WithClip(0.1f);
        int last = 0;
        // At least one event per play makes three times the limit, so old events must be dropped
        // on the way.
        for (int i = 0; i < SilentSoundDevice.EventLimit * 3; i++)
        {
            last = d.Play(clip, 0.5f, loop: false);
            d.Update(0.2f); // each one finishes before the next, so its voice is reused
        }
        Assert.True(d.Events.Count <= SilentSoundDevice.EventLimit);
        // The newest event is kept at the end of the list. It is still the play, although the
        // voice has finished since: running out records no event, unlike Stop.
        Assert.Equal(new SoundEvent(SilentSoundDevice.OpPlay, clip, last, 0.5f, false), d.Events[^1]);

        // A reused voice must not carry the old one's pause or position.
        int looped = d.Play(clip, 1f, loop: true);
        // Stopping a voice while it is paused hands it back in its most awkward state for the next
        // play to reset.
        d.Pause(looped);
        d.Stop(looped);
        int fresh = d.Play(clip, 1f, loop: false);
        Assert.True(d.IsPlaying(fresh));
        d.Update(0.05f);
        Assert.True(d.IsPlaying(fresh));
        // Now 0.11 s into a 0.1 s clip; time left over from an earlier use would have ended it at
        // the check before.
        d.Update(0.06f);
        Assert.False(d.IsPlaying(fresh));
    }

    [Fact]
    public void Loop_plays_until_stopped()
    {
        var (d, clip) = WithClip(0.5f);
        int v = d.Play(clip, 0.6f, loop: true);
        // Ten seconds in all, twenty times the length of the clip.
        for (int i = 0; i < 100; i++) d.Update(0.1f);
        Assert.True(d.IsPlaying(v));

        d.Stop(v);
        Assert.False(d.IsPlaying(v));
        d.Resume(v);   // a stopped voice cannot come back
        Assert.False(d.IsPlaying(v));
    }

    [Fact]
    public void Paused_voice_is_not_playing_and_does_not_age()
    {
        var (d, clip) = WithClip(0.5f);
        int v = d.Play(clip, 1f, loop: false);
        d.Update(0.3f);
        d.Pause(v);
        Assert.False(d.IsPlaying(v));
        d.Update(10f);
        // A paused voice still counts as active although IsPlaying is false, so it keeps its place
        // until resumed or stopped.
        Assert.Equal(1, d.ActiveVoiceCount);

        d.Resume(v);
        Assert.True(d.IsPlaying(v));
        // Time goes on from 0.3 s: this makes 0.45 s, still inside the clip, and the next step
        // 0.55 s, past its end.
        d.Update(0.15f);
        Assert.True(d.IsPlaying(v));
        d.Update(0.1f);
        Assert.False(d.IsPlaying(v));
    }

    [Fact]
    public void Each_play_is_its_own_voice()
    {
        var (d, clip) = WithClip(1f);
        int a = d.Play(clip, 1f, false), b = d.Play(clip, 1f, false);
        // Voices are told apart by id and not by clip, so stopping one leaves the other sounding.
        Assert.NotEqual(a, b);
        Assert.True(a > 0 && b > 0);
        d.Stop(a);
        Assert.False(d.IsPlaying(a));
        Assert.True(d.IsPlaying(b));
    }

    [Fact]
    public void Records_calls_in_order_with_clamped_volumes_and_ignores_dead_voices()
    {
        var (d, clip) = WithClip(1f);
        int v = d.Play(clip, 1.5f, loop: true);
        d.SetVolume(v, 0.25f);
        d.Pause(v);
        d.Pause(v);          // already paused: no second event
        d.Resume(v);
        d.SetVolume(v, -1f);
        d.Stop(v);
        d.Stop(v);           // gone: nothing recorded
        d.SetVolume(v, 0.5f);
        d.SetVolume(999, 0.5f);

        // The load and the ten calls above leave seven events. Each holds the voice's volume after
        // the call: 1.5 was cut to 1, -1 became 0, and the stop still reports that 0. The load has
        // no voice, so its voice and volume are 0.
        SoundEvent[] expected =
        [
            new(SilentSoundDevice.OpLoad, clip, 0, 0f, false),
            new(SilentSoundDevice.OpPlay, clip, v, 1f, true),
            new(SilentSoundDevice.OpVolume, clip, v, 0.25f, true),
            new(SilentSoundDevice.OpPause, clip, v, 0.25f, true),
            new(SilentSoundDevice.OpResume, clip, v, 0.25f, true),
            new(SilentSoundDevice.OpVolume, clip, v, 0f, true),
            new(SilentSoundDevice.OpStop, clip, v, 0f, true),
        ];
        Assert.Equal(expected, d.Events);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Updates_that_are_not_forward_in_time_do_not_age_voices(float dt)
    {
        var (d, clip) = WithClip(0.1f);
        int v = d.Play(clip, 1f, false);
        // Just 0.01 s is left, so the voice would end if the next update were taken as a real step
        // forward.
        d.Update(0.09f);
        d.Update(dt);
        Assert.True(d.IsPlaying(v));
    }

    [Fact]
    public void Playing_a_handle_that_was_never_loaded_is_an_error()
    {
        var (d, clip) = WithClip(0.1f);
        // The device holds one clip, so this is the first handle past the loaded ones; 0 lies
        // below the valid handles.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.Play(clip + 1, 1f, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.Play(0, 1f, false));
    }

    [Fact]
    public void Empty_clip_finishes_on_the_first_update()
    {
        var (d, clip) = WithClip(0f);
        int v = d.Play(clip, 1f, false);
        // Even a clip without samples gets a voice, and an update is what ends it.
        d.Update(0.016f);
        Assert.False(d.IsPlaying(v));
    }
}

public class VolumeTests
{
    [Fact]
    public void Music_and_effects_play_at_their_own_volumes_under_the_master_and_a_change_reaches_a_sounding_loop()
    {
        using var h = new Harness();
        var device = (SilentSoundDevice)h.Rt.Sound;
        var clip = new SoundClip("hum", new float[4410]);
        var music = h.Rt.CreateObject("music").Add<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        // Marks the source as music, so the music volume applies to it; the fx source below leaves
        // this unset and follows the effects volume.
        music.Music = true;
        music.Volume = 0.8f;
        music.Play();
        var fx = h.Rt.CreateObject("fx").Add<AudioSource>();

        // The order is master, music, effects. The loop is already playing, so the device must be
        // sent a volume change: 0.8 * 0.5 * 0.5 = 0.2. The one-shot below starts at 0.5 * 0.25 =
        // 0.125.
        h.Rt.Audio.SetVolumes(0.5f, 0.5f, 0.25f);
        var change = device.Events.Last(e => e.Op == SilentSoundDevice.OpVolume);
        Assert.Equal(0.8f * 0.5f * 0.5f, change.Volume, 5);
        fx.PlayOnce(clip, 1f);
        Assert.Equal(0.5f * 0.25f, device.Events.Last(e => e.Op == SilentSoundDevice.OpPlay).Volume, 5);

        // Out-of-range settings are kept inside 0..1.
        h.Rt.Audio.SetVolumes(3f, -1f, 1f);
        // The music setting of -1 becomes 0 and silences the loop, while the master of 3 becomes
        // 1, so the effects volume below is 1 and not 3.
        Assert.Equal(0f, device.Events.Last(e => e.Op == SilentSoundDevice.OpVolume).Volume);
        Assert.Equal(1f, h.Rt.Audio.VolumeFor(false));
    }
}
