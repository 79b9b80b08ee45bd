using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zuvevar.Game;

/// <summary>How a recorded run ended, as the game counted it when it was played.</summary>
public readonly record struct RunResult(float Score, int Waves, int Kills, bool Died, long Frames, long Steps, ulong CheckHash);

/// <summary>
/// What a run starts from besides the player's frames: the build, the seed, the progress numbers
/// and every setting (the bought guns and the stock keys are settings), the time scale, and
/// the advert service.
/// </summary>
public sealed class ReplayHeader
{
    public string Build = ReplayFile.ThisBuild;
    public int Seed;
    public float TimeScale = 1f;
    /// <summary>The advert service the run had: "none", "house:" and its mode (the house advert
    /// is part of the run and answers the same again), or "recorded" (an outside service, whose
    /// answers are on the tape).</summary>
    public string Ads = "none";
    /// <summary>The ten numbers of the save file, in its order.</summary>
    public float[] Progress = new float[10];
    /// <summary>The preference store as <see cref="Zuvevar.Engine.PreferenceStore.WriteSnapshot"/> wrote it.</summary>
    public byte[] Settings = [];
    /// <summary>The name the player plays under (empty before one is chosen).</summary>
    public string Player = "";
    /// <summary>The run ticket the board gave for this run (see <see cref="RunTicket"/>), or empty
    /// for a run played without one: such a run can be watched and checked, never verified.</summary>
    public string Ticket = "";
    /// <summary>Zombies of a developer crowd kept round the player (<see cref="DeveloperCrowd"/>), or 0
    /// for a normal run. A crowd run plays and re-plays alike, but it is no normal run.</summary>
    public int Crowd;
}

