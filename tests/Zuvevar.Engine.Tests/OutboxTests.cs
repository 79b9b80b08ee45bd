/*
 * Runs the outbox of real runtimes against a loopback HTTP server and a temporary folder on disk.
 * Game makes each runtime on the same folder, so a second one reads what the first left there, as
 * after a kill. Until ticks a runtime while the server answers on background threads, and the test
 * then compares what the server saw with the entries, the index and body files and the handed-over
 * answers. Log lines of all runtimes gather in Lines, and Dispose fails a test during which an
 * error was logged.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>A loopback server whose answer the test changes as it goes: a status and a text, or
/// (null) the connection closed without an answer. Every request it read is kept, body and all.</summary>
sealed class SwitchableServer : IDisposable
{
    /// <summary>
    /// Path is the target as it stood in the request line, so an entry queued as "add/ann/5" shows
    /// up here as "/add/ann/5".
    /// </summary>
    public sealed record Request(string Method, string Path, byte[] Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in tests running side by side don't
    /// collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<Request> Seen = new();
    /// <summary>
    /// Volatile because the test thread swaps it while Serve reads it on other threads. A request
    /// gets the function in place once it has been read whole, not the one in place when it
    /// connected.
    /// </summary>
    public volatile Func<Request, (int status, string text)?> Answer = _ => (200, "OK");

    public SwitchableServer()
    {
        listener.Start();
        // The port is known only after Start; before that the endpoint still says 0.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how this loop ends. Each connection is served on a task of its own, so an answer
                // held back by a sleep doesn't block the next client.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                _ = Task.Run(() => Serve(c));
            }
        });
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Handles one request per connection: reads it, records it, answers it, and lets the using
    /// close the socket. The answer's "Connection: close" tells the client not to send a second
    /// request on it.
    /// </summary>
    async Task Serve(TcpClient c)
    {
        using var _ = c;
        var s = c.GetStream();
        var head = new MemoryStream();
        // A larger buffer could take the first bytes of the body along with the head, and the body
        // loop would then wait for bytes already gone.
        var one = new byte[1];
        // The head, byte by byte up to its blank line, then exactly the body it announces.
        while (!head.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
            if (await s.ReadAsync(one) == 0) return;
            else head.WriteByte(one[0]);
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Splitting at the first colon only keeps values with colons whole, and lines without one
        // are filtered out by the length check. With no Content-Length the result is 0, so a plain
        // GET has an empty body.
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            // One read may bring less than asked for, so a body of 70,000 bytes can take several.
            // A client that hangs up midway is never recorded in Seen.
            var n = await s.ReadAsync(body.AsMemory(read));
            if (n == 0) return;
            read += n;
        }
        var request = new Request(first[0], first[1], body);
        // Recorded before Answer runs, so a test can tell that a request has arrived while its
        // answer is still being held back.
        Seen.Enqueue(request);
        if (Answer(request) is not { } answer) return; // closed unanswered
        var text = Encoding.UTF8.GetBytes(answer.text);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.status} X\r\nContent-Length: {text.Length}\r\nConnection: close\r\n\r\n"));
        await s.WriteAsync(text);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public sealed class OutboxTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-outbox-").FullName;
    /// <summary>
    /// Disposed only when the test ends, so a runtime that counts as killed gets no chance to close
    /// properly before the next one starts.
    /// </summary>
    readonly List<Runtime> runtimes = new();
    public readonly List<string> Lines = new();

    public void Dispose()
    {
        // Runtimes go first, so that errors logged while they close are checked too and they are
        // done with the folder before it is deleted.
        foreach (var rt in runtimes) rt.Dispose();
        Assert.DoesNotContain(Lines, l => l.StartsWith("Error"));
        Directory.Delete(dir, true);
    }

    /// <summary>A game on the folder; another one on the same folder is the game started again
    /// after the first was killed (nothing of the first is closed or flushed).</summary>
    Runtime Game(bool readOnly = false, bool offline = false)
    {
        var log = new Log { ToConsole = false };
        // The level leads the line, which the checks for "Error" and "Warning" at its start rely
        // on. The lock covers lines logged from different threads.
        log.Written += (level, line) => { lock (Lines) Lines.Add($"{level} {line}"); };
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, DataReadOnly = readOnly, Offline = offline, Log = log });
        runtimes.Add(rt);
        return rt;
    }

    string Index => Path.Combine(dir, Outbox.FolderName, Outbox.IndexName);
    string[] Bodies => Directory.Exists(Path.Combine(dir, Outbox.FolderName)) ? Directory.GetFiles(Path.Combine(dir, Outbox.FolderName), "*.body") : [];

    /// <summary>Frames of a twentieth of a second until the condition holds; answers come in real time.</summary>
    static void Until(Runtime rt, Func<bool> done, double seconds = 5)
    {
        // The limit is real time, and the short sleep gives the server's threads room to answer.
        // The condition is tested before each tick, so one that already holds costs no frame.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(0.05f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "the outbox never got there: " + string.Join(" | ", rt.Outbox.Entries) + " sending " + rt.Outbox.Sending + " in " + rt.Outbox.NextTryIn);
    }

    [Fact]
    public void A_request_waits_on_disk_through_failures_with_a_doubling_wait_and_goes_once_answered()
    {
        using var server = new SwitchableServer();
        server.Answer = _ => (503, "busy");
        var rt = Game();
        var box = rt.Outbox;
        (box.FirstRetry, box.LongestRetry) = (0.2f, 0.8f);
        var got = new List<string>();
        box.OnAnswer("score", (e, w) => got.Add(e.Path + " " + w.Text));
        box.Address = server.Address;

        Assert.NotNull(box.Add("score", "GET", "add/ann/5"));
        Assert.Contains("add/ann/5", File.ReadAllText(Index)); // on disk before Add returned

        // Failures: 503, then no answer at all; the entry stays and the wait doubles to its cap.
        var waits = new List<double>();
        for (var failures = 0; failures < 5; failures++)
        {
            if (failures == 2) server.Answer = _ => null;
            var asked = server.Seen.Count;
            // The server records a request before it answers, so the count alone is not enough:
            // NextTryIn shows the new wait only once the outbox has stopped sending.
            Until(rt, () => server.Seen.Count > asked && !box.Sending);
            waits.Add(Math.Round(box.NextTryIn, 2));
        }
        // The first two waits follow a 503, the rest a closed connection, and both count alike.
        // From 0.2 the wait doubles to 0.4 and 0.8; the next would be 1.6, but LongestRetry holds
        // it at 0.8.
        Assert.Equal([0.2, 0.4, 0.8, 0.8, 0.8], waits);
        // A run restarts the game's clocks; the wait goes on as it was.
        rt.RestartClock();
        Assert.Equal(0.8, Math.Round(box.NextTryIn, 2));
        Assert.Single(box.Entries);
        // Failures that will be tried again never reach the handler; it hears only the final
        // answer.
        Assert.Empty(got);

        server.Answer = _ => (200, "OK");
        Until(rt, () => box.Entries.Count == 0);
        Assert.Equal(["add/ann/5 OK"], got);
        Assert.DoesNotContain("add/ann/5", File.ReadAllText(Index));
        Assert.All(server.Seen, r => Assert.Equal("/add/ann/5", r.Path));
    }

    [Fact]
    public void A_refusal_is_dropped_with_a_line_and_the_next_entry_goes_in_order()
    {
        using var server = new SwitchableServer();
        // Unlike the 503 of a busy server, a 400 is final: the entry leaves the queue and the
        // handler gets it with Succeeded false.
        server.Answer = r => r.Path.Contains("bad") ? (400, "no") : (200, "fine");
        var rt = Game();
        var got = new List<string>();
        rt.Outbox.OnAnswer("k", (e, w) => got.Add($"{e.Path} {w.Status} {w.Succeeded}"));
        rt.Outbox.Add("k", "GET", "one/bad");
        rt.Outbox.Add("k", "POST", "two", [1, 2, 3]);
        rt.Outbox.Add("k", "GET", "three");
        // Set last, so all three entries are queued before any can be sent and the order seen is
        // the order of the queue.
        rt.Outbox.Address = server.Address;
        Until(rt, () => rt.Outbox.Entries.Count == 0);
        Assert.Equal(["/one/bad", "/two", "/three"], server.Seen.Select(r => r.Path));
        Assert.Equal(["one/bad 400 False", "two 200 True", "three 200 True"], got);
        Assert.Equal([1, 2, 3], server.Seen.ElementAt(1).Body);
        Assert.Contains(Lines, l => l.StartsWith("Warning") && l.Contains("refused for good") && l.Contains("one/bad"));
        Assert.Empty(Bodies);
    }

    [Fact]
    public void A_kill_at_any_moment_loses_nothing_queued_and_an_answer_not_yet_taken_is_sent_again()
    {
        var first = Game();
        first.Outbox.Add("score", "GET", "add/ann/5");
        // The cast keeps the low eight bits, so the bytes run 0 to 255 over and over, and a lost
        // or shifted piece would show in the comparison.
        var body = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
        first.Outbox.Add("replay", "POST", "replay/ann", body, hold: "name");
        // Killed with no board set: the next start has both, the body and the hold intact.
        var second = Game();
        // The score has no hold, which leaves its text ending in a space.
        Assert.Equal(["score GET add/ann/5 ", "replay POST replay/ann name"], second.Outbox.Entries.Select(e => $"{e} {e.Hold}"));
        Assert.Equal(body.Length, second.Outbox.Entries[1].BodyLength);

        // The server takes the score, and the game is killed before the answer is handed over.
        using var server = new SwitchableServer();
        server.Answer = _ => { Thread.Sleep(500); return (200, "OK"); }; // it answers only after the kill
        second.Outbox.Address = server.Address;
        // Returns as soon as the request is seen, with the answer still about half a second away.
        // The second runtime is not ticked again, so it never takes that answer and the entry
        // stays on disk.
        Until(second, () => server.Seen.Count == 1, 5);
        server.Answer = _ => (200, "OK");
        var third = Game();
        third.Outbox.Address = server.Address;
        third.Outbox.Release("name");
        Until(third, () => third.Outbox.Entries.Count == 0);
        // The score arrives twice because an entry is dropped only when its answer is taken.
        // Delivery is at least once, and the receiving side has to bear a repeat.
        Assert.Equal(["/add/ann/5", "/add/ann/5", "/replay/ann"], server.Seen.Select(r => r.Path));
        Assert.Equal(body, server.Seen.Last().Body);
        Assert.Empty(Bodies);
        Assert.Empty(Game().Outbox.Entries);
    }

    [Fact]
    public void Held_entries_wait_and_a_release_may_send_them_elsewhere_or_drop_them()
    {
        using var server = new SwitchableServer();
        var rt = Game();
        rt.Outbox.Address = server.Address;
        rt.Outbox.Add("score", "GET", "add/bob/7", hold: "name");
        rt.Outbox.Add("replay", "POST", "replay/bob", [9, 9], hold: "name");
        rt.Outbox.Add("check", "GET", "pipe-get/bob");
        // Two left means the check has gone although it was queued last: held entries don't block
        // those behind them.
        Until(rt, () => rt.Outbox.Entries.Count == 2);
        for (var i = 0; i < 20; i++) rt.Tick(0.05f);
        Assert.Equal(["/pipe-get/bob"], server.Seen.Select(r => r.Path));
        Assert.Single(Bodies);

        // The function sees each entry under this hold: null drops it together with its body file,
        // and a changed copy takes its place in the queue and in the index.
        rt.Outbox.Release("name", e => e.Kind == "replay" ? null : e with { Path = e.Path.Replace("bob", "cat") });
        Assert.Empty(Bodies);
        Assert.DoesNotContain("bob", File.ReadAllText(Index));
        Until(rt, () => rt.Outbox.Entries.Count == 0);
        Assert.Equal(["/pipe-get/bob", "/add/cat/7"], server.Seen.Select(r => r.Path));
    }

    [Fact]
    public void A_full_outbox_lets_the_oldest_of_the_kind_go_and_keeps_only_the_newest_bodies()
    {
        var rt = Game();
        (rt.Outbox.MaxEntries, rt.Outbox.MaxBodies) = (4, 2);
        rt.Outbox.Add("check", "GET", "pipe-get/ann");
        for (var i = 0; i < 3; i++) rt.Outbox.Add("replay", "POST", $"replay/{i}", [(byte)i]);
        // With the check and two replays there is room for one score, so the second pushes out the
        // first and the third the second. With the replay dropped for MaxBodies, that makes three
        // "Outbox full" lines.
        for (var i = 0; i < 3; i++) rt.Outbox.Add("score", "GET", $"add/ann/{i}");
        // Scores push out scores, the newest two replays stay, the check is untouched.
        Assert.Equal(["pipe-get/ann", "replay/1", "replay/2", "add/ann/2"], rt.Outbox.Entries.Select(e => e.Path));
        // Body files are named by entry id: the check took 1 and the replays 2, 3 and 4, of which
        // the first was let go.
        Assert.Equal(["3.body", "4.body"], Bodies.Select(Path.GetFileName).Order());
        Assert.Equal(3, Lines.Count(l => l.Contains("Outbox full")));
        Assert.Null(rt.Outbox.Add("replay", "POST", "replay/huge", new byte[rt.Outbox.MaxBodyBytes + 1]));
        Assert.Equal(rt.Outbox.Entries.Select(e => e.Path), Game().Outbox.Entries.Select(e => e.Path));
    }

    [Fact]
    public void A_folder_not_ours_is_read_and_sent_from_but_never_written()
    {
        var owner = Game();
        owner.Outbox.Add("score", "GET", "add/ann/5");
        owner.Outbox.Add("replay", "POST", "replay/ann", [4, 2]);
        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        using var server = new SwitchableServer();
        var guest = Game(readOnly: true);
        guest.Outbox.Address = server.Address;
        // With the folder read-only this entry lives in memory alone, yet it is sent after the two
        // read from disk.
        guest.Outbox.Add("score", "GET", "add/bob/1");
        Until(guest, () => guest.Outbox.Entries.Count == 0);
        Assert.Equal(["/add/ann/5", "/replay/ann", "/add/bob/1"], server.Seen.Select(r => r.Path));
        Assert.Equal([4, 2], server.Seen.ElementAt(1).Body);
        var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, after[f]);

        // A run played again keeps none at all.
        var replay = Game(offline: true);
        Assert.Empty(replay.Outbox.Entries);
        Assert.Null(replay.Outbox.Add("score", "GET", "add/x/1"));
    }

    [Fact]
    public void A_damaged_index_is_kept_aside_and_what_still_reads_is_kept()
    {
        var rt = Game();
        rt.Outbox.Add("score", "GET", "add/ann/5");
        rt.Outbox.Add("replay", "POST", "replay/ann", [1]);
        rt.Outbox.Add("replay", "POST", "replay/bob", [2]);
        var folder = Path.Combine(dir, Outbox.FolderName);
        // Ids count from 1, so this is the body of "replay/bob", and its entry can no longer be
        // restored.
        File.Delete(Path.Combine(folder, "3.body"));             // a body gone
        File.WriteAllBytes(Path.Combine(folder, "9.body"), [7]);  // a body no entry names (killed before its index)
        var again = Game();
        Assert.Equal(["add/ann/5", "replay/ann"], again.Outbox.Entries.Select(e => e.Path));
        Assert.Equal(["2.body"], Bodies.Select(Path.GetFileName));
        Assert.Single(Directory.GetFiles(folder, Outbox.IndexName + ".damaged-*"));
        Assert.Contains(Lines, l => l.StartsWith("Warning") && l.Contains("1 entry could not be read"));

        // An index cut off in the middle gives no entries at all. It is set aside under a name of
        // its own, so the first damaged copy survives beside it.
        File.WriteAllText(Index, "{ \"entries\": [ {\"id\": 1, \"kind\": \"score\"");
        Assert.Empty(Game().Outbox.Entries);
        Assert.Equal(2, Directory.GetFiles(folder, Outbox.IndexName + ".damaged-*").Length);
        var fresh = Game();
        fresh.Outbox.Add("score", "GET", "add/cat/1");
        Assert.Equal(["add/cat/1"], Game().Outbox.Entries.Select(e => e.Path));
    }
}
