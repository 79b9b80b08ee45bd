using System.Text;
using System.Text.Json;

namespace Zuvevar.Leaderboard;

/// <summary>
/// How the standalone service writes a log line it is handed (codes already masked, "category:
/// message"): as plain text, or as one JSON object a line for a log collector.
/// </summary>
public static class LogLines
{
    public static string Text(DateTimeOffset time, LogLevel level, string line) => $"{time.UtcDateTime:O} {level} {line}";

    /// <summary>{"time":…,"level":…,"category":…,"message":…} on one line: a message's own line
    /// breaks (an exception's stack) are escaped, never written.</summary>
    public static string Json(DateTimeOffset time, LogLevel level, string line)
    {
        // The category never holds ": " (it is a type or logger name); the message may.
        var split = line.IndexOf(": ", StringComparison.Ordinal);
        var (category, message) = split > 0 ? (line[..split], line[(split + 2)..]) : ("", line);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("O"));
            w.WriteString("level", level.ToString());
            w.WriteString("category", category);
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
