/*
 * Checks which sounds an audio source still controls after it has started them, and how it varies
 * their pitch. The tests play through a source, advance time with harness frames, and then read
 * the silent device's active voice count and event list. A second source, where there is one,
 * shows that stopping or pausing stays with its owner.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class AudioSourceTests
{
    static readonly SoundClip Short = new("short", new float[4410]);  // 0.1 s
    static readonly SoundClip Long = new("long", new float[44100]);   // 1 s

    [Fact]
    public void Stop_pause_and_resume_reach_the_one_shots_a_source_played()
    {
        using var h = new Harness();
        var device = (SilentSoundDevice)h.Rt.Sound;
        var source = h.Rt.CreateObject("guns").Add<AudioSource>();
        source.Clip = Long;
        source.Loop = true;
        source.Play();
        source.PlayOnce(Long);
        source.PlayOnce(Long);
        var other = h.Rt.CreateObject("other").Add<AudioSource>();
        other.PlayOnce(Long);
        // The looped clip, its two one-shots and the other source's shot make 4 voices.
        Assert.Equal(4, device.ActiveVoiceCount);

        source.Pause();
        h.Frame(0.5f);
        // Play events give the voices that were started, and IsPlaying keeps those sounding now.
        // Half a second does not use up a one-second clip, so a voice missing here was paused, not
        // finished.
        var playing = device.Events.Where(e => e.Op == SilentSoundDevice.OpPlay).Select(e => e.Voice).Count(device.IsPlaying);
        Assert.Equal(1, playing); // only the other source's shot
        source.Resume();
        Assert.Equal(4, device.Events.Where(e => e.Op == SilentSoundDevice.OpPlay).Select(e => e.Voice).Count(device.IsPlaying));

        // A restart (stop, then play once) leaves only the new shot sounding on this source.
        source.Stop();
        source.PlayOnce(Short);
        // The new short shot and the other source's long one.
        Assert.Equal(2, device.ActiveVoiceCount);
        source.Stop();
        Assert.Equal(1, device.ActiveVoiceCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.07f)]
    public void Repeated_shots_vary_in_pitch_within_the_jitter_and_not_at_all_without_it(float jitter)
    {
        using var h = new Harness();
        var device = (SilentSoundDevice)h.Rt.Sound;
        var source = h.Rt.CreateObject("guns").Add<AudioSource>();
        source.PitchJitter = jitter;
        for (var i = 0; i < 40; i++) source.PlayOnce(Short);
        var pitches = device.Events.Where(e => e.Op == SilentSoundDevice.OpPitch).Select(e => e.Pitch).ToList();
        // Without jitter no pitch call may be made at all, not even one that sets 1.
        if (jitter == 0f) { Assert.Empty(pitches); return; }
        Assert.Equal(40, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 1f - jitter, 1f + jitter));
        // Asking for more than 30 different values out of 40 leaves room for a few chance repeats.
        Assert.True(pitches.Distinct().Count() > 30, "each shot draws its own pitch");
        Assert.Contains(pitches, p => p < 1f);
        Assert.Contains(pitches, p => p > 1f);
    }

    [Fact]
    public void A_busy_source_keeps_track_of_its_latest_shots_and_forgets_finished_ones()
    {
        using var h = new Harness();
        var device = (SilentSoundDevice)h.Rt.Sound;
        var source = h.Rt.CreateObject("impacts").Add<AudioSource>();
        // Many short shots that finish as the frames go by, then more at once than it tracks.
        for (var i = 0; i < 200; i++) { source.PlayOnce(Short); h.Frame(0.05f); }
        // Lets the last short shots end, so that only long ones are counted below.
        h.Frame(0.2f);
        for (var i = 0; i < AudioSource.TrackedShots + 8; i++) source.PlayOnce(Long);
        source.Stop();
        Assert.Equal(8, device.ActiveVoiceCount); // the oldest few were let go and play out
        // Twelve frames of 0.1 s outlast the one-second clip.
        for (var i = 0; i < 12; i++) h.Frame(0.1f);
        Assert.Equal(0, device.ActiveVoiceCount);
    }
}
