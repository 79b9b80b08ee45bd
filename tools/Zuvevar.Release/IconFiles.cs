using System.Buffers.Binary;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Release;

/// <summary>
/// The game's icon in the files each desktop wants: PNGs in the usual sizes (Linux's icon theme
/// folders), an .ico for the Windows executable and an .icns for the macOS application bundle.
/// Every size is drawn afresh at its own size rather than scaled from a large one.
/// </summary>
internal static class IconFiles
{
    public const string Name = "zuvevar";

    /// <summary>The sizes in a Windows icon; 256 is the largest Windows shows.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS icon's entries: each type code with the pixel size it holds (the "@2x" ones are twice their point size).</summary>
    public static readonly (string type, int size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>Writes zuvevar-N.png for each size, zuvevar.ico and zuvevar.icns into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!pngs.TryGetValue(size, out var png)) pngs[size] = png = Encode(size);
            return png;
        }
        foreach (var size in IconArt.Sizes) File.WriteAllBytes(Path.Combine(folder, $"{Name}-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(folder, Name + ".ico"), Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(folder, Name + ".icns"), Icns(IcnsEntries.Select(e => (e.type, Png(e.size)))));
    }

    public static byte[] Encode(int size)
    {
        var c = IconArt.Render(size);
        return Atlas.EncodePng(c.Width, c.Height, c.Pixels);
    }

    /// <summary>An .ico holding each image as a PNG (read by every Windows since Vista).</summary>
    public static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        var list = images.ToList();
        using var file = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);                  // reserved
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);             // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)list.Count);
        file.Write(b[..6]);
        var offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), $"an icon image is 1..256 pixels, not {size}");
            b.Clear();
            b[0] = (byte)(size == 256 ? 0 : size);                           // 0 means 256
            b[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);             // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);            // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            file.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in list) file.Write(png);
        return file.ToArray();
    }

    /// <summary>An .icns: the "icns" header, then each entry as its type code, its length and its PNG.</summary>
    public static byte[] Icns(IEnumerable<(string type, byte[] png)> entries)
    {
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4) throw new ArgumentException($"an icns type is four letters, not '{type}'", nameof(entries));
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + png.Length));
            body.Write(word);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + body.Length));
        file.Write(word);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }
}
