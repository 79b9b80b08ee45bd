using System.Runtime.InteropServices;
using Raylib_cs;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

/// <summary>
/// Sound through the audio device. One-shots play from a small pool of aliases per clip (the
/// aliases share the clip's samples), so a gun can overlap its own echo; when the pool is full
/// the oldest voice of that clip gives way. Loops stream from the clip's WAV bytes with looping
/// on, which closes the seam without a gap. Voice ids only ever grow, so a stale id never
/// reaches a slot that has moved on to another voice.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice, IDisposable
{
    /// <summary>Voices of one clip that may sound at once.</summary>
    public const int VoicesPerClip = 8;

    sealed class Slot
    {
        public Sound Sound;
        public bool IsAlias;
        public int Voice;     // 0 when free
        public bool Paused;
    }

    sealed class ClipData
    {
        public required string Name;
        public required Sound Sound;
        public readonly List<Slot> Slots = new();
        public byte* Wav;     // kept alive for looping streams, which read it in place
        public int WavLength;
    }

    sealed class LoopVoice
    {
        public int Voice;
        public Music Music;
        public bool Paused;
    }

    readonly Log log;
    readonly List<ClipData> clips = new();
    readonly List<LoopVoice> loops = new();
    readonly Dictionary<int, Slot> oneShots = new();
    int nextVoice = 1;
    bool disposed;

    RaylibSoundDevice(Log log) => this.log = log;

    /// <summary>The real device, or a silent stand-in (after one log line) when the machine has no audio output.</summary>
    public static ISoundDevice Open(Log log)
    {
        AlsaMessages.Redirect(log);
        RaylibLog.Quietly(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device, running silent");
            return new SilentSoundDevice();
        }
        var device = new RaylibSoundDevice(log);
        // The mixed output, in floats before it is turned into the device's samples: headroom and a limiter, so a crowd never clips.
        mix = new Limiter(MixRate);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        return device;
    }

    /// <summary>The audio back end's usual output rate and its channels; another rate only stretches the release a little.</summary>
    const int MixRate = 44100, MixChannels = 2;
    static Limiter? mix;

    /// <summary>What the limiter on the mixed output has seen so far (read once the game is over).</summary>
    public static Limiter? Mix => mix;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames)
    {
        mix?.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);
    }

    public bool IsReady => !disposed;

    public int Load(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var wav = WavEncoder.Encode(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) log.Warn($"sound '{clip.Name}' could not be loaded; it will be silent");

        var data = new ClipData { Name = clip.Name, Sound = sound };
        data.WavLength = wav.Length;
        data.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data.Wav, wav.Length));
        clips.Add(data);
        return clips.Count;
    }

    public int Play(int clipHandle, float volume, bool loop)
    {
        if (clipHandle < 1 || clipHandle > clips.Count)
            throw new ArgumentOutOfRangeException(nameof(clipHandle), clipHandle, "No clip was loaded with this handle.");
        var clip = clips[clipHandle - 1];
        if (!Raylib.IsSoundValid(clip.Sound)) return 0;
        volume = Clamp(volume);
        return loop ? PlayLoop(clip, volume) : PlayOnce(clip, volume);
    }

    int PlayOnce(ClipData clip, float volume)
    {
        var slot = FreeSlot(clip);
        if (slot.Voice != 0)
        {
            Raylib.StopSound(slot.Sound);
            oneShots.Remove(slot.Voice);
        }
        slot.Voice = nextVoice++;
        slot.Paused = false;
        oneShots[slot.Voice] = slot;
        Raylib.SetSoundVolume(slot.Sound, volume);
        Raylib.SetSoundPitch(slot.Sound, 1f); // a reused slot keeps the last voice's pitch otherwise
        Raylib.PlaySound(slot.Sound);
        return slot.Voice;
    }

    Slot FreeSlot(ClipData clip)
    {
        foreach (var s in clip.Slots)
            if (s.Voice == 0 || !s.Paused && !Raylib.IsSoundPlaying(s.Sound)) return s;
        if (clip.Slots.Count < VoicesPerClip)
        {
            var first = clip.Slots.Count == 0;
            var s = new Slot { Sound = first ? clip.Sound : Raylib.LoadSoundAlias(clip.Sound), IsAlias = !first };
            clip.Slots.Add(s);
            return s;
        }
        // All busy: the oldest voice gives way.
        var oldest = clip.Slots[0];
        foreach (var s in clip.Slots) if (s.Voice < oldest.Voice) oldest = s;
        return oldest;
    }

    int PlayLoop(ClipData clip, float volume)
    {
        var music = Raylib.LoadMusicStreamFromMemory((sbyte*)WavType, clip.Wav, clip.WavLength);
        if (!Raylib.IsMusicValid(music))
        {
            log.Warn($"loop '{clip.Name}' could not be streamed; it will be silent");
            return 0;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        var v = new LoopVoice { Voice = nextVoice++, Music = music };
        loops.Add(v);
        return v.Voice;
    }

    // ".wav" as a C string for the pointer overload (the stream keeps our own copy of the bytes).
    static readonly nint WavType = Marshal.StringToHGlobalAnsi(".wav");

    public void Stop(int voice)
    {
        if (FindSlot(voice) is { } s)
        {
            Raylib.StopSound(s.Sound);
            oneShots.Remove(voice);
            s.Voice = 0;
            s.Paused = false;
            return;
        }
        var i = FindLoop(voice);
        if (i < 0) return;
        var l = loops[i];
        Raylib.StopMusicStream(l.Music);
        Raylib.UnloadMusicStream(l.Music);
        loops.RemoveAt(i);
    }

    public void Pause(int voice)
    {
        if (FindSlot(voice) is { } s)
        {
            if (!s.Paused && Raylib.IsSoundPlaying(s.Sound)) { Raylib.PauseSound(s.Sound); s.Paused = true; }
            return;
        }
        var i = FindLoop(voice);
        if (i < 0 || loops[i].Paused) return;
        Raylib.PauseMusicStream(loops[i].Music);
        loops[i].Paused = true;
    }

    public void Resume(int voice)
    {
        if (FindSlot(voice) is { } s)
        {
            if (s.Paused) { Raylib.ResumeSound(s.Sound); s.Paused = false; }
            return;
        }
        var i = FindLoop(voice);
        if (i < 0 || !loops[i].Paused) return;
        Raylib.ResumeMusicStream(loops[i].Music);
        loops[i].Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        volume = Clamp(volume);
        if (FindSlot(voice) is { } s) { Raylib.SetSoundVolume(s.Sound, volume); return; }
        var i = FindLoop(voice);
        if (i >= 0) Raylib.SetMusicVolume(loops[i].Music, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!(pitch > 0f)) return;
        if (FindSlot(voice) is { } s) { Raylib.SetSoundPitch(s.Sound, pitch); return; }
        var i = FindLoop(voice);
        if (i >= 0) Raylib.SetMusicPitch(loops[i].Music, pitch);
    }

    public bool IsPlaying(int voice)
    {
        if (FindSlot(voice) is { } s) return !s.Paused;
        var i = FindLoop(voice);
        return i >= 0 && !loops[i].Paused;
    }

    public void Update(float unscaledDelta)
    {
        // Streams are refilled from here; a paused one keeps its place.
        foreach (var l in loops) if (!l.Paused) Raylib.UpdateMusicStream(l.Music);
    }

    /// <summary>The slot a one-shot voice is sounding (or paused) in; null once it finished or was replaced.</summary>
    Slot? FindSlot(int voice)
    {
        if (!oneShots.TryGetValue(voice, out var s)) return null;
        if (s.Voice == voice && (s.Paused || Raylib.IsSoundPlaying(s.Sound))) return s;
        oneShots.Remove(voice);
        if (s.Voice == voice) s.Voice = 0;
        return null;
    }

    int FindLoop(int voice)
    {
        if (voice <= 0) return -1;
        for (var i = 0; i < loops.Count; i++) if (loops[i].Voice == voice) return i;
        return -1;
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var l in loops)
        {
            Raylib.StopMusicStream(l.Music);
            Raylib.UnloadMusicStream(l.Music);
        }
        loops.Clear();
        oneShots.Clear();
        foreach (var c in clips)
        {
            foreach (var s in c.Slots) if (s.IsAlias) Raylib.UnloadSoundAlias(s.Sound);
            Raylib.UnloadSound(c.Sound);
            NativeMemory.Free(c.Wav);
        }
        clips.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The Linux sound library prints its own complaints (a machine without a sound card gets dozens)
/// straight to stderr. They are kept out of the way: each becomes one debug line in the log.
/// </summary>
internal static unsafe class AlsaMessages
{
    static Log? target;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public static void Redirect(Log log)
    {
        if (!OperatingSystem.IsLinux()) return;
        target = log;
        try
        {
            snd_lib_error_set_handler(&OnMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: the audio back end will say what it found instead.
        }
    }

    // The native handler takes a printf format and more arguments; the fixed ones say enough.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnMessage(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var where = $"{Marshal.PtrToStringAnsi((nint)file)}:{line} {Marshal.PtrToStringAnsi((nint)function)}";
            target?.Debug($"alsa: {where} (error {err}): {Marshal.PtrToStringAnsi((nint)format)}");
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }
}