/// <summary>
/// A recorded run on disk: "ZVRP", a format number and the build in the clear (so another build is
/// refused before anything is unpacked), then, compressed, the header, the result and the frames.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".zvreplay";
    static readonly byte[] Magic = "ZVRP"u8.ToArray();
    // Format 2 added the run ticket, format 3 the developer crowd; older files read with none.
    const byte Format = 3, FormatWithoutCrowd = 2, FormatWithoutTicket = 1;
    const int SumBytes = 32;
    /// <summary>A file above this is refused unread (ten minutes take well under 200 KB).</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>Most bytes the settings may unpack to.</summary>
    public const int MaxSettingsBytes = 1 << 20;
    // Longest texts of the header, in UTF-8 bytes: a build name, an advert kind, a name of 15
    // UTF-16 units (at most 45 bytes), a ticket (well under 200). Checked before anything is read.
    const int MaxBuildBytes = 128, MaxAdsBytes = 64, MaxPlayerBytes = 64, MaxTicketBytes = 512;

    /// <summary>
    /// This build as a replay names it: the version, and a stamp of the game's and the engine's
    /// compiled code. The version alone stays the same while the code under it changes, and a run
    /// played by other code goes another way: such a replay is refused, not misplayed.
    /// </summary>
    public static readonly string ThisBuild = GameInfo.Version + "+" + CodeStamp();

    static string CodeStamp()
    {
        Span<byte> ids = stackalloc byte[32];
        typeof(GameInfo).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(Zuvevar.Engine.Runtime).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..]);
        return Convert.ToHexStringLower(SHA256.HashData(ids)[..6]);
    }

    // Written at the end of a run, on the frame's own time: quality 5 packs eight minutes in about
    // 5 ms; the smallest setting (11) takes some 400 ms for 15% less.
    static readonly BrotliCompressionOptions Packing = new() { Quality = 5 };

    public ReplayHeader Header = new();
    public RunResult Result;
    /// <summary>The frames as <see cref="Zuvevar.Engine.InputTapeWriter"/> wrote them.</summary>
    public byte[] Tape = [];

    public byte[] ToBytes()
    {
        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Format);
        var plain = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
        plain.Write(Header.Build);
        plain.Flush();
        using (var packed = new BrotliStream(file, Packing, leaveOpen: true))
        using (var w = new BinaryWriter(packed, Encoding.UTF8))
        {
            var h = Header;
            w.Write(h.Seed);
            w.Write(h.TimeScale);
            w.Write(h.Ads);
            w.Write(h.Player);
            w.Write(h.Ticket);
            w.Write(h.Crowd);
            foreach (var v in h.Progress) w.Write(v);
            w.Write(h.Settings.Length);
            w.Write(h.Settings);
            var r = Result;
            w.Write(r.Score); w.Write(r.Waves); w.Write(r.Kills); w.Write(r.Died);
            w.Write(r.Frames); w.Write(r.Steps); w.Write(r.CheckHash);
            w.Write(Tape.Length);
            w.Write(Tape);
        }
        // A checksum last: a damaged file is told from a different run.
        file.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>Reads a replay; anything damaged, oversized or of another format throws
    /// <see cref="ReplayException"/> with what is wrong, and nothing else is thrown. Every length
    /// is checked before what it claims is read, and the frames may unpack to no more than the
    /// limits allow (a small file can claim, or unpack to, far more). The build is not checked here.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        if (bytes.Length > MaxFileBytes) throw new ReplayException($"the replay is {bytes.Length} bytes, more than the {MaxFileBytes} allowed");
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayException("not a replay file");
        var format = bytes[Magic.Length];
        if (format is not (Format or FormatWithoutCrowd or FormatWithoutTicket)) throw new ReplayException($"a replay of format {format}, this build reads format {Format}");
        if (bytes.Length < Magic.Length + 1 + SumBytes || !SHA256.HashData(bytes[..^SumBytes]).AsSpan().SequenceEqual(bytes[^SumBytes..]))
            throw new ReplayException("the replay is damaged (its checksum does not match)");
        var stream = new MemoryStream(bytes[(Magic.Length + 1)..^SumBytes].ToArray(), writable: false);
        try
        {
            var f = new ReplayFile();
            var plain = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            f.Header.Build = ReadText(plain, MaxBuildBytes, "build");
            using var packed = new BrotliStream(stream, CompressionMode.Decompress);
            using var r = new BinaryReader(packed, Encoding.UTF8);
            var h = f.Header;
            h.Seed = r.ReadInt32();
            h.TimeScale = r.ReadSingle();
            h.Ads = ReadText(r, MaxAdsBytes, "advert service");
            h.Player = ReadText(r, MaxPlayerBytes, "name");
            if (format >= FormatWithoutCrowd) h.Ticket = ReadText(r, MaxTicketBytes, "ticket");
            if (format >= Format) h.Crowd = r.ReadInt32();
            for (var i = 0; i < h.Progress.Length; i++) h.Progress[i] = r.ReadSingle();
            h.Settings = ReadBlock(r, MaxSettingsBytes, "settings");
            f.Result = new RunResult(r.ReadSingle(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), r.ReadInt64(), r.ReadInt64(), r.ReadUInt64());
            f.Tape = ReadBlock(r, limits.MaxTapeBytes, "frames");
            if (!float.IsFinite(h.TimeScale) || h.TimeScale < 0 || Array.Exists(h.Progress, v => !float.IsFinite(v)))
                throw new ReplayException("the replay's header holds a number that is not finite");
            if (h.Crowd < 0 || h.Crowd > DeveloperCrowd.MostZombies)
                throw new ReplayException($"the replay's crowd of {h.Crowd} zombies is outside 0 to {DeveloperCrowd.MostZombies}");
            return f;
        }
        catch (ReplayException) { throw; }
        // The decoder's complaints come in several kinds (invalid data, a stream that ends, a count
        // that overflows): every one of them is damage.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ReplayException($"the replay is damaged ({e.Message})");
        }
    }

    static byte[] ReadBlock(BinaryReader r, int max, string what)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > max) throw new ReplayException($"the replay's {what} claim {n} bytes, more than the {max} allowed");
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new ReplayException($"the replay ends inside its {what}");
        return b;
    }

    // A text as BinaryWriter writes it (its UTF-8 length, then the bytes), the length bounded first.
    static string ReadText(BinaryReader r, int max, string what)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new ReplayException($"the replay's {what} claims {n} bytes, more than the {max} allowed");
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new ReplayException($"the replay ends inside its {what}");
        return StrictUtf8.GetString(b);
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Null when this build can play the replay, else why not, in words for the player.</summary>
    public string? BuildProblem() => Header.Build == ThisBuild ? null
        : $"this replay was recorded by build {Header.Build} and cannot be played by build {ThisBuild}";

    /// <summary>The same, told to someone else (a board's answer): without this build's own name,
    /// which says what code the board runs.</summary>
    public string? BuildProblemForOthers() => Header.Build == ThisBuild ? null
        : $"this replay was recorded by build {Header.Build}, which this board does not check";
}

/// <summary>A replay that cannot be read or played; the message says why.</summary>
public sealed class ReplayException(string message) : Exception(message);
