using System.Globalization;
using System.Text;

namespace Zuvevar.Leaderboard;

/// <summary>
/// What the board accepts, in one place: names, scores, list lengths, and the form-style
/// decoding of a path segment that the game's escaping calls for ("+" is a space, "%2f" a slash).
/// </summary>
public static class EntryRules
{
    /// <summary>Longest name, in UTF-16 code units (what the game's name entry counts).</summary>
    public const int MaxNameLength = 15;
    /// <summary>Longest top list one request may ask for.</summary>
    public const int MaxListLength = 100;

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Null when the name may go on the board, else why not.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0) return "empty name";
        if (name.Length > MaxNameLength) return $"name longer than {MaxNameLength}";
        return CheckNameCharacters(name);
    }

    /// <summary>The characters alone: no control characters, line breaks or "|" (the answers' field separator).</summary>
    public static string? CheckNameCharacters(string name)
    {
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "control character in name";
            if (c is '\u2028' or '\u2029' or '\u0085') return "line break in name";
            if (c == '|') return "'|' in name";
        }
        return null;
    }

    /// <summary>A score in plain decimal digits, 0 to int.MaxValue.</summary>
    public static bool TryParseScore(ReadOnlySpan<char> text, out int score)
    {
        score = 0;
        if (text.Length is 0 or > 10) return false;
        foreach (var c in text) if (c is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }

    /// <summary>A top-list length, 1 to <see cref="MaxListLength"/>.</summary>
    public static bool TryParseCount(ReadOnlySpan<char> text, out int count)
        => TryParseScore(text, out count) && count is >= 1 and <= MaxListLength;

    /// <summary>
    /// Decodes one raw path segment exactly once: "+" is a space, "%xx" a byte, the bytes are
    /// UTF-8. A bad escape, a character that is not plain ASCII, or bytes that are not UTF-8 fail.
    /// </summary>
    public static bool TryFormDecode(ReadOnlySpan<char> raw, out string value)
    {
        value = "";
        var bytes = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '+') bytes[n++] = (byte)' ';
            else if (c == '%')
            {
                if (i + 2 >= raw.Length) return false;
                var hi = Hex(raw[i + 1]); var lo = Hex(raw[i + 2]);
                if (hi < 0 || lo < 0) return false;
                bytes[n++] = (byte)(hi * 16 + lo);
                i += 2;
            }
            else if (c is > ' ' and < (char)127) bytes[n++] = (byte)c;
            else return false;
        }
        try { value = strictUtf8.GetString(bytes[..n]); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
