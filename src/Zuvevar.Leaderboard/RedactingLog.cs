using Microsoft.Extensions.Logging;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Every log line of the service, its own and the web server's, passes through here on its way to
/// the sink, and any appearance of a code is replaced first. The request log already leaves the
/// codes out; this catches whatever else might quote a path.
/// </summary>
public sealed class RedactingLoggerProvider(Action<LogLevel, string> sink, IReadOnlyList<string> secrets) : ILoggerProvider
{
    public const string Mask = "[redacted]";

    internal void Write(LogLevel level, string line) => sink(level, Redact(line));

    public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);
    public void Dispose() { }

    internal string Redact(string text)
    {
        foreach (var s in secrets)
            if (s.Length > 0) text = text.Replace(s, Mask, StringComparison.OrdinalIgnoreCase);
        return text;
    }

    sealed class Line(RedactingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception != null) text += " " + exception;
            owner.Write(logLevel, $"{category}: {text}");
        }
    }
}
