using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A heads-up text built in a caller's stack buffer and written to its widget only when it reads
/// differently from what the widget shows, so a step that changes nothing allocates nothing.
/// </summary>
internal ref struct TextLine
{
    Span<char> buf;
    int len;

    public TextLine(Span<char> buffer)
    {
        buf = buffer;
        len = 0;
    }

    public readonly ReadOnlySpan<char> Text => buf[..len];

    public void Add(ReadOnlySpan<char> s)
    {
        Room(s.Length);
        s.CopyTo(buf[len..]);
        len += s.Length;
    }

    /// <summary>A float in the general form (see <see cref="NumberText.General"/>).</summary>
    public void AddGeneral(float value)
    {
        if (value == 0f) { Add("0"); return; }
        int written;
        while (!value.TryFormat(buf[len..], out written, "G7", CultureInfo.InvariantCulture)) Room(buf.Length);
        len += written;
    }

    /// <summary>A float in fixed-point form with one decimal, in the device's number format.</summary>
    public void AddFixed1(float value)
    {
        int written;
        while (!value.TryFormat(buf[len..], out written, "F1", CultureInfo.CurrentCulture)) Room(buf.Length);
        len += written;
    }

    public readonly void WriteTo(UiText? widget)
    {
        widget?.SetText(Text);
    }

    public readonly void WriteTo(WorldText? label)
    {
        label?.SetText(Text);
    }

    // Only an oversized text (a very long gun name) leaves the stack buffer.
    void Room(int extra)
    {
        if (len + extra <= buf.Length) return;
        var bigger = new char[Math.Max(buf.Length * 2, len + extra)];
        buf[..len].CopyTo(bigger);
        buf = bigger;
    }
}
