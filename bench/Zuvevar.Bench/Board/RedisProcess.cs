/*
 * Runs a throwaway redis-server for the length of a benchmark. Start finds the program, launches
 * it on a port from FreePort and polls until it accepts connections; Dispose kills it. FreePort is
 * also used by the crash run for its own service.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zuvevar.Bench;

/// <summary>A redis-server of the bench's own on a free loopback port; none when it is not installed.</summary>
sealed class RedisProcess : IDisposable
{
    readonly Process process;
    public int Port { get; }

    RedisProcess(Process p, int port) { process = p; Port = port; }

    public static RedisProcess? Start()
    {
        var exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        if (exe == null) return null;
        var port = FreePort();
        // An empty save rule and appendonly off keep the server from writing its data to disk.
        var p = Process.Start(new ProcessStartInfo(exe, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // Tries up to 200 times with 25 ms between failures, about five seconds of sleeping.
        for (var i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient("127.0.0.1", port); break; }
            catch (SocketException) { Thread.Sleep(25); }
        }
        return new RedisProcess(p, port);
    }

    public static int FreePort()
    {
        // Port 0 makes the system pick a free port, which is read back before the listener is
        // closed.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        process.Dispose();
    }
}
