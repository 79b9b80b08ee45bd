using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zuvevar.Game.Tests;

/// <summary>
/// Damaged replays as a player (or an attacker) can make them, each with a checksum that matches,
/// so the damage reaches the decoder: bits flipped in the compressed part, the file cut short, a
/// length field claiming far more than there is, header fields changed. Shared by the game's, the
/// desktop's and the board's tests.
/// </summary>
public static class ReplayMutations
{
    public enum Kind { BitFlip, Truncation, HugeLength, HeaderField }

    public static readonly Kind[] Kinds = Enum.GetValues<Kind>();

    const int MagicAndFormat = 5, SumBytes = 32;

    /// <summary><paramref name="count"/> mutations of <paramref name="good"/> of one kind, the same for the same seed.</summary>
    public static List<byte[]> Make(ReplayFile good, Kind kind, int count, int seed)
    {
        var r = new Random(seed * 31 + (int)kind);
        var bytes = good.ToBytes();
        var list = new List<byte[]>(count);
        for (var i = 0; i < count; i++)
            list.Add(kind switch
            {
                Kind.BitFlip => FlipBits(bytes, good, r),
                Kind.Truncation => Truncate(bytes, r),
                Kind.HugeLength => HugeLength(good, r),
                _ => ChangeHeader(good, r),
            });
        return list;
    }

    /// <summary>A copy of the run whose frames keep their devices and events but take other times
    /// (an edited tape: the run then goes another way), written as a recorder writes frames.</summary>
    public static ReplayFile Retimed(ReplayFile f, Func<int, int> micros)
    {
        var copy = ReplayFile.Parse(f.ToBytes());
        var reader = new Zuvevar.Engine.InputTapeReader(new MemoryStream(f.Tape));
        var tape = new MemoryStream();
        var writer = new Zuvevar.Engine.InputTapeWriter(tape);
        var frame = new Zuvevar.Engine.InputSnapshot();
        var events = new List<Zuvevar.Engine.FrameEvent>();
        while (reader.Read(frame, out var m, events)) writer.Write(frame, micros(m), events.ToArray());
        copy.Tape = tape.ToArray();
        return copy;
    }

