namespace Zuvevar.Engine;

/// <summary>
/// The text of a label. It can be set from characters, which are copied into a buffer the label
/// keeps, so a number that changes every step (a score, a countdown) makes no string; one is made
/// only if someone asks for <see cref="Get"/>.
/// </summary>
internal struct TextStore
{
    string text;
    char[]? chars;
    int count;
    bool inChars; // the characters are newer than the string

    public string Get()
    {
        if (inChars)
        {
            text = new string(chars!, 0, count);
            inChars = false;
        }
        return text ?? "";
    }

    /// <summary>The buffer the characters are copied into; a store given one (with its text set
    /// apart) fills it instead of making its own.</summary>
    public char[]? Buffer
    {
        readonly get => chars;
        set { chars = value; count = 0; inChars = false; }
    }

    public ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, count) : (text ?? "").AsSpan();

    public void Set(string? value)
    {
        text = value ?? "";
        inChars = false;
    }

    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        count = value.Length;
        inChars = true;
    }
}

/// <summary>A component that shows a text (in the world or on the UI), kept in a <see cref="TextStore"/>.</summary>
public abstract class TextComponent : Component
{
    TextStore text;

    public string Text { get => text.Get(); set => text.Set(value); }
    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => text.Chars;
    /// <summary>Sets the text from characters; a text that changes every step makes no garbage.</summary>
    public void SetText(ReadOnlySpan<char> value) => text.Set(value);
    // A reused text keeps its character buffer (its text is the fresh one's), so setting it makes none.
    internal override object? BeforeRenew() => text.Buffer;
    internal override void AfterRenew(object? kept) => text.Buffer = kept as char[];
}
