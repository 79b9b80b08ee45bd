using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Watching a recorded run: played at the pace it was recorded, paused, at 1×, 2× or 4×, or
/// jumped to the last ten seconds before death (played through unseen up to there; from the start
/// again when the jump is backwards). Its controls come from the real devices, never from the
/// recording: Space or P (pad South) pauses, 1, 2 and 4 (pad bumpers) set the speed, K (pad North)
/// jumps, Esc (pad East) leaves.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>The jump lands this long before the recording's end.</summary>
    public const double LastSeconds = 10;
    /// <summary>Longest a frame spends playing ahead for a jump, so the window keeps answering.</summary>
    const double JumpBudgetMs = 25;

    readonly ReplayFile file;
    readonly Log log;
    readonly PictureBook? pictures;
    readonly double length;
    double owed;
    double? jumpTo;

    public ReplayViewer(ReplayFile file, Log log, PictureBook? pictures = null)
    {
        this.file = file;
        this.log = log;
        this.pictures = pictures;
        length = RecordedSeconds(file);
        Player = new ReplayPlayer(file, log, pictures);
    }

    /// <summary>Reads and opens a replay file; the exception says in words what is wrong with it.</summary>
    public static ReplayViewer Open(string path, Log log, PictureBook? pictures = null)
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
        return new ReplayViewer(ReplayFile.Parse(bytes), log, pictures);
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

    /// <summary>The recording's length in seconds: its frame times added up.</summary>
    static double RecordedSeconds(ReplayFile f)
    {
        var reader = new InputTapeReader(new MemoryStream(f.Tape, writable: false));
        var s = new InputSnapshot();
        var events = new List<FrameEvent>();
        double total = 0;
        try { while (reader.Read(s, out var m, events)) total += m / 1_000_000f; }
        catch (InvalidDataException e) { throw new ReplayException($"the replay's frames are damaged ({e.Message})"); }
        return total;
    }

    /// <summary>One frame of the watching window: the controls, then as many recorded frames as fall due.</summary>
    public void Frame(float realDelta, IInput devices)
    {
        Controls(devices);
        if (Closed) return;
        if (jumpTo is { } target) PlayAhead(target);
        else if (!Paused && !Player.Ended)
        {
            owed += Math.Min(realDelta, 0.1f) * Speed;
            // Frames at the recording's own pace: one is played once the time it took has come.
            while (!Player.Ended && owed > 0)
            {
                var before = Player.Played;
                if (!Player.Step()) break;
                owed -= Player.Played - before;
            }
        }
        DrawBar(devices.ScreenSize);
    }

    void Controls(IInput d)
    {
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
        if (target < Player.Played)
        {
            Player.Dispose();
            Player = new ReplayPlayer(file, log, pictures);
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
            if (!Player.Step()) break;
        if (Player.Played >= target || Player.Ended) jumpTo = null;
    }

    void DrawBar(System.Numerics.Vector2 screen)
    {
        var labels = Runtime.Labels;
        labels.Clear();
        var unit = MathF.Max(screen.Y / 1080f, 0.4f);
        var y = screen.Y - 120 * unit;
        labels.Draw(0, y - 60 * unit, screen.X, 50 * unit, "REPLAY", 44 * unit, Palette.Blood, TextAlign.Center);
        var state = Jumping ? "jumping to the last 10 s..." : Player.Ended ? "the end" : Paused ? "PAUSED" : "playing";
        var at = TimeSpan.FromSeconds(Player.Played);
        var all = TimeSpan.FromSeconds(length);
        labels.Draw(0, y, screen.X, 44 * unit, $"{at:m\\:ss} / {all:m\\:ss}   {state}", 34 * unit, Palette.Bone, TextAlign.Center);
        var speeds = string.Join("  ", Speeds.Select(s => s == Speed ? $"[{s}x]" : $" {s}x "));
        labels.Draw(0, y + 44 * unit, screen.X, 44 * unit, $"speed {speeds}", 34 * unit, Palette.Gold, TextAlign.Center);
        labels.Draw(0, y + 84 * unit, screen.X, 36 * unit,
            "Space/A pause   1 2 4 / bumpers speed   K/Y last 10 s   Esc/B back", 26 * unit, Palette.Ash, TextAlign.Center);
    }

    public void Dispose() => Player.Dispose();
}
