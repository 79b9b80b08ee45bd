/*
 * Tests how several sound groups share one device through SharedSound: clips load once, while
 * holding, muting, thinning and stopping stay within a group. Some tests play through a Runtime's
 * AudioSource and others call the group directly. Results are read from SilentSoundDevice, whose
 * event list records loads and plays in order and whose voices show what is sounding. Several
 * checks find a voice by its place in the order of plays, so adding a play in the middle of a test
 * shifts those numbers.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class SharedSoundTests
{
    static readonly SoundClip Shot = new("shot", new float[4410]);    // 0.1 s
    static readonly SoundClip Bite = new("bite", new float[44100]);   // 1 s
    /// <summary>
    /// Same length as Bite but a separate clip, so it counts as a load of its own.
    /// </summary>
    static readonly SoundClip Music = new("music", new float[44100]);

    static (SilentSoundDevice device, SharedSound shared) Device()
    {
        var device = new SilentSoundDevice();
        return (device, new SharedSound(device));
    }

    /// <summary>
    /// Without a loop clip the source has no clip of its own and serves just for PlayOnce.
    /// </summary>
    static AudioSource Source(Runtime rt, SoundClip? loop = null)
    {
        var s = rt.CreateObject("source").Add<AudioSource>();
        s.Clip = loop;
        s.Loop = loop != null;
        return s;
    }

    static int Loads(SilentSoundDevice d) => d.Events.Count(e => e.Op == SilentSoundDevice.OpLoad);

    [Fact]
    public void A_clip_is_loaded_once_however_many_runtimes_come_and_go()
    {
        var (device, shared) = Device();
        for (var i = 0; i < 5; i++)
        {
            // Disposed at the end of each pass, while the device and the shared sound live on, as
            // they must for loaded clips to be reused.
            using var rt = new Runtime(new RuntimeOptions { Sound = shared.Group() });
            rt.Audio.Preload([Shot, Bite]);
            var s = Source(rt, Music);
            s.Play();
            s.PlayOnce(Shot);
            s.PlayOnce(Bite);
            ((SoundGroup)rt.Sound).StopAll();
        }
        // Five passes ask for three clips each, 15 requests in all, and the device may see just
        // three loads.
        Assert.Equal(3, Loads(device));
        Assert.Equal(3, shared.ClipsLoaded);
        Assert.Equal(0, device.ActiveVoiceCount);
    }

    [Fact]
    public void A_hold_pauses_what_sounds_and_gives_back_only_what_it_paused()
    {
        var (device, shared) = Device();
        var group = shared.Group();
        var other = shared.Group();
        using var rt = new Runtime(new RuntimeOptions { Sound = group });
        var music = Source(rt, Music);
        music.Play();
        var paused = Source(rt, Music);
        paused.Play();
        paused.Pause(); // the game's own pause, e.g. its pause menu
        var shots = Source(rt);
        shots.PlayOnce(Bite);
        // The fourth play on the device, after the music (1), the paused music (2) and the bite
        // (3). The VoiceOf calls below rely on these numbers.
        var elsewhere = other.Play(other.Load(Bite), 1f, loop: true);

        group.Held = true;
        Assert.False(device.IsPlaying(VoiceOf(device, 1)));
        Assert.False(device.IsPlaying(VoiceOf(device, 3)));
        Assert.True(device.IsPlaying(elsewhere)); // another group's voices are left alone
        Assert.True(music.IsPlaying);             // the game did not pause it: to the game it still sounds
        group.Update(5f);                          // held: the bite does not age out
        // Five seconds is well past the bite's one second, so it can sound again after the hold
        // only if its time stood still in both the group and the device.
        device.Update(5f);

        group.Held = false;
        Assert.True(device.IsPlaying(VoiceOf(device, 1)));
        Assert.True(device.IsPlaying(VoiceOf(device, 3)));
        Assert.False(paused.IsPlaying);           // still the game's to resume
        paused.Resume();
        Assert.True(paused.IsPlaying);
    }

    /// <summary>The voice of the n-th play on the device.</summary>
    static int VoiceOf(SilentSoundDevice d, int n) => d.Events.Where(e => e.Op == SilentSoundDevice.OpPlay).ElementAt(n - 1).Voice;

    [Fact]
    public void Muted_skips_and_stops_one_shots_and_keeps_loops_going_silently_at_their_volume()
    {
        var (device, shared) = Device();
        var group = shared.Group();
        using var rt = new Runtime(new RuntimeOptions { Sound = group });
        var music = Source(rt, Music);
        music.Volume = 0.8f;
        music.Play();
        var shots = Source(rt);
        shots.PlayOnce(Bite);
        // The music was the first play, so the bite is the second.
        var bite = VoiceOf(device, 2);

        group.Muted = true;
        Assert.False(device.IsPlaying(bite)); // nothing left to burst out later
        for (var i = 0; i < 20; i++) shots.PlayOnce(Shot);
        var fire = Source(rt, Music);
        fire.Volume = 0.5f;
        fire.Play();                          // a loop started while muted
        music.Volume = 0.6f;                  // and one changed while muted
        // Counts the 20 refused shots but not the bite, which was already playing and was stopped
        // instead.
        Assert.Equal(20, group.Skipped);
        Assert.Equal(0f, device.VolumeOf(VoiceOf(device, 1)));
        // The refused shots never reached the device, so the fire loop is its third play.
        Assert.Equal(0f, device.VolumeOf(VoiceOf(device, 3)));
        Assert.True(music.IsPlaying);

        group.Muted = false;
        // Unmuting restores 0.6, the volume set while muted, and not the 0.8 the loop started
        // with.
        Assert.Equal(0.6f, device.VolumeOf(VoiceOf(device, 1)));
        Assert.Equal(0.5f, device.VolumeOf(VoiceOf(device, 3)));
        // Music, bite and fire make three, so unmuting raised the volume of the running loops and
        // did not start them again.
        Assert.Equal(3, device.Events.Count(e => e.Op == SilentSoundDevice.OpPlay));
        shots.PlayOnce(Shot);
        Assert.Equal(4, device.Events.Count(e => e.Op == SilentSoundDevice.OpPlay));
    }

    /// <summary>
    /// With a gap of 1/8 s, every fourth request plays: 0, 4, up to 48, which makes 13. With two at
    /// once, requests 0, 1, 4, 5 and so on play: two in each of 12 full groups of four, plus the
    /// last two, 26. These fractions are exact in binary, so rounding cannot shift a shot across a
    /// boundary.
    /// </summary>
    [Theory]
    // gap (s), most at once, then how many of 50 shots asked 1/32 s apart play (a shot lasts 1/8 s)
    [InlineData(0, 0, 50)]       // no thinning: all of them
    [InlineData(0.125, 0, 13)]   // one per 1/8 s
    [InlineData(0, 2, 26)]       // two at once: two more each time the last two have finished
    public void Fast_play_thins_one_shots_by_gap_and_by_how_many_sound(double gap, int most, int played)
    {
        var (device, shared) = Device();
        var group = shared.Group();
        group.ShotGap = gap;
        group.MaxShots = most;
        // One sample at 8 samples a second lasts 1/8 s, or four steps of the loop below.
        var clip = group.Load(new SoundClip("tick", new float[1], sampleRate: 8));
        var ids = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            var id = group.Play(clip, 1f, loop: false);
            // A skipped shot returns an id that is not positive, so ids collects just the shots
            // that played.
            if (id > 0) ids.Add(id);
            if (most > 0) Assert.InRange(device.ActiveVoiceCount, 0, most);
            group.Update(1 / 32f);
        }
        Assert.Equal(played, ids.Count);
        Assert.Equal(50 - played, group.Skipped);
        // Loops are never thinned.
        Assert.True(group.Play(clip, 1f, loop: true) > 0);
    }

    [Fact]
    public void Stopping_loops_lets_one_shots_ring_out_and_stopping_all_leaves_nothing()
    {
        var (device, shared) = Device();
        var group = shared.Group();
        var keep = shared.Group();
        // The handle is used with both groups, which works because they share one set of loaded
        // clips.
        var clip = group.Load(Bite);
        group.Play(clip, 1f, loop: true);
        var shot = group.Play(clip, 1f, loop: false);
        keep.Play(clip, 1f, loop: true);

        group.StopLoops();
        // The one voice left is the shot; the other group's loop is not in this group's count.
        Assert.Equal(1, group.VoiceCount);
        Assert.True(device.IsPlaying(shot));
        group.StopAll();
        Assert.Equal(0, group.VoiceCount);
        Assert.Equal(1, device.ActiveVoiceCount); // the other group's loop
    }
}
