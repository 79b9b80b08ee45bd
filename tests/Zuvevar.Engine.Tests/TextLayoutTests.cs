/*
 * Checks line breaking, block size, the smallest drawn letter size, text measurement on the canvas
 * and the reading of font files. The layout tests use Even in place of a real font, so the
 * expected numbers can be worked out by hand: a letter takes 0.6 of the size, less one gap at the
 * line's end. The measuring tests hand the same face to a running harness through Ui.TextMetrics
 * and set the window size before they measure. The font tests load DejaVu from the system's font
 * folders, so it has to be installed.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>Where a text's lines go, how wide they are, and whether they fit their box.</summary>
public class TextLayoutTests
{
    /// <summary>Every character half the size wide, with a gap of a tenth of the size after it.</summary>
    sealed class Even : ITextFace, ITextMetrics
    {
        public float Advance(char c, float pixels) => pixels * 0.5f;
        public float Spacing(float pixels) => pixels * 0.1f;
        public ITextFace Regular => this;
        public ITextFace Bold => this;
    }

    sealed record Faces(ITextFace Regular, ITextFace Bold) : ITextMetrics;

    /// <summary>
    /// Walks the text as a caller of NextLine has to: a line is cut at end, and the next search
    /// starts at next, which lies past any spaces or newline in between. The loop stops when
    /// NextLine returns false.
    /// </summary>
    static List<string> Lines(string text, float width)
    {
        var lines = new List<string>();
        for (var start = 0; TextLayout.NextLine(new Even(), text, start, 10f, width, out var end, out var next); start = next)
            lines.Add(text[start..end]);
        return lines;
    }

    /// <summary>
    /// A width of 0 means no limit, so only newlines break there. The other widths are exact fits:
    /// 29 is 6 × 5 − 1, so "three" just fits, and 23 holds four letters, so the ten-letter word is
    /// cut into 4, 4 and 2. Spaces before a newline are dropped, but an empty line is kept.
    /// </summary>
    [Theory]
    // At 10 px a letter is 5 wide plus 1 of gap: a line of n letters is 6n − 1 wide.
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("one two three", 47f, new[] { "one two", "three" })]
    [InlineData("one two three", 29f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 23f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb  \n\nc", 0f, new[] { "a", "b", "", "c" })]
    public void Lines_break_at_spaces_before_the_width_a_word_too_long_is_cut_and_newlines_always_break(string text, float width, string[] want)
        => Assert.Equal(want, Lines(text, width));

    [Fact]
    public void A_block_is_one_size_tall_plus_a_line_step_for_each_further_line()
    {
        // The line step is 1.15 times the size, so three lines at 10 px are 10 + 11.5 + 11.5 = 33
        // tall.
        var block = TextLayout.Block(new Even(), "one two three", 10f, 29f);
        Assert.Equal(3, block.Lines);
        Assert.Equal(29f, block.Widest); // "three": 5 letters
        Assert.Equal(10f + 2 * 11.5f, block.Height, 3);
        // Empty text has no lines at all, not one empty line.
        Assert.Equal(0, TextLayout.Block(new Even(), "", 10f, 0f).Lines);
    }

    [Fact]
    public void Small_windows_draw_text_no_smaller_than_the_floor_so_it_takes_more_canvas()
    {
        Assert.Equal(20f, TextLayout.Pixels(20f, 1f));
        // 20 units at a scale of 0.4 would be 8 px, so the floor takes over.
        Assert.Equal(TextLayout.MinPixels, TextLayout.Pixels(20f, 0.4f));
        // Two separate Even objects are needed: Assert.Same compares references, and one shared
        // face would pass for either weight.
        var faces = new Faces(new Even(), new Even());
        Assert.Same(faces.Regular, TextLayout.Face(faces, TextLayout.BoldFrom - 1));
        Assert.Same(faces.Bold, TextLayout.Face(faces, TextLayout.BoldFrom));
    }

    /// <summary>
    /// Canvas y runs up, so Top puts the ink at 200 + 100 − 40 = 260, Middle at 230 and Bottom at
    /// 200.
    /// </summary>
    [Theory]
    // A 400 × 100 box at (100, 200) on the canvas; the text is 20 letters at 40 canvas units.
    [InlineData(1920, 1080, TextAlign.Left, VerticalAlign.Top, 100f, 260f, true)]
    [InlineData(1920, 1080, TextAlign.Right, VerticalAlign.Bottom, 100f + 400 - 476, 200f, false)]
    [InlineData(1920, 1080, TextAlign.Center, VerticalAlign.Middle, 100f - 38, 230f, false)]
    // At 800 × 600 the scale is 5/12: 40 units are 16.7 px, above the floor, so nothing changes.
    [InlineData(800, 600, TextAlign.Left, VerticalAlign.Top, 100f, 260f, true)]
    public void A_text_is_measured_where_the_window_draws_it_and_told_when_it_spills(int w, int h, TextAlign align, VerticalAlign valign, float x, float y, bool short_)
    {
        using var harness = new Harness();
        harness.Input.ScreenSize = new Vector2(w, h);
        harness.Rt.Ui.TextMetrics = new Even();
        var o = harness.Rt.CreateObject("label");
        var t = o.Add<UiText>();
        t.FontSize = 40;
        t.Align = align;
        t.VAlign = valign;
        t.Text = short_ ? "abc" : "abcdefghijklmnopqrst";
        var area = new Rect(100, 200, 400, 100);
        Assert.True(harness.Rt.Ui.MeasureText(t, area, out var ink, out var fits));
        // At 40 units a letter is 20 wide plus 4 of gap: three take 68, while twenty take 476 and
        // spill out of the 400 wide box.
        var width = short_ ? 3 * 24 - 4 : 20 * 24 - 4;
        Assert.Equal(width, ink.W, 1);
        Assert.Equal(40f, ink.H, 1);
        Assert.Equal(short_ ? x : TextLayout.Left(align, 100f, 400f, width), ink.X, 1);
        Assert.Equal(y, ink.Y, 1);
        Assert.Equal(short_, fits);
    }

    [Fact]
    public void A_text_that_fits_a_large_window_spills_at_a_small_one_where_its_letters_grow()
    {
        using var harness = new Harness();
        harness.Rt.Ui.TextMetrics = new Even();
        var t = harness.Rt.CreateObject("caption").Add<UiText>();
        t.FontSize = 20;
        t.Text = "Frame rate";
        // Ten characters at 20 units take 10 × 12 − 2 = 118, just inside the 120.
        var box = new Rect(0, 0, 120, 40);
        harness.Input.ScreenSize = new Vector2(1920, 1080);
        Assert.True(harness.Rt.Ui.MeasureText(t, box, out _, out var fits));
        Assert.True(fits);
        harness.Input.ScreenSize = new Vector2(800, 600); // 20 units would be 8 px: drawn at 14
        Assert.True(harness.Rt.Ui.MeasureText(t, box, out var ink, out fits));
        Assert.False(fits);
        // The floor divided by the window's scale gives the height in canvas units: 14 px at 5/12
        // is 33.6. That still fits the box's 40, but the width has grown to about 198.
        Assert.Equal(TextLayout.MinPixels / (800f / 1920f), ink.H, 1);

        harness.Rt.Ui.TextMetrics = null;
        Assert.False(harness.Rt.Ui.MeasureText(t, box, out _, out _)); // nothing to measure with
    }

    // ---- a face read from its font file ----

    static string? DejaVu(string name)
    {
        // A missing folder is passed over first, because EnumerateFiles throws on one. The first
        // match at any depth wins, and null means neither folder has the font.
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories)) return f;
        return null;
    }

    [Fact]
    public void A_font_files_advances_are_read_at_the_pixel_height_and_whole_at_the_bake_size()
    {
        var path = DejaVu("DejaVuSans.ttf") ?? throw new FileNotFoundException("DejaVuSans.ttf (package fonts-dejavu-core) is needed here");
        var smooth = TrueTypeFace.Load(path);
        // A baked face rounds an advance to whole pixels at its bake size and scales that result
        // for other sizes, so at 48 it gives 35.5 and does not round again.
        var baked = TrueTypeFace.Load(path, bakeSize: 96);
        var bold = TrueTypeFace.Load(DejaVu("DejaVuSans-Bold.ttf")!, bakeSize: 96);
        // DejaVu Sans: 'M' is 1767 of 2048 units, its height from ascender to descender 1901 + 483.
        Assert.Equal(1767f * 96 / 2384, smooth.Advance('M', 96), 2);
        Assert.Equal(71f, baked.Advance('M', 96)); // 71.15 to whole pixels
        Assert.Equal(71f / 2, baked.Advance('M', 48), 3);
        Assert.True(bold.Advance('M', 96) > baked.Advance('M', 96));
        Assert.True(baked.Advance('i', 96) < baked.Advance('W', 96));
        Assert.True(baked.Has('·') && baked.Has('…'));
        Assert.Equal(0f, baked.Advance('\uE000', 96)); // no glyph: left out, as the rasteriser does
        Assert.Equal(0f, baked.Spacing(96));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_a_clear_error()
    {
        // GetTempFileName creates the file on disk, so it has to be deleted even when an assertion
        // fails.
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            var e = Assert.Throws<InvalidDataException>(() => TrueTypeFace.Load(path));
            Assert.Contains(Path.GetFileName(path), e.Message);
        }
        finally { File.Delete(path); }
    }
}
