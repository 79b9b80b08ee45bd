using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Zuvevar.Engine;

/// <summary>
/// All pictures of a <see cref="PictureBook"/> rendered and packed into one power-of-two RGBA8 image
/// (straight alpha, row-major, top row first).
/// </summary>
public sealed class Atlas
{
    /// <summary>Empty pixels between neighbouring pictures and between a picture and the atlas edge.</summary>
    public const int Padding = 2;

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    Atlas(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>
    /// Draws every picture, packs them tallest first and sets each one's <see cref="Picture.Region"/>.
    /// Each picture's border pixels are repeated one pixel outwards so bilinear sampling at its edge
    /// never picks up a neighbour.
    /// </summary>
    /// <exception cref="InvalidOperationException">the pictures do not fit in maxSize×maxSize.</exception>
    public static Atlas Build(PictureBook book, int maxSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(book);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        int limit = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)maxSize)); // largest power of two ≤ maxSize

        var pictures = book.All;
        var order = new int[pictures.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = pictures[b].Height.CompareTo(pictures[a].Height);
            if (c == 0) c = pictures[b].Width.CompareTo(pictures[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        long area = 0;
        foreach (var p in pictures) area += (long)(p.Width + Padding) * (p.Height + Padding);

        var spots = new (int X, int Y)[pictures.Count];
        var (width, height) = ChooseSize(pictures, order, area, limit, spots);
        if (width == 0)
            throw new InvalidOperationException(
                $"{pictures.Count} pictures ({area} px² with padding) do not fit in a {limit}×{limit} atlas");

        // Draw only once the layout is known so a set that cannot fit fails fast.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var canvas = new PixelCanvas(p.Width, p.Height);
            try
            {
                p.Draw(canvas);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"picture '{p.Name}' failed to draw: {e.Message}", e);
            }
            CopyExtruded(canvas, pixels, width, spots[i].X, spots[i].Y);
        }
        for (int i = 0; i < pictures.Count; i++)
            pictures[i].Region = new AtlasRect(spots[i].X, spots[i].Y, pictures[i].Width, pictures[i].Height);
        return new Atlas(width, height, pixels);
    }

    /// <summary>PNG bytes of this atlas, for dumping it to look at.</summary>
    public byte[] EncodePng() => EncodePng(Width, Height, Pixels);

    /// <summary>Tries power-of-two sizes from the smallest that could hold the area; (0, 0) if none fits.</summary>
    static (int W, int H) ChooseSize(IReadOnlyList<Picture> pictures, int[] order, long area, int limit, (int X, int Y)[] spots)
    {
        var skyline = new List<Segment>();
        for (int e = 0; (1L << e) <= (long)limit * limit; e++)
        {
            if ((1L << e) < area) continue;
            int big = 1 << ((e + 1) / 2), small = 1 << (e / 2);
            if (big > limit) continue;
            if (Pack(pictures, order, big, small, skyline, spots)) return (big, small);
            if (big != small && Pack(pictures, order, small, big, skyline, spots)) return (small, big);
        }
        return (0, 0);
    }

    record struct Segment(int X, int Y, int W);

    /// <summary>
    /// Skyline bottom-left packing. Each picture takes a (w + pad) × (h + pad) cell in a bin shrunk by
    /// pad and offset by pad, which leaves exactly pad pixels between pictures and round the border.
    /// </summary>
    static bool Pack(IReadOnlyList<Picture> pictures, int[] order, int atlasW, int atlasH, List<Segment> skyline, (int X, int Y)[] spots)
    {
        int binW = atlasW - Padding, binH = atlasH - Padding;
        skyline.Clear();
        skyline.Add(new Segment(0, 0, binW));
        foreach (int index in order)
        {
            int w = pictures[index].Width + Padding, h = pictures[index].Height + Padding;
            int best = -1, bestTop = int.MaxValue, bestX = 0, bestY = 0;
            for (int i = 0; i < skyline.Count; i++)
            {
                int x = skyline[i].X;
                if (x + w > binW) break;
                int y = 0, covered = 0;
                for (int j = i; covered < w; j++)
                {
                    y = Math.Max(y, skyline[j].Y);
                    covered = skyline[j].X + skyline[j].W - x;
                }
                if (y + h <= binH && y + h < bestTop)
                {
                    best = i;
                    bestTop = y + h;
                    bestX = x;
                    bestY = y;
                }
            }
            if (best < 0) return false;
            spots[index] = (bestX + Padding, bestY + Padding);
            Raise(skyline, best, bestX, w, bestTop);
        }
        return true;
    }

    /// <summary>Puts a segment [x, x+w) at height top into the skyline, trimming what it covers.</summary>
    static void Raise(List<Segment> skyline, int at, int x, int w, int top)
    {
        skyline.Insert(at, new Segment(x, top, w));
        int end = x + w;
        int i = at + 1;
        while (i < skyline.Count && skyline[i].X < end)
        {
            var s = skyline[i];
            int sEnd = s.X + s.W;
            if (sEnd <= end)
            {
                skyline.RemoveAt(i);
                continue;
            }
            skyline[i] = new Segment(end, s.Y, sEnd - end);
            break;
        }
        for (int j = 0; j + 1 < skyline.Count; j++)
        {
            if (skyline[j].Y != skyline[j + 1].Y) continue;
            skyline[j] = skyline[j] with { W = skyline[j].W + skyline[j + 1].W };
            skyline.RemoveAt(j + 1);
            j--;
        }
    }

    /// <summary>Copies a canvas to (x, y) plus a one-pixel ring repeating its border.</summary>
    static void CopyExtruded(PixelCanvas canvas, byte[] atlas, int atlasW, int x, int y)
    {
        int w = canvas.Width, h = canvas.Height, stride = w * 4;
        var src = canvas.Pixels;
        for (int row = -1; row <= h; row++)
        {
            int from = Math.Clamp(row, 0, h - 1) * stride;
            int to = ((y + row) * atlasW + x) * 4;
            Buffer.BlockCopy(src, from, atlas, to, stride);
            Buffer.BlockCopy(src, from, atlas, to - 4, 4);
            Buffer.BlockCopy(src, from + stride - 4, atlas, to + stride, 4);
        }
    }

    // ---------------------------------------------------------------- PNG

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes straight-alpha RGBA8 pixels (top row first) as a PNG file.</summary>
    public static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(w);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(h);
        if ((long)w * h * 4 != rgba.Length)
            throw new ArgumentException($"expected {(long)w * h * 4} bytes for {w}×{h} RGBA, got {rgba.Length}", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(PngSignature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (every row uses filter 0, none)
        header[12] = 0; // not interlaced
        WriteChunk(file, "IHDR"u8, header);

        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = w * 4;
            for (int row = 0; row < h; row++)
            {
                z.WriteByte(0);
                z.Write(rgba, row * stride, stride);
            }
        }
        WriteChunk(file, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The chunk's CRC-32 covers its type and its data.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
