/*
 * Starts a private redis-server process for the tests and skips the tests that need one where no
 * executable is found. The search runs once, in a static initializer, and its result steers both
 * the constructor and the two attributes. Without an executable the constructor returns early,
 * leaving Connection null and Port 0.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>A real redis-server on a free loopback port, for as long as the tests need it.</summary>
public sealed class RedisServer : IDisposable
{
    public static readonly string? Executable = Find();

    static string? Find()
    {
        // PATH is searched first, so its entries win over the two fixed directories.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin").Append("/usr/local/bin"))
        {
            var p = Path.Combine(dir, "redis-server");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    readonly Process? process;
    public ConnectionMultiplexer? Connection { get; }
    public int Port { get; }

    public RedisServer()
    {
        if (Executable == null) return;
        // Port 0 makes the system pick a free port. The listener must be stopped before
        // redis-server can bind the same one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // The empty save rule and appendonly no turn persistence off, so the data lives only as
        // long as the process.
        process = Process.Start(new ProcessStartInfo(Executable, ["--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Redirected output has to be read, or a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // The new process may not be listening yet, so a refused connection is retried every
            // 50 ms. After ten seconds the filter no longer matches and the exception leaves the
            // constructor.
            try
            {
                Connection = ConnectionMultiplexer.Connect($"127.0.0.1:{Port},connectTimeout=500");
                break;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < until) { Thread.Sleep(50); }
        }
    }

    public void Dispose()
    {
        Connection?.Dispose();
        if (process is { HasExited: false }) { process.Kill(); process.WaitForExit(5000); }
        process?.Dispose();
    }
}

/// <summary>A test that needs redis-server; skipped, saying so, where none is installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable == null) Skip = "redis-server not found on PATH (apt-get install redis-server)";
    }
}

public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.Executable == null) Skip = "redis-server not found on PATH (apt-get install redis-server)";
    }
}
