/*
 * Decodes a PNG held in memory into RGBA bytes so that tests can compare pixels. Read walks the
 * chunks, taking the size and format from IHDR and gathering the IDAT data, then inflates that
 * data and undoes the row filters from top to bottom. Paeth supplies the predictor for filter 4.
 * Unsupported formats end in InvalidDataException, and RGB input is widened to four channels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zuvevar.Desktop.Tests;

/// <summary>Just enough PNG to check a screenshot: 8-bit RGB or RGBA, not interlaced, all five row filters.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba);

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Picture Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        // A chunk is at least 12 bytes: length, type and CRC at 4 each, around the data. The CRC
        // is stepped over without being checked.
        for (var at = 8; at + 12 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var depth = data[8];
                colourType = data[9];
                if (depth != 8 || colourType is not (2 or 6) || data[12] != 0)
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {data[12]}");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no header");

        var bpp = colourType == 6 ? 4 : 3;
        var stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        // All IDAT chunks form one zlib stream, so they are joined first; writing left the
        // position at the end. ReadExactly throws if the stream holds fewer bytes than the header
        // promises.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // Filters refer to the decoded row above, so rows must be done in order; row 0 treats
            // it as zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : default;
            for (var x = 0; x < stride; x++)
            {
                int a = x >= bpp ? row[x - bpp] : 0;
                int b = y > 0 ? up[x] : 0;
                int c = x >= bpp && y > 0 ? up[x - bpp] : 0;
                // Sums wrap to a byte: 200 + 100 gives 44. The average is halved as an int, before
                // any wrapping.
                row[x] = filter switch
                {
                    0 => src[x],
                    1 => (byte)(src[x] + a),
                    2 => (byte)(src[x] + b),
                    3 => (byte)(src[x] + (a + b) / 2),
                    4 => (byte)(src[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"row {y} has unknown filter {filter}"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * bpp];
            rgba[i * 4 + 1] = rows[i * bpp + 1];
            rgba[i * 4 + 2] = rows[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? rows[i * bpp + 3] : (byte)255;
        }
        return new Picture(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 10
        // the estimate is 20, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
