using System.Text;

namespace Zuvevar.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The game's log: every line goes to the console (warnings and errors to stderr) and,
/// once a data folder is known, to a log file there. Errors are counted so the smoke run
/// and the tests can fail on them.
/// </summary>
/// <remarks>
/// The log never stops the game: a file that cannot be opened or written (a read-only folder, a
/// full disk) leaves the lines on the console, says so there once, and is tried again with each
/// line, so the file picks up again once the disk has room.
/// </remarks>
public sealed class Log : IDisposable
{
    readonly object gate = new();
    // Unbuffered: a line either reaches the file or fails whole, and nothing waits in a buffer
    // to fail again at the next line or at close.
    FileStream? file;
    string? filePath;
    bool fileFailing;
    int linesLost;

    public LogLevel MinLevel = LogLevel.Info;
    public bool ToConsole = true;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>Raised for every line at or above <see cref="MinLevel"/>; tests listen here.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Sends the lines to <paramref name="path"/> too, appended. False (said on the console)
    /// when the file cannot be opened: the lines then stay on the console.</summary>
    public bool OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            fileFailing = false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"the log file {path} cannot be opened ({e.Message}); the log stays on the console");
                filePath = null;
                return false;
            }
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
            if (file != null) ToFile(line);
        }
        Written?.Invoke(level, message);
    }

    void ToFile(string line)
    {
        try
        {
            if (linesLost > 0 && fileFailing)
                file!.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} {Label(LogLevel.Warning)} {linesLost} log line(s) could not be written here{Environment.NewLine}"));
            file!.Write(Encoding.UTF8.GetBytes(line + Environment.NewLine));
            if (fileFailing) Console.Error.WriteLine($"the log file {filePath} takes lines again");
            fileFailing = false;
            linesLost = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            linesLost++;
            if (!fileFailing) Console.Error.WriteLine($"the log file {filePath} cannot be written ({e.Message}); the log goes on on the console");
            fileFailing = true;
        }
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
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }
}
