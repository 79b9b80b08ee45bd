using System.Buffers.Binary;

namespace Zuvevar.Engine;

/// <summary>
/// A TrueType face's advance widths, read from its file without drawing anything, so a host with
/// no window (a test, a layout check) measures text as the window does. Sizes are pixel heights
/// (ascender to descender), the way a rasteriser sets a face; with a bake size, advances are whole
/// pixels at that size, as a face rasterised once at that size and scaled gives them.
/// </summary>
public sealed class TrueTypeFace : ITextFace
{
    readonly ushort[] glyphOf = new ushort[char.MaxValue + 1];
    readonly ushort[] advance;
    readonly float height;
    readonly int bakeSize;

    TrueTypeFace(ushort[] advance, float height, int bakeSize, string name)
    {
        this.advance = advance;
        this.height = height;
        this.bakeSize = bakeSize;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Reads a face from a .ttf file; throws <see cref="InvalidDataException"/> on a file that is not one.</summary>
    public static TrueTypeFace Load(string path, int bakeSize = 0)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(data, bakeSize, Path.GetFileName(path));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: not a TrueType font this reader understands", e);
        }
    }

    static TrueTypeFace Parse(ReadOnlySpan<byte> data, int bakeSize, string name)
    {
        int hhea = -1, hmtx = -1, cmap = -1;
        var tables = U16(data, 4);
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(at, 4));
            var offset = (int)U32(data, at + 8);
            switch (tag)
            {
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("a TrueType font needs its hhea, hmtx and cmap tables");

        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        var metrics = U16(data, hhea + 34);
        var advance = new ushort[metrics];
        for (var g = 0; g < metrics; g++) advance[g] = U16(data, hmtx + 4 * g);

        var face = new TrueTypeFace(advance, ascender - descender, bakeSize, name);
        face.ReadCharacterMap(data, cmap);
        return face;
    }

    /// <summary>The Unicode character map (the 16-bit segment format every TrueType font carries).</summary>
    void ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        var count = U16(data, cmap + 2);
        var sub = -1;
        for (var i = 0; i < count; i++)
        {
            var at = cmap + 4 + 8 * i;
            var platform = U16(data, at);
            var encoding = U16(data, at + 2);
            var offset = cmap + (int)U32(data, at + 4);
            if (U16(data, offset) != 4) continue;
            if (platform == 3 && encoding == 1 || platform == 0) { sub = offset; if (platform == 3) break; }
        }
        if (sub < 0) throw new InvalidDataException("no Unicode character map of the 16-bit kind");

        var segments = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            var delta = (short)U16(data, deltas + 2 * s);
            var rangeAt = ranges + 2 * s;
            int range = U16(data, rangeAt);
            for (var c = start; c <= end && c <= char.MaxValue; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    g = U16(data, rangeAt + range + 2 * (c - start));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                glyphOf[c] = (ushort)g;
            }
        }
    }

    public float Advance(char c, float pixels)
    {
        var g = glyphOf[c];
        if (g == 0 || height <= 0) return 0; // not in the face: the rasteriser leaves it out
        var units = advance[Math.Min(g, advance.Length - 1)];
        if (bakeSize <= 0) return units * pixels / height;
        var baked = (int)(units * (bakeSize / height));
        return baked * pixels / bakeSize;
    }

    public float Spacing(float pixels) => 0f;

    /// <summary>Whether the face has a glyph for the character.</summary>
    public bool Has(char c) => glyphOf[c] != 0;

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
