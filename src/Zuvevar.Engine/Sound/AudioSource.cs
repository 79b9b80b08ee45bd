namespace Zuvevar.Engine;

/// <summary>Loads clips into the sound device once and ages voices every frame.</summary>
public sealed class AudioMixer
{
    readonly Runtime runtime;
    readonly Dictionary<SoundClip, int> handles = new();

    internal AudioMixer(Runtime runtime) => this.runtime = runtime;

    /// <summary>Scales every source; 0 silences the game.</summary>
    public float MasterVolume = 1f;
    /// <summary>Scales the sources marked as music, on top of the master volume.</summary>
    public float MusicVolume = 1f;
    /// <summary>Scales every other source (effects, voices), on top of the master volume.</summary>
    public float EffectsVolume = 1f;

    readonly List<AudioSource> sources = new();

    /// <summary>Sets the three volumes and passes them on at once to the voices that are sounding.</summary>
    public void SetVolumes(float master, float music, float effects)
    {
        MasterVolume = master;
        MusicVolume = music;
        EffectsVolume = effects;
        for (var i = 0; i < sources.Count; i++) sources[i].Volume = sources[i].Volume;
    }

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Drop(AudioSource s) => sources.Remove(s);

    /// <summary>The factor a source of that kind plays at.</summary>
    public float VolumeFor(bool music) => Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(music ? MusicVolume : EffectsVolume, 0f, 1f);

    internal int HandleFor(SoundClip clip)
    {
        if (!handles.TryGetValue(clip, out var h))
        {
            h = runtime.Sound.Load(clip);
            handles[clip] = h;
        }
        return h;
    }

    /// <summary>Loads clips ahead of their first use, so the first shot does not hitch.</summary>
    public void Preload(IEnumerable<SoundClip> clips)
    {
        foreach (var c in clips) HandleFor(c);
    }

    internal void Update() => runtime.Sound.Update(runtime.Time.UnscaledDelta);
}

/// <summary>
/// A place sounds play from: one main voice (clip, loop, volume) plus any number of one-shots.
/// Stopping, pausing and resuming the source reach its one-shots too, as far as the last
/// <see cref="TrackedShots"/> of them that still sound.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How many sounding one-shots a source keeps track of; an older one left over plays out by itself.</summary>
    public const int TrackedShots = 32;

    int voice;
    float volume = 1f;
    readonly int[] shots = new int[TrackedShots];
    int shotCount;
    bool paused;

    public SoundClip? Clip;
    public bool Loop;
    /// <summary>Plays on the music volume rather than the effects volume.</summary>
    public bool Music;

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (voice > 0) Runtime.Sound.SetVolume(voice, Scaled(value));
        }
    }

    public bool IsPlaying => voice > 0 && Runtime.Sound.IsPlaying(voice);

    float Scaled(float v) => Math.Clamp(v, 0f, 1f) * Runtime.Audio.VolumeFor(Music);

    protected internal override void Attached() => Runtime.Audio.Add(this);

    protected internal override void Detached()
    {
        Runtime.Audio.Drop(this);
        if (Loop) Stop();
    }

    /// <summary>Plays the source's own clip on its main voice, replacing what was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null) return;
        voice = Runtime.Sound.Play(Runtime.Audio.HandleFor(Clip), Scaled(volume), Loop);
    }

    /// <summary>
    /// Each one-shot plays at a pitch drawn within this far either side of 1, so a sound repeated
    /// fast (shots, hits, bites) does not drone. 0 plays every one as recorded.
    /// </summary>
    public float PitchJitter;

    /// <summary>Plays a clip once on top of whatever this source is playing.</summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var id = Runtime.Sound.Play(Runtime.Audio.HandleFor(clip), Scaled(volumeScale * volume), false);
        if (id <= 0) return;
        // Drawn only when a voice plays, which the sound device decides: never from the run's random.
        if (PitchJitter > 0f) Runtime.Sound.SetPitch(id, 1f + Runtime.SoundRandom.Range(-PitchJitter, PitchJitter));
        Track(id);
    }

    void Track(int id)
    {
        var sound = Runtime.Sound;
        // Finished one-shots drop out; while paused every one is kept, since paused voices do not sound.
        if (!paused)
        {
            var kept = 0;
            for (var i = 0; i < shotCount; i++)
                if (sound.IsPlaying(shots[i])) shots[kept++] = shots[i];
            shotCount = kept;
        }
        if (shotCount == shots.Length)
        {
            Array.Copy(shots, 1, shots, 0, shots.Length - 1);
            shotCount--;
        }
        shots[shotCount++] = id;
    }

    /// <summary>Stops the main voice and the one-shots.</summary>
    public void Stop()
    {
        var sound = Runtime.Sound;
        if (voice > 0) sound.Stop(voice);
        voice = 0;
        for (var i = 0; i < shotCount; i++) sound.Stop(shots[i]);
        shotCount = 0;
        paused = false;
    }

    public void Pause()
    {
        var sound = Runtime.Sound;
        paused = true;
        if (voice > 0) sound.Pause(voice);
        for (var i = 0; i < shotCount; i++) sound.Pause(shots[i]);
    }

    public void Resume()
    {
        var sound = Runtime.Sound;
        paused = false;
        if (voice > 0) sound.Resume(voice);
        for (var i = 0; i < shotCount; i++) sound.Resume(shots[i]);
    }
}
