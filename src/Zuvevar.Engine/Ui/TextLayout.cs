namespace Zuvevar.Engine;

/// <summary>One typeface's widths, as the host draws it.</summary>
public interface ITextFace
{
    /// <summary>How far the pen moves past a character set <paramref name="pixels"/> high.</summary>
    float Advance(char c, float pixels);
    /// <summary>Extra room between two characters at that size (a bitmap face wants some).</summary>
    float Spacing(float pixels);
}

/// <summary>The host's two faces: a regular one for body text, a bold one for headings, buttons and the HUD.</summary>
public interface ITextMetrics
{
    ITextFace Regular { get; }
    ITextFace Bold { get; }
}

/// <summary>Where a text's lines end up in its box, in pixels.</summary>
public readonly record struct TextBlock(int Lines, float Widest, float Height);

/// <summary>
/// How UI text is set: the size it is drawn at, the face, where lines break and how they stack.
/// The host draws by these rules and a layout check measures by them, so both see the same lines.
/// </summary>
public static class TextLayout
{
    /// <summary>No text is drawn smaller than this, however small the window: below it letters stop reading.</summary>
    public const float MinPixels = 14f;
    /// <summary>UI text at or above this size (canvas units, so the choice holds at any window size) is set bold.</summary>
    public const float BoldFrom = 36f;
    /// <summary>The same line for text sized in screen pixels (immediate-mode labels), at the reference canvas scale.</summary>
    public const float BoldFromPixels = 26f;
    /// <summary>Distance between lines, as a multiple of the size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The pixel size a text of <paramref name="fontSize"/> canvas units is drawn at, at this canvas scale.</summary>
    public static float Pixels(float fontSize, float scale) => MathF.Max(MinPixels, fontSize * scale);

    public static ITextFace Face(ITextMetrics metrics, float fontSize) => fontSize >= BoldFrom ? metrics.Bold : metrics.Regular;

    /// <summary>Width of one line, in pixels.</summary>
    public static float Measure(ITextFace face, ReadOnlySpan<char> text, float pixels)
    {
        if (text.IsEmpty) return 0;
        var spacing = face.Spacing(pixels);
        float w = 0;
        foreach (var c in text) w += face.Advance(c, pixels) + spacing;
        return w - spacing;
    }

    /// <summary>
    /// The next line of text starting at <paramref name="start"/>: its end (exclusive, trailing
    /// spaces dropped) and where the following line starts. With a width, words that would cross it
    /// move to the next line, and a word longer than a whole line is cut. False when nothing is left.
    /// </summary>
    public static bool NextLine(ITextFace face, ReadOnlySpan<char> text, int start, float pixels, float maxWidth, out int end, out int next)
    {
        end = next = start;
        if (start >= text.Length) return false;
        var spacing = face.Spacing(pixels);
        var wrap = maxWidth > 0;
        float w = 0;
        var lastBreak = -1;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                end = TrimEnd(text, start, i);
                next = i + 1;
                return true;
            }
            var adv = face.Advance(c, pixels);
            if (wrap && c != ' ' && w + adv > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    end = TrimEnd(text, start, lastBreak);
                    next = lastBreak;
                }
                else
                {
                    end = i;
                    next = i;
                }
                while (next < text.Length && text[next] == ' ') next++;
                return true;
            }
            if (c == ' ') lastBreak = i;
            w += adv + spacing;
        }
        end = TrimEnd(text, start, text.Length);
        next = text.Length;
        return true;
    }

    static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>The lines a text makes (wrapped to <paramref name="maxWidth"/> when above 0), its widest line and its height, in pixels.</summary>
    public static TextBlock Block(ITextFace face, ReadOnlySpan<char> text, float pixels, float maxWidth)
    {
        var lines = 0;
        float widest = 0;
        for (var start = 0; NextLine(face, text, start, pixels, maxWidth, out var end, out var next); start = next)
        {
            lines++;
            widest = MathF.Max(widest, Measure(face, text[start..end], pixels));
        }
        return new TextBlock(lines, widest, lines == 0 ? 0 : pixels + pixels * LineSpacing * (lines - 1));
    }

    /// <summary>Top of a block <paramref name="height"/> tall in a box whose top is <paramref name="boxTop"/> (y down).</summary>
    public static float Top(VerticalAlign align, float boxTop, float boxHeight, float height) => align switch
    {
        VerticalAlign.Top => boxTop,
        VerticalAlign.Bottom => boxTop + boxHeight - height,
        _ => boxTop + (boxHeight - height) / 2f,
    };

    /// <summary>Left end of a line <paramref name="width"/> long in a box whose left is <paramref name="boxLeft"/>.</summary>
    public static float Left(TextAlign align, float boxLeft, float boxWidth, float width) => align switch
    {
        TextAlign.Left => boxLeft,
        TextAlign.Right => boxLeft + boxWidth - width,
        _ => boxLeft + (boxWidth - width) / 2f,
    };
}
