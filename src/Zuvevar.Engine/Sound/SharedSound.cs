namespace Zuvevar.Engine;

/// <summary>
/// One audio device heard by several runtimes at once (the game, and a replay watched beside it).
/// A clip is loaded into the device once however many runtimes ask for it, so a runtime made again
/// and again (every replay watched, every jump back in one) adds nothing to what the device holds.
/// Each runtime plays through a <see cref="SoundGroup"/> of its own, which can be held, muted or
/// stopped without touching the others.
/// </summary>
public sealed class SharedSound(ISoundDevice device)
{
    readonly Dictionary<SoundClip, int> handles = new();
    readonly Lock gate = new();

    public ISoundDevice Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Clips the device holds.</summary>
    public int ClipsLoaded
    {
        get { lock (gate) return handles.Count; }
    }

    /// <summary>The device's handle of a clip, loading it the first time any runtime asks.</summary>
    public int Load(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            if (!handles.TryGetValue(clip, out var h))
            {
                h = Device.Load(clip);
                handles[clip] = h;
            }
            return h;
        }
    }

    /// <summary>A new group of voices on this device, for one runtime.</summary>
    public SoundGroup Group() => new(this);
}

/// <summary>
/// The voices one runtime started on a <see cref="SharedSound"/>. It is the runtime's sound
/// device, and keeps what the game asked of each voice, so the host can hold them all (pause and
/// give back exactly those it paused), mute them (one-shots skipped, loops kept going silently at
/// their volume) or stop them, and thin out one-shots when a replay plays fast. None of it is
/// ever read back by the game's rules: whether a sound plays never decides play.
/// </summary>
public sealed class SoundGroup : ISoundDevice
{
    struct Voice
    {
        public int Clip;
        public bool Loop;
        /// <summary>The volume the game set; the device has 0 while muted.</summary>
        public float Volume;
        /// <summary>Paused by the game itself (not by a hold).</summary>
        public bool Paused;
    }

    readonly SharedSound shared;
    readonly ISoundDevice device;
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> gone = new();
    // Per clip handle: when a one-shot of it last started, on the group's clock.
    readonly List<double> lastShot = new();
    double clock;
    int shots;
    bool held, muted;

    internal SoundGroup(SharedSound shared)
    {
        this.shared = shared;
        device = shared.Device;
    }

    /// <summary>While two one-shots of the same clip are closer than this (seconds of the group's
    /// own clock, the time its runtime passes to <see cref="Update"/>), the later is skipped. 0 skips none.</summary>
    public double ShotGap;
    /// <summary>At most this many one-shots sound at once; a new one past it is skipped. 0 is no limit.</summary>
    public int MaxShots;

    /// <summary>One-shots not played: muted, too close to the last of their clip, or too many at once.</summary>
    public long Skipped { get; private set; }

    /// <summary>Voices of this group still alive (sounding, paused or held).</summary>
    public int VoiceCount
    {
        get
        {
            Prune();
            return voices.Count;
        }
    }

    public bool IsReady => device.IsReady;

    public int Load(SoundClip clip) => shared.Load(clip);

    /// <summary>Every voice paused where it stands, or given back: a hold resumes only the voices it paused.</summary>
    public bool Held
    {
        get => held;
        set
        {
            if (held == value) return;
            held = value;
            foreach (var (id, v) in voices)
            {
                if (v.Paused) continue;
                if (held) device.Pause(id);
                else device.Resume(id);
            }
        }
    }

    /// <summary>
    /// Silent: new one-shots are skipped and the one-shots sounding stop (nothing is left over to
    /// burst out when the mute lifts); loops go on at volume 0 and come back at the volume the game
    /// last set when it lifts.
    /// </summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (muted)
            {
                foreach (var (id, v) in voices)
                {
                    if (v.Loop) device.SetVolume(id, 0f);
                    else gone.Add(id);
                }
                foreach (var id in gone) Forget(id, stop: true);
                gone.Clear();
            }
            else
                foreach (var (id, v) in voices)
                    if (v.Loop) device.SetVolume(id, v.Volume);
        }
    }

    public int Play(int clipHandle, float volume, bool loop)
    {
        if (!loop && !MayShoot(clipHandle))
        {
            Skipped++;
            return 0;
        }
        var id = device.Play(clipHandle, muted ? 0f : volume, loop);
        if (id <= 0) return id;
        if (held) device.Pause(id);
        voices[id] = new Voice { Clip = clipHandle, Loop = loop, Volume = volume };
        if (!loop)
        {
            shots++;
            while (lastShot.Count < clipHandle) lastShot.Add(double.NegativeInfinity);
            lastShot[clipHandle - 1] = clock;
        }
        return id;
    }

    bool MayShoot(int clip)
    {
        if (muted) return false;
        if (ShotGap > 0 && clip >= 1 && clip <= lastShot.Count && clock - lastShot[clip - 1] < ShotGap) return false;
        if (MaxShots > 0 && shots >= MaxShots)
        {
            Prune();
            if (shots >= MaxShots) return false;
        }
        return true;
    }

    public void Stop(int voice)
    {
        if (voices.ContainsKey(voice)) Forget(voice, stop: true);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        voices[voice] = v;
        if (!held) device.Pause(voice);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        voices[voice] = v;
        if (!held) device.Resume(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        voices[voice] = v;
        if (!muted || !v.Loop) device.SetVolume(voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.ContainsKey(voice)) device.SetPitch(voice, pitch);
    }

    /// <summary>As the game sees it: a held voice still counts as sounding, since the game did not pause it.</summary>
    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && !v.Paused && (held || device.IsPlaying(voice));

    public void Update(float unscaledDelta)
    {
        if (unscaledDelta > 0) clock += unscaledDelta;
        Prune();
        device.Update(unscaledDelta);
    }

    /// <summary>Stops the group's loops (music, fire) and lets its one-shots ring out.</summary>
    public void StopLoops()
    {
        foreach (var (id, v) in voices) if (v.Loop) gone.Add(id);
        foreach (var id in gone) Forget(id, stop: true);
        gone.Clear();
    }

    /// <summary>Stops every voice the group started.</summary>
    public void StopAll()
    {
        foreach (var (id, _) in voices) gone.Add(id);
        foreach (var id in gone) Forget(id, stop: true);
        gone.Clear();
    }

    /// <summary>Lets go of one-shots that have finished. A held or paused voice is not sounding but not over either.</summary>
    void Prune()
    {
        if (held) return;
        foreach (var (id, v) in voices)
            if (!v.Loop && !v.Paused && !device.IsPlaying(id)) gone.Add(id);
        foreach (var id in gone) Forget(id, stop: false);
        gone.Clear();
    }

    void Forget(int id, bool stop)
    {
        if (!voices.Remove(id, out var v)) return;
        if (!v.Loop) shots--;
        if (stop) device.Stop(id);
    }
}
