using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Watching a recorded run: played at the pace it was recorded, paused, at 1×, 2× or 4×, or
/// jumped to the last ten seconds before death (played through unseen up to there; from the start
/// again when the jump is backwards). Its controls come from the real devices, never from the
/// recording: Space or P (pad South) pauses, 1, 2 and 4 (pad bumpers) set the speed, K (pad North)
/// jumps, Esc (pad East) leaves; the bar's buttons do the same with the mouse.
/// The run is heard as it was played, through a sound group of the watcher's: held while paused,
/// silent while a jump plays ahead, thinned out at 2× and 4×, and stopped on leaving.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>The jump lands this long before the recording's end.</summary>
    public const double LastSeconds = 10;
    /// <summary>Longest a frame spends playing ahead for a jump, so the window keeps answering.</summary>
    public double JumpBudgetMs = 25;
    /// <summary>Played fast, a one-shot does not start again within this much real time of the last
    /// of its clip, and no more than <see cref="FastShots"/> sound at once: the run stays a run, not a roar.</summary>
    public const double FastShotGap = 0.06;
    public const int FastShots = 12;

    readonly ReplayFile file;
    readonly Log log;
    readonly PictureBook? pictures;
    readonly SoundGroup? sound;
    readonly AudioMixer? volumes;
    readonly double length;
    double owed;
    double? jumpTo;

    /// <param name="sound">Where the replay is heard; silent when null.</param>
    /// <param name="volumes">The watcher's volume settings, heard in place of those the run was recorded with.</param>
    public ReplayViewer(ReplayFile file, Log log, PictureBook? pictures = null, SoundGroup? sound = null, AudioMixer? volumes = null)
    {
        this.file = file;
        this.log = log;
        this.pictures = pictures;
        this.sound = sound;
        this.volumes = volumes;
        length = Replays.RecordedSeconds(file);
        Player = NewPlayer();
    }

    ReplayPlayer NewPlayer()
    {
        var p = new ReplayPlayer(file, log, pictures, sound);
        if (volumes != null) p.Runtime.Audio.SetVolumes(volumes.MasterVolume, volumes.MusicVolume, volumes.EffectsVolume);
        return p;
    }

    /// <summary>Reads and opens a replay file; the exception says in words what is wrong with it.</summary>
    public static ReplayViewer Open(string path, Log log, PictureBook? pictures = null, SoundGroup? sound = null, AudioMixer? volumes = null)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > ReplayFile.MaxFileBytes) throw new ReplayException($"the replay is larger than {ReplayFile.MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay '{path}' cannot be read: {e.Message}");
        }
        return new ReplayViewer(ReplayFile.Parse(bytes), log, pictures, sound, volumes);
    }

    public ReplayPlayer Player { get; private set; }
    /// <summary>The runtime to draw; a new one after a backward jump (count in <see cref="Restarts"/>).</summary>
    public Runtime Runtime => Player.Runtime;
    public int Restarts { get; private set; }
    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool Closed { get; private set; }
    public bool Jumping => jumpTo != null;
    public double Length => length;

    /// <summary>One frame of the watching window: the controls, then as many recorded frames as fall due.</summary>
    public void Frame(float realDelta, IInput devices)
    {
        Controls(devices);
        if (Closed)
        {
            sound?.StopAll();
            return;
        }
        Hear();
        if (jumpTo is { } target) PlayAhead(target);
        else if (!Paused && !Player.Ended)
        {
            owed += Math.Min(realDelta, 0.1f) * Speed;
            // Frames at the recording's own pace: one is played once the time it took has come.
            while (!Player.Ended && owed > 0)
            {
                var before = Player.Played;
                if (!StepOrClose()) break;
                owed -= Player.Played - before;
            }
        }
        if (Player.Ended) Hear();
        DrawBar(devices);
        HoldBottom();
    }

    RegionQueue? bottom;
    Runtime? bottomOf;

    /// <summary>The bar lies along the bottom of the screen: the watched game's panels there (the tip, a perk's card) wait behind it.</summary>
    void HoldBottom()
    {
        if (bottomOf != Runtime)
        {
            bottomOf = Runtime;
            bottom = Runtime.FindByName(HudRegions.Bottom.Name)?.Get<RegionQueue>();
        }
        if (bottom != null) bottom.Held = true;
    }

    // A frame the replay cannot play ends the watching, told in the log, never the window's loop.
    bool StepOrClose()
    {
        try { return Player.Step(); }
        catch (ReplayException e)
        {
            log.Warn($"the replay stopped: {e.Message}");
            Closed = true;
            return false;
        }
    }

    /// <summary>The replay's sound follows what is shown: silent while a jump plays ahead, held
    /// while paused, thinned out when fast, its loops stopped once the recording is over (nothing
    /// keeps them fed then).</summary>
    void Hear()
    {
        if (sound == null) return;
        sound.Muted = Jumping;
        sound.Held = Paused && !Jumping;
        // The group's clock is the recording's time, which runs Speed times faster than the watcher's.
        sound.ShotGap = Speed > 1 ? FastShotGap * Speed : 0;
        sound.MaxShots = Speed > 1 ? FastShots : 0;
        if (Player.Ended) sound.StopLoops();
    }

    void Controls(IInput d)
    {
        Click(d);
        if (Closed) return;
        if (d.WasPressed(Key.Escape) || d.PadPressed(PadButton.East)) { Closed = true; return; }
        if (d.WasPressed(Key.Space) || d.WasPressed(Key.P) || d.PadPressed(PadButton.South)) Paused = !Paused;
        if (d.WasPressed(Key.Num1)) Speed = 1;
        if (d.WasPressed(Key.Num2)) Speed = 2;
        if (d.WasPressed(Key.Num4)) Speed = 4;
        if (d.PadPressed(PadButton.RightBumper)) Speed = Speeds[Math.Min(Array.IndexOf(Speeds, Speed) + 1, Speeds.Length - 1)];
        if (d.PadPressed(PadButton.LeftBumper)) Speed = Speeds[Math.Max(Array.IndexOf(Speeds, Speed) - 1, 0)];
        if (d.WasPressed(Key.K) || d.PadPressed(PadButton.North)) JumpToEnd();
    }

    /// <summary>To the last ten seconds before death (or the recording's end).</summary>
    public void JumpToEnd()
    {
        var target = Math.Max(0, length - LastSeconds);
        // Silent from here: the seconds passed over are not heard, not even the new runtime's first music.
        if (sound != null) sound.Muted = true;
        if (target < Player.Played)
        {
            sound?.StopAll();
            Player.Dispose();
            Player = NewPlayer();
            Restarts++;
        }
        jumpTo = target;
        owed = 0;
        Paused = false;
        Speed = 1; // the last seconds are watched as they happened
    }

    void PlayAhead(double target)
    {
        var clock = Stopwatch.StartNew();
        while (Player.Played < target && clock.Elapsed.TotalMilliseconds < JumpBudgetMs)
            if (!StepOrClose()) break;
        if (Player.Played >= target || Player.Ended)
        {
            jumpTo = null;
            Hear();
        }
    }

    /// <summary>The watch bar's buttons, left to right.</summary>
    public enum BarButton { Pause, Speed1, Speed2, Speed4, Last10, Leave }

    /// <summary>One button of the watch bar in screen pixels (y down).</summary>
    public readonly record struct BarSlot(BarButton Button, float X, float Y, float W, float H)
    {
        public bool Holds(System.Numerics.Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    }

    static readonly float[] SlotWidths = [170, 90, 90, 90, 190, 150];
    const float SlotGap = 12, SlotHeight = 64, PanelPad = 18;

    /// <summary>Where the watch bar's buttons lie on a screen of this size: a row centred near the bottom.</summary>
    public static BarSlot[] Bar(System.Numerics.Vector2 screen)
    {
        var unit = MathF.Max(screen.Y / 1080f, 0.4f);
        var total = (SlotWidths.Sum() + SlotGap * (SlotWidths.Length - 1)) * unit;
        var x = (screen.X - total) / 2f;
        var y = screen.Y - (PanelPad + SlotHeight + 40) * unit;
        var slots = new BarSlot[SlotWidths.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new BarSlot((BarButton)i, x, y, SlotWidths[i] * unit, SlotHeight * unit);
            x += (SlotWidths[i] + SlotGap) * unit;
        }
        return slots;
    }

    void Click(IInput d)
    {
        if (!d.PointerPressed) return;
        foreach (var slot in Bar(d.ScreenSize))
        {
            if (!slot.Holds(d.PointerPosition)) continue;
            switch (slot.Button)
            {
                case BarButton.Pause: Paused = !Paused; break;
                case BarButton.Speed1: Speed = 1; break;
                case BarButton.Speed2: Speed = 2; break;
                case BarButton.Speed4: Speed = 4; break;
                case BarButton.Last10: JumpToEnd(); break;
                case BarButton.Leave: Closed = true; break;
            }
            return;
        }
    }

    /// <summary>A button's caption this frame, and whether it shows as on (the speed played, or paused).</summary>
    public (string Text, bool On) Shows(BarButton b) => b switch
    {
        BarButton.Pause => (Paused ? "PAUSED" : "PAUSE", Paused),
        BarButton.Speed1 => ("1x", Speed == 1),
        BarButton.Speed2 => ("2x", Speed == 2),
        BarButton.Speed4 => ("4x", Speed == 4),
        BarButton.Last10 => ("LAST 10 S", Jumping),
        _ => ("LEAVE", false),
    };

    void DrawBar(IInput d)
    {
        var screen = d.ScreenSize;
        var labels = Runtime.Labels;
        labels.Clear();
        var unit = MathF.Max(screen.Y / 1080f, 0.4f);
        var slots = Bar(screen);
        var first = slots[0];
        var last = slots[^1];
        var pad = PanelPad * unit;
        var top = first.Y - 56 * unit;
        labels.Box(first.X - pad, top - pad, last.X + last.W - first.X + 2 * pad, first.Y + first.H - top + 2 * pad + 30 * unit,
            Palette.PanelDark, Palette.Ash with { A = 0.5f });

        var state = Jumping ? "jumping to the last 10 s..." : Player.Ended ? "the end" : Paused ? "paused" : $"playing at {Speed}x";
        var at = TimeSpan.FromSeconds(Player.Played);
        var all = TimeSpan.FromSeconds(length);
        labels.Draw(first.X, top, 200 * unit, 44 * unit, "REPLAY", 40 * unit, Palette.Blood);
        labels.Draw(first.X, top + 4 * unit, last.X + last.W - first.X, 40 * unit, $"{at:m\\:ss} / {all:m\\:ss}   {state}", 32 * unit, Palette.Bone, TextAlign.Right);

        foreach (var slot in slots)
        {
            var (text, on) = Shows(slot.Button);
            var hover = slot.Holds(d.PointerPosition);
            var fill = on ? Palette.Gold : hover ? Palette.Ash with { A = 0.45f } : Palette.Ink;
            labels.Box(slot.X, slot.Y, slot.W, slot.H, fill, hover ? Palette.Bone : Palette.Ash with { A = 0.6f });
            labels.Draw(slot.X, slot.Y + (slot.H - 32 * unit) / 2f - 2 * unit, slot.W, 36 * unit, text, 30 * unit, on ? Palette.Ink : Palette.Bone, TextAlign.Center);
        }
        labels.Draw(first.X, first.Y + first.H + 8 * unit, last.X + last.W - first.X, 30 * unit,
            "Space/A pause   1 2 4 / bumpers speed   K/Y last 10 s   Esc/B leave", 24 * unit, Palette.Ash, TextAlign.Center);
    }

    public void Dispose()
    {
        sound?.StopAll();
        Player.Dispose();
    }
}