    /// <summary>A 1.7 KB file whose advert kind claims a gigabyte, and holds one, packed.</summary>
    public static byte[] GigabyteReplay()
    {
        var raw = new MemoryStream();
        using (var packed = new BrotliStream(raw, new BrotliCompressionOptions { Quality = 4 }, leaveOpen: true))
        using (var w = new BinaryWriter(packed, Encoding.UTF8))
        {
            w.Write(1);   // seed
            w.Write(1f);  // time scale
            w.Write7BitEncodedInt(1 << 30);
            var chunk = new byte[1 << 20];
            Array.Fill(chunk, (byte)'a');
            for (var i = 0; i < 1024; i++) w.Write(chunk);
        }
        // The packed part as it is, behind the clear part of a replay of this build.
        var file = new MemoryStream();
        file.Write("ZVRP"u8);
        file.WriteByte(2);
        using (var plain = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true)) plain.Write(ReplayFile.ThisBuild);
        file.Write(raw.ToArray());
        return ReplayMutations.Rehash(file.ToArray());
    }

    /// <summary>The checksum written again over whatever the bytes now are.</summary>
    public static byte[] Rehash(byte[] body)
    {
        var b = new byte[body.Length + SumBytes];
        body.CopyTo(b, 0);
        SHA256.HashData(body).CopyTo(b, body.Length);
        return b;
    }

    static int PackedStart(ReplayFile f) => MagicAndFormat + 1 + Encoding.UTF8.GetByteCount(f.Header.Build);

    static byte[] FlipBits(byte[] good, ReplayFile f, Random r)
    {
        var body = good[..^SumBytes];
        var start = PackedStart(f);
        for (var n = r.Next(1, 4); n > 0; n--) body[r.Next(start, body.Length)] ^= (byte)(1 << r.Next(8));
        return Rehash(body);
    }

    static byte[] Truncate(byte[] good, Random r) => Rehash(good[..r.Next(MagicAndFormat, good.Length - SumBytes)]);

    /// <summary>The file as <see cref="ReplayFile.ToBytes"/> writes it, from a packed part given raw.</summary>
    public static byte[] Pack(string build, byte[] raw, int quality = 5)
    {
        var file = new MemoryStream();
        file.Write("ZVRP"u8);
        file.WriteByte(2);
        using (var plain = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true)) plain.Write(build);
        using (var packed = new BrotliStream(file, new BrotliCompressionOptions { Quality = quality }, leaveOpen: true)) packed.Write(raw);
        return Rehash(file.ToArray());
    }

    /// <summary>The packed part of a replay, unpacked, with where each of its length fields lies.</summary>
    public static (byte[] Raw, int[] TextLengths, int[] BlockLengths) Unpacked(ReplayFile f)
    {
        var bytes = f.ToBytes();
        using var packed = new BrotliStream(new MemoryStream(bytes, PackedStart(f), bytes.Length - SumBytes - PackedStart(f)), CompressionMode.Decompress);
        var raw = new MemoryStream();
        packed.CopyTo(raw);
        var h = f.Header;
        var at = 8; // seed, time scale
        var texts = new List<int>();
        foreach (var s in new[] { h.Ads, h.Player, h.Ticket })
        {
            texts.Add(at);
            var n = Encoding.UTF8.GetByteCount(s);
            at += SevenBitLength(n) + n;
        }
        at += 40; // progress
        var settings = at;
        at += 4 + h.Settings.Length + 37; // settings, then the result
        return (raw.ToArray(), texts.ToArray(), [settings, settings + 4, at]);
    }

    static int SevenBitLength(int n)
    {
        var k = 1;
        while (n >= 0x80) { n >>= 7; k++; }
        return k;
    }

    static readonly int[] Huge = [int.MaxValue, 1 << 30, 1 << 26, (16 << 20) + 1, -1, int.MinValue];

    static byte[] HugeLength(ReplayFile f, Random r)
    {
        var (raw, texts, blocks) = Unpacked(f);
        var claim = Huge[r.Next(Huge.Length)];
        byte[] changed;
        if (r.Next(2) == 0)
        {
            // A text's length, as BinaryWriter writes it (7 bits at a time), claiming far more.
            var at = texts[r.Next(texts.Length)];
            var old = SevenBitLength(raw[at] < 0x80 ? raw[at] : 0x80);
            var m = new MemoryStream();
            m.Write(raw, 0, at);
            using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true)) w.Write7BitEncodedInt(claim < 0 ? int.MaxValue : claim);
            m.Write(raw, at + old, raw.Length - at - old);
            changed = m.ToArray();
        }
        else
        {
            // The settings' or the frames' length, or the settings' own count of entries.
            changed = (byte[])raw.Clone();
            BitConverter.TryWriteBytes(changed.AsSpan(blocks[r.Next(blocks.Length)]), claim);
        }
        return Pack(f.Header.Build, changed, quality: 1);
    }

    static byte[] ChangeHeader(ReplayFile good, Random r)
    {
        var f = ReplayFile.Parse(good.ToBytes());
        var h = f.Header;
        switch (r.Next(8))
        {
            case 0: h.Seed = r.Next(); break;
            case 1: h.TimeScale = new[] { 0f, 3f, 0.5f, 1e30f, float.Epsilon, -1f, float.NaN, float.PositiveInfinity }[r.Next(8)]; break;
            case 2: h.Ads = new[] { "recorded", "house:Fails", "house:", "house:99", "none ", "" }[r.Next(6)]; break;
            case 3: h.Player = new string('x', r.Next(0, 20)); break;
            case 4: h.Progress[r.Next(10)] = new[] { -1f, 1e13f, float.NaN, 0.5f, 1e6f + 1, 99f }[r.Next(6)]; break;
            case 5:
                var s = (byte[])h.Settings.Clone();
                if (s.Length > 0) s[r.Next(s.Length)] ^= (byte)(1 << r.Next(8));
                h.Settings = s;
                break;
            case 6: f.Result = f.Result with { Score = r.Next(), Frames = r.NextInt64(), Steps = -r.Next() }; break;
            default: h.Ticket = r.Next(2) == 0 ? "" : Convert.ToBase64String(RandomNumberGenerator.GetBytes(r.Next(1, 200))); break;
        }
        return f.ToBytes();
    }
}
