/*
 * Tests the runtime's web requests against real sockets on the loopback address, with no outside
 * network. LoopbackServer answers each connection through a callback that maps the path to a body,
 * and Asker is a behaviour whose routine waits on a request and records how it ended. Each test
 * starts Asker's routine and then has to run frames, since the routine resumes only as frames go
 * by; the outcome is read from Got afterwards. Time limits on these loops keep a lost answer from
 * hanging the run.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>A tiny loopback server: answers each request with a fixed reply, or never answers.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> held = new();

    /// <summary>
    /// The reply callback takes the request path and picks the outcome: null leaves the request
    /// unanswered, a body starting with ! goes out as status 500, anything else as 200. It runs on
    /// pool threads, possibly several at once.
    /// </summary>
    public LoopbackServer(Func<string, string?> reply)
    {
        listener.Start();
        // Port 0 lets the system pick a free port, so the number can be read only once the
        // listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Dispose cancels this accept, and the exception that follows is the loop's way
                // out.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                _ = Task.Run(async () =>
                {
                    var s = c.GetStream();
                    var buf = new byte[4096];
                    var n = await s.ReadAsync(buf);
                    // One read is taken as the whole request; only its first line matters, and GET
                    // /ok HTTP/1.1 splits into /ok as the second word.
                    var line = Encoding.ASCII.GetString(buf, 0, n).Split("\r\n")[0];
                    var path = line.Split(' ')[1];
                    var body = reply(path);
                    // The open client is kept in the list so the caller sees silence, not a closed
                    // connection, until Dispose. The lock is needed as handlers run side by side.
                    if (body == null) { lock (held) held.Add(c); return; } // hang
                    var bytes = Encoding.UTF8.GetBytes(body);
                    var status = body.StartsWith("!") ? "500 Internal Server Error" : "200 OK";
                    // Content-Length counts the UTF-8 bytes rather than the characters, which
                    // differ once a body holds non-ASCII text.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(head);
                    await s.WriteAsync(bytes);
                    c.Close();
                });
            }
        });
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}

public class HttpTests
{
    sealed class Asker : Behaviour
    {
        public readonly List<string> Got = new();
        public int ThreadSeen;
        public IEnumerator Ask(string url)
        {
            // The routine sleeps at the yield until the request has ended, and only then are
            // Succeeded, Text and Error read.
            var w = Runtime.Http.Get(url);
            yield return w;
            ThreadSeen = Environment.CurrentManagedThreadId;
            Got.Add(w.Succeeded ? "text:" + w.Text : "error:" + w.Error);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or the limit passes. It returns quietly in both cases,
    /// so the caller must assert the outcome. The short sleep gives the socket work real time,
    /// which frames of 0.016 s of game time alone would not.
    /// </summary>
    static void RunUntil(Harness h, Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done() && DateTime.UtcNow < until)
        {
            h.Frame(0.016f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_wait_resumes_on_the_main_thread_with_the_text_or_the_error()
    {
        using var server = new LoopbackServer(path => path == "/ok" ? "Alice|42" : "!broken");
        using var h = new Harness();
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        var main = Environment.CurrentManagedThreadId;
        a.StartRoutine(a.Ask(server.Url("/ok")));
        a.StartRoutine(a.Ask(server.Url("/fail")));
        RunUntil(h, () => a.Got.Count == 2, TimeSpan.FromSeconds(10));

        Assert.Contains("text:Alice|42", a.Got);
        Assert.Contains(a.Got, g => g.StartsWith("error:HTTP 500"));
        Assert.Equal(main, a.ThreadSeen);
    }

    [Fact]
    public void A_hung_server_does_not_stall_frames_and_times_out_with_an_error()
    {
        using var server = new LoopbackServer(_ => null);
        using var h = new Harness();
        h.Rt.Http.Timeout = TimeSpan.FromMilliseconds(600);
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        a.StartRoutine(a.Ask(server.Url("/hang")));

        var slowest = TimeSpan.Zero;
        var frames = 0;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (a.Got.Count == 0 && DateTime.UtcNow < until)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            h.Frame(0.016f);
            if (sw.Elapsed > slowest) slowest = sw.Elapsed;
            frames++;
            Thread.Sleep(5);
        }
        Assert.Equal(new[] { "error:timed out after 0.6 s" }, a.Got);
        Assert.True(frames > 20, $"only {frames} frames ran while waiting");
        // Generous bound: a blocked frame would take the whole time-out.
        Assert.True(slowest < TimeSpan.FromMilliseconds(300), $"a frame took {slowest.TotalMilliseconds} ms");
    }

    [Fact]
    public void A_refused_connection_and_a_bad_address_give_errors()
    {
        using var h = new Harness();
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        var port = new TcpListener(IPAddress.Loopback, 0);
        port.Start();
        var closed = ((IPEndPoint)port.LocalEndpoint).Port;
        // Binding and letting go yields a port number that was free a moment ago, so connecting to
        // it should be refused.
        port.Stop();
        a.StartRoutine(a.Ask($"http://127.0.0.1:{closed}/x"));
        a.StartRoutine(a.Ask("not a url"));
        RunUntil(h, () => a.Got.Count == 2, TimeSpan.FromSeconds(10));
        Assert.Equal(2, a.Got.Count);
        Assert.All(a.Got, g => Assert.StartsWith("error:", g));
        Assert.Contains("error:not a web address", a.Got);
    }

    [Fact]
    public void Requests_queued_on_a_port_that_is_then_closed_end_with_an_error_every_time()
    {
        // A port listening but not yet served, let go: how the game's own board ends when it cannot
        // start. The connection can break at any step of its opening, each with its own error.
        using var h = new Harness();
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        const int Tries = 30;
        for (var i = 0; i < Tries; i++)
        {
            var port = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            port.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port.Listen(8);
            a.StartRoutine(a.Ask($"http://127.0.0.1:{((IPEndPoint)port.LocalEndPoint!).Port}/x"));
            Thread.Sleep(i % 3); // a little earlier or later in the opening each time
            port.Dispose();
        }
        RunUntil(h, () => a.Got.Count == Tries, TimeSpan.FromSeconds(20));
        Assert.Equal(Tries, a.Got.Count);
        Assert.All(a.Got, g => Assert.StartsWith("error:", g));
        // Failed requests must leave the in-flight count too, or broken connections would pile up
        // in it.
        Assert.Equal(0, h.Rt.Http.InFlight);
    }

    [Fact]
    public void A_routine_that_ends_while_waiting_cancels_its_request()
    {
        using var server = new LoopbackServer(_ => null);
        using var h = new Harness();
        // Far beyond the 5 s waited below, so the count can reach zero there only by cancelling,
        // not by the time-out.
        h.Rt.Http.Timeout = TimeSpan.FromSeconds(30);
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        a.StartRoutine(a.Ask(server.Url("/hang")));
        RunUntil(h, () => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, h.Rt.Http.InFlight);

        a.Object.Visible = false; // hidden objects' routines end
        RunUntil(h, () => h.Rt.Http.InFlight == 0, TimeSpan.FromSeconds(5));
        Assert.Equal(0, h.Rt.Http.InFlight);
        Assert.Empty(a.Got); // the ended routine never resumes
    }

    [Fact]
    public void An_answer_over_the_size_limit_is_refused_with_an_error()
    {
        // 300,000 ASCII characters are as many bytes, three times the limit set below. The small
        // answer still gets through, so the refusal concerns one request only.
        var big = new string('x', 300_000);
        using var server = new LoopbackServer(path => path == "/big" ? big : "small");
        using var h = new Harness();
        h.Rt.Http.MaxAnswerBytes = 100_000;
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        a.StartRoutine(a.Ask(server.Url("/big")));
        a.StartRoutine(a.Ask(server.Url("/small")));
        RunUntil(h, () => a.Got.Count == 2, TimeSpan.FromSeconds(10));
        Assert.Contains("error:answer longer than 100000 bytes", a.Got);
        Assert.Contains("text:small", a.Got);
    }

    [Fact]
    public void The_path_goes_out_exactly_as_written()
    {
        using var server = new LoopbackServer(path => "got " + path);
        using var h = new Harness();
        Asker a = null!;
        h.Rt.Build(() => a = h.Rt.CreateObject("asker").Add<Asker>());
        // Usual URL clean-up would fold add/.. away and read %2e%2e as another step up, leaving
        // /lb/x/. The server echoes the raw path, so any such rewriting shows in the text.
        a.StartRoutine(a.Ask(server.Url("/lb/x/add/../a%2fb+c/%2e%2e")));
        RunUntil(h, () => a.Got.Count == 1, TimeSpan.FromSeconds(10));
        Assert.Equal(["text:got /lb/x/add/../a%2fb+c/%2e%2e"], a.Got);
    }
}
