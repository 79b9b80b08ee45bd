/*
 * Posts replays to a running leaderboard and watches how their checks are queued, refused, run
 * side by side and taken over when a worker stops. Lines and SideBySide hold one scenario each,
 * run on SQLite and again on Redis; the two tests after them need Redis and leave the checking to
 * workers apart from the service. Where a scenario must see the queue at rest, a Gate is hooked in
 * before the first post, so a check that starts records its id and then waits. Result polls a
 * replay's status until its check has ended, and that stored text is what the tests compare.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>
/// Replays sent together: each sender's wait in a line of its own, served in turn, with room for a
/// few per sender and for the board; checks side by side; with Redis, workers fed from a stream.
/// </summary>
public sealed class CheckPoolTests(Stores stores) : IClassFixture<Stores>
{
    /// <summary>
    /// Bounds the polling in Until and Result, so a check that never ends fails the test instead of
    /// hanging the run.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Checks held at their start: who started, in order, until the gate opens.</summary>
    sealed class Gate
    {
        /// <summary>
        /// Concurrent because checks on several workers add to it while the test thread counts and
        /// reads it.
        /// </summary>
        public readonly ConcurrentQueue<string> Started = new();
        /// <summary>
        /// Without the asynchronous continuations, SetResult could run the held checks inline on
        /// the test's own thread, one after another. The task is shared and stays completed, so
        /// checks that start after the opening pass straight through.
        /// </summary>
        public readonly TaskCompletionSource Open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// The id goes in before the task is handed back, so a check counted in Started has reached
        /// the gate.
        /// </summary>
        public Task Hold(string id) { Started.Enqueue(id); return Open.Task; }

        /// <summary>
        /// Polls every 5 ms and tests the condition before the clock, so one that already holds
        /// returns at once. Running out of patience throws with the caller's words, which tell the
        /// waits of one test apart.
        /// </summary>
        public async Task Until(Func<bool> what, string waitingFor)
        {
            var clock = Stopwatch.StartNew();
            while (!what())
            {
                if (clock.Elapsed > Patience) throw new TimeoutException("waited in vain for " + waitingFor);
                await Task.Delay(5);
            }
        }
    }

    /// <summary>
    /// Asks for the status every 20 ms while it reads "checking". If patience runs out it returns
    /// "checking" rather than throwing, so the caller's assertion fails and shows the status it was
    /// stuck on.
    /// </summary>
    static async Task<string> Result(TestService t, string id)
    {
        var clock = Stopwatch.StartNew();
        string status;
        while ((status = (await t.GetRaw($"lb/{t.Private}/replay-status/{id}")).text) == "checking" && clock.Elapsed < Patience) await Task.Delay(20);
        return status;
    }

    /// <summary>A check's stored end, whichever it is (these short runs may score what the board holds).</summary>
    const string Judged = @"^(OK verified \d+|refused: .+)$";

    /// <summary>
    /// The ticket's id names the replay everywhere here: in the status path, in the "checking"
    /// answer and in what the gate records.
    /// </summary>
    static string Id(ReplayFile run) => RunTicket.Parse(run.Header.Ticket)!.Id;

    /// <summary>
    /// Fills one sender's line and then the board's, with a single checker held at the gate, and
    /// then lets it drain. The order of the posts matters, since each expected refusal depends on
    /// exactly what was sent before it. Pass inTurn only for a store whose line is expected to
    /// alternate between senders.
    /// </summary>
    async Task Lines(string kind, bool inTurn)
    {
        await using var t = await TestService.StartAsync(stores.Make(kind), set: s =>
        {
            // The limits are chosen to be met one at a time, counting the running check too: ann's
            // three fill her own limit of 3, and bob's one brings the board to its limit of 4.
            s.ReplayCheckers = 1;
            s.ReplayQueuePerSender = 3;
            s.ReplayQueueLength = 4;
            // With no seconds to wait for an answer, a post comes back as 202 while its check is
            // still held; the counts below rely on that.
            s.ReplayAnswerSeconds = 0;
        });
        foreach (var name in new[] { "ann", "bob", "cat" }) await t.Register(name);
        var ann = new List<ReplayFile>();
        for (var i = 0; i < 4; i++) ann.Add(await t.TicketedRun("ann", 4, seed: 10 + i));
        var bob = await t.TicketedRun("bob", 4, seed: 20);
        var cat = await t.TicketedRun("cat", 4, seed: 30);
        // Maps ticket ids to short labels, so the starting order can be compared as "ann1", "bob"
        // and so on. ToDictionary throws on a repeated id, so the tickets have to differ.
        var names = ann.Select((r, i) => (Id(r), $"ann{i + 1}")).Append((Id(bob), "bob")).Append((Id(cat), "cat")).ToDictionary();
        var gate = new Gate();
        // Hooked in before the first post, or ann's first check could finish before the others are
        // sent and free a place.
        t.Service.Checks.HeldEach = gate.Hold;

        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("ann", ann[0].ToBytes())).status);
        // The sole checker must be occupied before more is sent; then what follows can only wait,
        // and the split of 3 waiting and 1 running is fixed.
        await gate.Until(() => gate.Started.Count == 1, "the first check to start");
        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("ann", ann[1].ToBytes())).status);
        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("ann", ann[2].ToBytes())).status);
        // A fourth of ann's is one too many for her, whoever else waits.
        var (status, text) = await t.PostReplay("ann", ann[3].ToBytes());
        Assert.Equal((HttpStatusCode.TooManyRequests, "'ann' has 3 replays in for checking already; send this one once they are checked"), (status, text));
        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("bob", bob.ToBytes())).status);
        // The board's four places are taken: cat is told so, and why.
        (status, text) = await t.PostReplay("cat", cat.ToBytes());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("busy checking other replays (the 4 places in line are taken)", text);
        // ann's second and third and bob's one wait while ann's first runs. The two refused posts
        // appear in neither number.
        Assert.Equal(3, t.Service.Checks.Waiting);
        Assert.Equal(1, t.Service.Checks.Running);
        // The metrics' queue length counts them all, waiting and under way.
        using (var m = await t.Http.GetAsync(t.Url("metrics")))
            Assert.Contains("\nzuvevar_lb_replay_checks_waiting 4\n", await m.Content.ReadAsStringAsync());

        // One opening frees the held check and the ones after it, so the single checker now works
        // through the line by itself.
        gate.Open.SetResult();
        foreach (var id in ann.Take(3).Select(Id).Append(Id(bob))) Assert.Matches(Judged, await Result(t, id));
        if (inTurn)
            // ann's second goes first, then bob's turn, then ann's third: not first come, first served.
            Assert.Equal(["ann1", "ann2", "bob", "ann3"], gate.Started.Select(id => names[id]));
        Assert.Equal(0, t.Service.Checks.Waiting);
        // Four starts for six posts: the refused ones never reached a checker.
        Assert.Equal(4, t.Service.Checks.Started);

        // The two turned away kept their tickets: sent again with room in line, they are checked.
        foreach (var (name, run) in new[] { ("ann", ann[3]), ("cat", cat) })
        {
            // Run one after the other, each awaited to its end, so neither limit can be met again.
            Assert.Equal(((HttpStatusCode)202, $"checking {Id(run)}"), await t.PostReplay(name, run.ToBytes()));
            Assert.Matches(Judged, await Result(t, Id(run)));
        }
        Assert.Empty(t.LinesShowingACode());
    }

    [Fact]
    public Task Each_senders_replays_wait_in_their_own_line_served_in_turn_and_a_full_line_says_why() => Lines("sqlite", inTurn: true);

    /// <summary>
    /// The same limits and messages are expected here, but the order between senders is not
    /// asserted.
    /// </summary>
    [RedisFact]
    public Task With_Redis_a_sender_and_the_board_have_bounded_room_in_the_stream_and_a_full_one_says_why() => Lines("redis", inTurn: false);

    /// <summary>
    /// Sends more replays than there are workers, each from its own player so that no per-sender
    /// limit comes in, and checks both the number running together and that no answer is swapped
    /// with another's.
    /// </summary>
    async Task SideBySide(string kind)
    {
        const int workers = 4, runs = 6;
        await using var t = await TestService.StartAsync(stores.Make(kind), set: s =>
        {
            s.ReplayCheckers = workers;
            s.ReplayAnswerSeconds = 0;
        });
        // Each run gets its own seed and length argument, and its expected score is kept beside
        // it, so that an answer stored under the wrong id can show up as a mismatch.
        var files = new List<(string Name, ReplayFile Run, int Score)>();
        for (var i = 0; i < runs; i++)
        {
            var name = $"p{i}";
            await t.Register(name);
            var run = await t.TicketedRun(name, 6 + i, seed: 40 + i);
            var score = NumberText.RoundToInt(run.Result.Score);
            // The score goes on the board before its replay is sent; the check then has an entry
            // to verify, and "OK verified" is the expected end.
            await t.Add(name, score);
            files.Add((name, run, score));
        }
        var gate = new Gate();
        t.Service.Checks.HeldEach = gate.Hold;
        foreach (var (name, run, _) in files) Assert.Equal((HttpStatusCode)202, (await t.PostReplay(name, run.ToBytes())).status);
        // As many at once as there are workers, and no more.
        await gate.Until(() => gate.Started.Count == workers, $"{workers} checks at once");
        // Six runs less four workers leaves two waiting. Polled, so the test does not depend on
        // the queue having settled the moment the fourth check starts.
        await gate.Until(() => t.Service.Checks.Waiting == runs - workers, "the rest waiting");
        // Counted again after the queue has settled, since the first wait would also pass while a
        // fifth check was about to start.
        Assert.Equal(workers, gate.Started.Count);
        gate.Open.SetResult();
        // Each check its own run's answer, though they played on threads side by side.
        foreach (var (name, run, score) in files) Assert.Equal($"OK verified {score}", await Result(t, Id(run)));
        // One line for each player: every run ended up verified on the board, besides having its
        // own status.
        Assert.Equal(runs, (await t.TopVerified()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public Task Checks_run_side_by_side_up_to_the_workers_and_each_stores_its_own_answer() => SideBySide("sqlite");

    [RedisFact]
    public Task With_Redis_the_services_workers_check_side_by_side_and_each_stores_its_own_answer() => SideBySide("redis");

    /// <summary>
    /// Follows one replay through a worker that stops and a second that finishes it, then another
    /// replay through workers that all stop. The gate is never opened: a worker given gate.Hold
    /// cannot finish, and one without it checks normally.
    /// </summary>
    [RedisFact]
    public async Task A_worker_that_stops_mid_check_leaves_it_pending_and_another_takes_it_after_the_claim_time()
    {
        var store = (RedisStore)stores.Make("redis");
        // The service only puts replays in the stream; the workers here are the ones that check.
        await using var t = await TestService.StartAsync(store, set: s =>
        {
            s.Store = "redis";
            s.ReplayCheckers = 0;
            s.ReplayAnswerSeconds = 0;
        });
        await t.Register("ann");
        var run = await t.TicketedRun("ann", 10, seed: 2);
        var score = NumberText.RoundToInt(run.Result.Score);
        await t.Add("ann", score);
        var stream = new CheckStream(store);
        // Short, to keep the test quick, as the replay must lie idle this long before each
        // takeover.
        var claimAfter = TimeSpan.FromSeconds(1);

        var first = StreamWorker.Start(store, stream, NullLogger.Instance, claimAfter, _ => { });
        var gate = new Gate();
        first.Checks.Held = gate.Hold;
        Assert.Equal(((HttpStatusCode)202, $"checking {Id(run)}"), await t.PostReplay("ann", run.ToBytes()));
        // Disposing earlier could stop the worker before it had taken the replay, and nothing
        // would be pending.
        await gate.Until(() => first.Busy, "the first worker to take the replay");
        Assert.Equal(0, t.Service.Checks.Waiting);
        // It dies before it ends (the process stopped): the replay stays in the stream, unacknowledged.
        await first.DisposeAsync();
        // Delivered to the group but not acknowledged, the entry counts as pending; that is what
        // lets another worker claim it. The status must go on reading "checking" meanwhile.
        Assert.Equal(1, (await stream.Db.StreamPendingAsync(stream.Stream, CheckStream.Group)).PendingMessageCount);
        Assert.Equal("checking", (await t.GetRaw($"lb/{t.Private}/replay-status/{Id(run)}")).text);

        // Collects the time the second worker reports for the replay it takes. Single also asserts
        // that it reported exactly one, and the time must cover the full claim wait.
        var queued = new ConcurrentQueue<TimeSpan>();
        var second = StreamWorker.Start(store, stream, NullLogger.Instance, claimAfter, queued.Enqueue);
        Assert.Equal($"OK verified {score}", await Result(t, Id(run)));
        Assert.Equal($"ann|{score}\n", await t.TopVerified());
        Assert.True(queued.Single() >= claimAfter, $"taken again after {queued.Single()}, before the claim time");
        // Polled because the answer may be readable a moment before the entry leaves the stream.
        // The pending list and the Holding hash must be empty too, or the finished check would
        // leave something behind.
        await gate.Until(() => stream.Db.StreamLength(stream.Stream) == 0, "the stream to be empty");
        Assert.Equal(0, (await stream.Db.StreamPendingAsync(stream.Stream, CheckStream.Group)).PendingMessageCount);
        Assert.Equal(0, stream.Db.HashLength(stream.Holding));
        // Stopped before the next post, as this worker has no gate and would simply check the
        // doomed replay.
        await second.DisposeAsync();

        // A replay whose every check dies with its worker is refused after three, not taken for ever.
        var doomed = await t.TicketedRun("ann", 5, seed: 3);
        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("ann", doomed.ToBytes())).status);
        // Each round waits for Busy before disposing, so each one counts as a take. The first
        // worker gets a new entry; the later ones have to wait for the claim time.
        for (var i = 0; i < StreamWorker.MostTakes; i++)
        {
            var dying = StreamWorker.Start(store, stream, NullLogger.Instance, claimAfter, _ => { });
            dying.Checks.Held = gate.Hold;
            await gate.Until(() => dying.Busy, $"worker {i + 1} to take the replay");
            await dying.DisposeAsync();
        }
        // This worker is not held, so it could check the run if it tried. The refusal shows that
        // the number of earlier takes decides, not the replay itself.
        await using var last = StreamWorker.Start(store, stream, NullLogger.Instance, claimAfter, _ => { });
        Assert.Equal("refused: its check stopped with its worker 3 times", await Result(t, Id(doomed)));
        await gate.Until(() => stream.Db.StreamLength(stream.Stream) == 0 && stream.Db.HashLength(stream.Holding) == 0, "the stream to be empty");
    }

    /// <summary>
    /// Runs the worker as a real process against the same Redis as the service in the test, to
    /// cover the settings file, the command line, the signal and the output.
    /// </summary>
    [RedisFact]
    public async Task A_worker_process_with_the_services_settings_checks_what_the_service_queues_and_stops_on_a_signal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no such signal elsewhere
        var store = (RedisStore)stores.Make("redis");
        await using var t = await TestService.StartAsync(store, set: s =>
        {
            s.Store = "redis";
            s.ReplayCheckers = 0;
            s.ReplayAnswerSeconds = 0;
            // The worker knows only what the saved file says, so the address and key prefix of the
            // test's store have to be in the settings, or it would read another stream.
            s.RedisConfiguration = $"127.0.0.1:{stores.RedisPort}";
            s.RedisPrefix = store.Prefix;
        });
        var dir = Directory.CreateTempSubdirectory("zuvevar-worker-").FullName;
        var file = Path.Combine(dir, "service.json");
        // The service's own file, where 0 checkers leaves the checking to workers: a worker takes the machine's cores.
        t.Settings.Save(file);
        var dll = Path.Combine(AppContext.BaseDirectory, "Zuvevar.Leaderboard.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "--settings", file, "--worker"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var output = new ConcurrentQueue<string>();
        // Completed from the output callback; asynchronous continuations keep the rest of the test
        // from running on that callback's thread.
        var reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output, not an empty line.
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("replay checkers reading")) reading.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Nothing is posted until the worker says it is reading, so its start-up time does not
            // eat into the patience given to the check.
            await reading.Task.WaitAsync(Patience);
            await t.Register("ann");
            var run = await t.TicketedRun("ann", 10, seed: 2);
            var score = NumberText.RoundToInt(run.Result.Score);
            await t.Add("ann", score);
            Assert.Equal(((HttpStatusCode)202, $"checking {Id(run)}"), await t.PostReplay("ann", run.ToBytes()));
            Assert.Equal($"OK verified {score}", await Result(t, Id(run)));

            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "still running 10 s after SIGTERM:\n" + string.Join('\n', output));
            // The wait with a time limit can return before the redirected output has been fully
            // delivered; this one waits for its end, so the last line is there to be found.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{string.Join('\n', output)}");
            Assert.Contains(output, l => l.Contains("replay checkers stopped"));
            // No line of either output stream may contain one of the settings' secrets, although
            // the worker loaded them from the file.
            Assert.DoesNotContain(output, l => t.Settings.Secrets.Any(c => l.Contains(c)));
        }
        finally
        {
            // After a failed assertion the worker may still be running; it is ended before its
            // settings folder is deleted.
            if (!p.HasExited) p.Kill();
            Directory.Delete(dir, true);
        }
    }
}
