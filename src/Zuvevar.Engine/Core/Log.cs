namespace Zuvevar.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The game's log: every line goes to the console (warnings and errors to stderr) and,
/// once a data folder is known, to a log file there. Errors are counted so the smoke run
/// and the tests can fail on them.
/// </summary>
public sealed class Log : IDisposable
{
    readonly object gate = new();
    StreamWriter? file;

    public LogLevel MinLevel = LogLevel.Info;
    public bool ToConsole = true;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>Raised for every line at or above <see cref="MinLevel"/>; tests listen here.</summary>
    public event Action<LogLevel, string>? Written;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Label(level)} {message}";
            if (ToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
