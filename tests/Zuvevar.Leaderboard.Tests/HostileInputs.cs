using System.Text;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>
/// Generated request paths that the board must refuse: names with control bytes, pipes or line
/// breaks, overlong names, bad escapes and broken UTF-8, bad scores, wrong codes and wrong shapes,
/// mixed with the metacharacters of SQL and Redis.
/// </summary>
static class HostileInputs
{
    // Characters that mean something to SQL, Redis, shells or paths; legal in a name.
    const string Odd = "'\";-*%_[]{}()\\/$?:.,#@!^&=+<>`~ \t";
    static readonly string[] Breakers =
    [
        "%00", "%01", "%07", "%08", "%09", "%0a", "%0d", "%0d%0a", "%1b", "%1f", "%7f", "%c2%80", "%c2%85", "%c2%9f",
        "%e2%80%a8", "%e2%80%a9", "%7c", "%7C",
    ];
    static readonly string[] BadEscapes = ["%", "%g", "%zz", "%4", "%%", "%c3", "%ff", "%fe", "%c0%af", "%ed%a0%80", "%f8%88%80%80%80", "%e2%82"];
    static readonly string[] BadScores = ["-1", "-0", "2147483648", "4294967296", "99999999999999999999", "1.5", "1e3", "0x10", "+5", "%2d1", "", "%205", "5%20", "%20", "NaN", "%d9%a1%d9%a2"];
    static readonly string[] Keywords = ["DROP", "TABLE", "OR 1=1", "--", "/*", "*/", "EVAL", "FLUSHALL", "KEYS", "*", "$-1", "\\x00", "UNION", "SELECT"];

    /// <summary>Odd but legal names (raw, decoded): they go on the board exactly as sent.</summary>
    public static readonly (string raw, string name)[] LegalOddNames =
    [
        ("%27+OR+1%3d1--", "' OR 1=1--"), ("%22%3b+DROP", "\"; DROP"), ("*", "*"), ("FLUSHALL", "FLUSHALL"),
        ("%24-1", "$-1"), ("%7bzuvevar%7d%3a", "{zuvevar}:"), ("%5c", "\\"), ("%2f*%2f", "/*/"), ("a%25s%25n", "a%s%n"),
    ];

    static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(s))
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9') sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2"));
        return sb.ToString();
    }

    static string LegalPiece(Random r, int length)
    {
        var sb = new StringBuilder();
        while (sb.Length < length)
        {
            var pick = r.Next(4);
            if (pick == 0) sb.Append(Keywords[r.Next(Keywords.Length)]);
            else if (pick == 1) sb.Append(Odd[r.Next(Odd.Length)]);
            else sb.Append((char)r.Next('a', 'z' + 1));
        }
        var s = sb.ToString()[..length];
        return s.Replace('\t', ' ');
    }

    public static List<string> Make(string privateCode, string publicCode, int count, int seed)
    {
        var r = new Random(seed);
        var list = new List<string>(count);
        while (list.Count < count)
        {
            var name = Escape(LegalPiece(r, r.Next(1, 10)));
            var score = r.Next(0, 100000).ToString();
            var code = privateCode;
            switch (r.Next(9))
            {
                case 0: // a control byte, a line break or a pipe somewhere in the name
                case 1:
                    var at = r.Next(name.Length + 1);
                    while (at > 0 && at < name.Length && (name[at - 1] == '%' || (at > 1 && name[at - 2] == '%'))) at--;
                    name = name[..at] + Breakers[r.Next(Breakers.Length)] + name[at..];
                    break;
                case 2: // overlong
                    name = Escape(LegalPiece(r, r.Next(16, 300)).Replace(' ', 'x'));
                    break;
                case 3: // a bad escape or broken UTF-8
                    name += BadEscapes[r.Next(BadEscapes.Length)];
                    break;
                case 4: // a bad score
                    score = BadScores[r.Next(BadScores.Length)];
                    if (score.Length == 0) score = "-" + r.Next(1, 1000);
                    break;
                case 5: // a wrong code
                    code = r.Next(3) switch
                    {
                        0 => publicCode,
                        1 => privateCode[..r.Next(privateCode.Length)],
                        _ => new string(privateCode.Reverse().ToArray()),
                    };
                    if (code == privateCode) code = publicCode;
                    break;
                case 6: // a path of the wrong shape
                    list.Add(r.Next(5) switch
                    {
                        0 => $"lb/{code}/add/{name}/{score}/x",
                        1 => $"lb/{code}/add/{name}",
                        2 => $"lb/{code}/add/{name}/../{score}",
                        3 => $"lb/{code}/ADD/{name}/{score}",
                        _ => $"lb/{code}/add/{name}/{score}/" + new string('a', r.Next(1, 9000)),
                    });
                    continue;
                case 7: // raw bytes a client should have escaped
                    name += "|";
                    break;
                default: // an empty name
                    list.Add($"lb/{code}/add//{score}");
                    continue;
            }
            list.Add($"lb/{code}/add/{name}/{score}");
        }
        return list;
    }
}
