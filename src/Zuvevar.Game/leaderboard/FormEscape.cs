using System.Text;

namespace Zuvevar.Game;

/// <summary>
/// Form-style escaping of a name for a request path, over its UTF-8 bytes: a space becomes "+";
/// bytes outside 32..126 and the characters that mean something in a path or query become "%xx"
/// (lower-case hex); everything else goes through as it is.
/// </summary>
public static class FormEscape
{
    const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    const string HexDigits = "0123456789abcdef";

    public static string Escape(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == ' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
