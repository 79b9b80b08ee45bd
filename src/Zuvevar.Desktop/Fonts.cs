using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// One loaded font and the text drawing built on it. Glyphs are laid out here (not by the
/// library's string calls) so drawing, measuring and wrapping work on spans and allocate nothing.
/// Positions are the top-left of the line box, in whatever y-down space is current (screen
/// pixels, or the flipped world under the 2D camera).
/// </summary>
internal sealed unsafe class GameFont : ITextFace
{
    // Every code point the game prints, by index into the font's glyph table; others draw as '?'.
    const int TableSize = 0x2800;
    readonly int[] glyphOf = new int[TableSize];
    readonly int fallback;
    readonly Font font;
    readonly float spacingPerSize;
    readonly bool owned;
    readonly DrawList draws;

    GameFont(Font font, bool owned, float spacingPerSize, string name, DrawList draws)
    {
        this.font = font;
        this.owned = owned;
        this.draws = draws;
        this.spacingPerSize = spacingPerSize;
        Name = name;
        Array.Fill(glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if ((uint)cp < TableSize && glyphOf[cp] < 0) glyphOf[cp] = i;
        }
        fallback = glyphOf['?'] >= 0 ? glyphOf['?'] : 0;
    }

    public string Name { get; }
    /// <summary>Distance between lines, as a multiple of the font size.</summary>
    public const float LineSpacing = TextLayout.LineSpacing;

    public static GameFont? LoadTrueType(string path, int bakeSize, int[] codepoints, DrawList draws)
    {
        var f = Raylib.LoadFontEx(path, bakeSize, codepoints, codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0 || f.BaseSize != bakeSize)
        {
            // The library hands back its built-in font when a file fails; that one is not ours to unload.
            return null;
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return new GameFont(f, owned: true, spacingPerSize: 0f, Path.GetFileName(path), draws);
    }

    /// <summary>The small bitmap font every machine has; it wants a gap of a tenth of its size between letters.</summary>
    public static GameFont BuiltIn(DrawList draws) => new(Raylib.GetFontDefault(), owned: false, spacingPerSize: 0.1f, "built-in", draws);

    int GlyphIndex(char c)
    {
        var g = c < TableSize ? glyphOf[c] : -1;
        return g >= 0 ? g : fallback;
    }

    float Advance(int g, float scale)
    {
        var glyph = font.Glyphs[g];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width + glyph.OffsetX) * scale;
    }

    public float Advance(char c, float pixels) => Advance(GlyphIndex(c), pixels / font.BaseSize);
    public float Spacing(float pixels) => pixels * spacingPerSize;

    public float Measure(ReadOnlySpan<char> text, float size) => TextLayout.Measure(this, text, size);

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, RColor tint)
    {
        if (tint.A == 0 || size <= 0) return;
        var scale = size / font.BaseSize;
        var spacing = size * spacingPerSize;
        var pad = font.GlyphPadding;
        var x = topLeft.X;
        foreach (var c in text)
        {
            var g = GlyphIndex(c);
            if (c != ' ' && c != '\t')
            {
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, topLeft.Y + (glyph.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                draws.Quad(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += Advance(g, scale) + spacing;
        }
    }

    /// <summary>The next line of text from <paramref name="start"/>, broken as every UI text is (<see cref="TextLayout.NextLine"/>).</summary>
    public bool NextLine(ReadOnlySpan<char> text, int start, float size, float maxWidth, out int end, out int next)
        => TextLayout.NextLine(this, text, start, size, maxWidth, out end, out next);

    public void Unload()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}

/// <summary>
/// The game's two faces: a bold one for headings, buttons and the HUD, a regular one for body text.
/// Both come from a system TrueType font when one is found, else the built-in bitmap font.
/// </summary>
internal sealed class Fonts : ITextMetrics, IDisposable
{
    /// <summary>Glyphs are baked this big and scaled down, so large titles stay sharp.</summary>
    public const int BakeSize = 96;


    Fonts(GameFont regular, GameFont bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public GameFont Regular { get; }
    public GameFont Bold { get; }
    ITextFace ITextMetrics.Regular => Regular;
    ITextFace ITextMetrics.Bold => Bold;

    public GameFont ForCanvasSize(float size) => size >= TextLayout.BoldFrom ? Bold : Regular;
    public GameFont ForPixels(float size) => size >= TextLayout.BoldFromPixels ? Bold : Regular;

    static readonly string[] RegularNames = ["DejaVuSans.ttf", "arial.ttf", "Arial.ttf", "segoeui.ttf", "Helvetica.ttc", "LiberationSans-Regular.ttf"];
    static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf", "LiberationSans-Bold.ttf"];

    /// <summary>The window's faces; their texts are written into <paramref name="draws"/>, the window's draw list.</summary>
    public static Fonts Load(Log log, DrawList draws)
    {
        var codepoints = Codepoints();
        var regular = LoadFirst(RegularNames, codepoints, draws);
        var bold = LoadFirst(BoldNames, codepoints, draws);
        if (regular == null && bold == null)
        {
            log.Info("no TrueType font found, using the built-in font");
            var b = GameFont.BuiltIn(draws);
            return new Fonts(b, b);
        }
        regular ??= bold!;
        bold ??= regular;
        log.Info($"fonts: {regular.Name}, {bold.Name}");
        return new Fonts(regular, bold);
    }

    static GameFont? LoadFirst(string[] names, int[] codepoints, DrawList draws)
    {
        foreach (var name in names)
        {
            var path = Find(name);
            if (path == null) continue;
            var f = GameFont.LoadTrueType(path, BakeSize, codepoints, draws);
            if (f != null) return f;
        }
        return null;
    }

    static string? Find(string fileName)
    {
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            var direct = Path.Combine(dir, fileName);
            if (File.Exists(direct)) return direct;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories)) return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder just means the font is not there.
            }
        }
        return null;
    }

    static IEnumerable<string> FontFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
    }

    /// <summary>Printable ASCII, Latin-1 letters and signs, and the punctuation and symbols the game's texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25CF,
        ]);
        return list.ToArray();
    }

    public void Dispose()
    {
        Regular.Unload();
        if (!ReferenceEquals(Bold, Regular)) Bold.Unload();
    }
}
