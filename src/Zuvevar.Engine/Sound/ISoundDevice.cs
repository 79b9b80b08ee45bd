namespace Zuvevar.Engine;

/// <summary>
/// What the engine needs from an audio back end. Clips are loaded once and referred to by handle;
/// every <see cref="Play"/> starts a new voice with its own id, so the same clip can overlap itself.
/// Voice ids are positive; calls on an unknown or finished voice do nothing.
/// </summary>
public interface ISoundDevice
{
    /// <summary>False when there is no audio output; the game still runs, just silently.</summary>
    bool IsReady { get; }

    /// <summary>Uploads a clip and returns its handle.</summary>
    int Load(SoundClip clip);

    /// <summary>Starts a voice of a loaded clip. Volume is 0..1 (clamped). Returns the voice id, or 0 if nothing plays.</summary>
    int Play(int clipHandle, float volume, bool loop);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Plays the voice faster or slower, higher or lower: 1 is as recorded.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>True while the voice is sounding: false once stopped or finished, and while paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame with real (unscaled) time, so slow motion or a paused game clock does not stretch sound.</summary>
    void Update(float unscaledDelta);
}

/// <summary>One call made on a <see cref="SilentSoundDevice"/>.</summary>
public readonly record struct SoundEvent(string Op, int Clip, int Voice, float Volume, bool Loop, float Pitch = 1f);

/// <summary>
/// A device that makes no sound but keeps track of voices as a real one would, and records every call in
/// <see cref="Events"/>. Used on machines without audio and by tests that check what the game played.
/// A one-shot voice finishes once <see cref="Update"/> has carried it past its clip's length; a looping
/// voice plays until stopped; a paused voice does not age.
/// </summary>
public sealed class SilentSoundDevice : ISoundDevice
{
    public const string OpLoad = "load", OpPlay = "play", OpStop = "stop", OpPause = "pause",
        OpResume = "resume", OpVolume = "volume", OpPitch = "pitch";

    sealed class Voice
    {
        public int Clip;
        public float Length;
        public bool Loop;
        public float Volume;
        public float Position;
        public bool Paused;
    }

    // Room made up front for a busy fight's voices sounding at once: a rare long sound (a level-up)
    // that set a new high would otherwise allocate in the middle of play.
    const int VoiceRoom = 64;
    readonly List<float> clipLengths = [];
    readonly Dictionary<int, Voice> voices = new(VoiceRoom);
    readonly List<int> finished = new(VoiceRoom);
    readonly Stack<Voice> spare = new(VoiceRoom);
    int nextVoice = 1;

    public SilentSoundDevice()
    {
        for (var i = 0; i < VoiceRoom; i++) spare.Push(new Voice());
    }

    /// <summary>How many events <see cref="Events"/> keeps; older ones are dropped so a long silent game does not grow.</summary>
    public const int EventLimit = 1024;

    /// <summary>What was asked of the device, oldest first (at most the last <see cref="EventLimit"/>).</summary>
    public List<SoundEvent> Events { get; } = new(EventLimit);

    void Record(SoundEvent e)
    {
        if (Events.Count == EventLimit) Events.RemoveRange(0, EventLimit / 2);
        Events.Add(e);
    }

    public bool IsReady => true;

    /// <summary>Voices still alive (playing or paused).</summary>
    public int ActiveVoiceCount => voices.Count;

    public int Load(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clipLengths.Add(clip.Length);
        int handle = clipLengths.Count;
        Record(new(OpLoad, handle, 0, 0, false));
        return handle;
    }

    public int Play(int clipHandle, float volume, bool loop)
    {
        if (clipHandle < 1 || clipHandle > clipLengths.Count)
            throw new ArgumentOutOfRangeException(nameof(clipHandle), clipHandle, "No clip was loaded with this handle.");
        int id = nextVoice++;
        // Voices are reused: a fight plays several sounds a step.
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = clipHandle;
        v.Length = clipLengths[clipHandle - 1];
        v.Loop = loop;
        v.Volume = ClampVolume(volume);
        v.Position = 0f;
        v.Paused = false;
        voices[id] = v;
        Record(new(OpPlay, clipHandle, id, v.Volume, loop));
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Record(new(OpStop, v.Clip, voice, v.Volume, v.Loop));
        spare.Push(v);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Record(new(OpPause, v.Clip, voice, v.Volume, v.Loop));
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Record(new(OpResume, v.Clip, voice, v.Volume, v.Loop));
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = ClampVolume(volume);
        Record(new(OpVolume, v.Clip, voice, v.Volume, v.Loop));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Record(new(OpPitch, v.Clip, voice, v.Volume, v.Loop, pitch));
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;

    /// <summary>Volume a live voice is set to, or null if the voice is gone.</summary>
    public float? VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public void Update(float unscaledDelta)
    {
        if (!(unscaledDelta > 0)) return;
        foreach (var (id, v) in voices)
        {
            if (v.Paused || v.Loop) continue;
            v.Position += unscaledDelta;
            if (v.Position >= v.Length) finished.Add(id);
        }
        foreach (int id in finished)
            if (voices.Remove(id, out var v)) spare.Push(v);
        finished.Clear();
    }

    static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
