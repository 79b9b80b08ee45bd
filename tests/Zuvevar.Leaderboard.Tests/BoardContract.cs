using System.Net;
using Zuvevar.Game;
using Zuvevar.Game.Tests;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>
/// What every store must do behind the real service, over real HTTP on loopback. Each store's
/// class below runs these; after each, no log line may show a code.
/// </summary>
public abstract class BoardContract(Stores stores, string kind) : IClassFixture<Stores>
{
    async Task With(Func<TestService, Task> body)
    {
        var t = await TestService.StartAsync(stores.Make(kind));
        try
        {
            await body(t);
            Assert.Empty(t.LinesShowingACode());
        }
        finally { await t.DisposeAsync(); }
    }

    protected Task Ranking() => With(async t =>
    {
        foreach (var (name, score) in new[] { ("ann", 500), ("bob", 900), ("cat", 500), ("ann", 300), ("dan", 0), ("ann", 500), ("eve", 900), ("cat", 700) })
            Assert.Equal(HttpStatusCode.OK, (await t.Add(name, score.ToString())).status);

        // bob reached 900 before eve; ann's equal re-upload does not move her behind anyone.
        Assert.Equal("bob|900\neve|900\ncat|700\nann|500\ndan|0\n", await t.Top());
        Assert.Equal("bob|900\neve|900\n", await t.Top(2));
        Assert.Equal("bob|900\n", (await t.GetRaw($"lb/{t.Private}/pipe/1")).text); // the top-score read
        Assert.Equal("ann|500\n", (await t.GetRaw($"lb/{t.Private}/pipe-get/ann")).text);
        Assert.Equal("", (await t.GetRaw($"lb/{t.Private}/pipe-get/zed")).text);
        Assert.Equal("", (await t.GetRaw($"lb/{t.Private}/pipe-get/abcdefghijklmnop")).text); // 16: cannot be on the board
        Assert.Equal(5, await t.Store.CountAsync());
    });

    protected Task Verifying() => With(async t =>
    {
        await t.Register("Pilot");
        var run = await t.TicketedRun("Pilot", 40, seed: 1);
        var score = NumberText.RoundToInt(run.Result.Score);
        Assert.True(score > 0);
        await t.Add("Pilot", score);
        await t.Add("ann", score + 5);

        Assert.Equal((HttpStatusCode.OK, $"OK verified {score}"), await t.PostReplay("Pilot", run.ToBytes()));
        Assert.Equal($"Pilot|{score}\n", await t.TopVerified());
        // Sent again (a game killed before it took the answer sends it again): the same answer, nothing more.
        Assert.Equal((HttpStatusCode.OK, $"OK verified {score}"), await t.PostReplay("Pilot", run.ToBytes()));
        Assert.Equal($"Pilot|{score}\n", await t.TopVerified());
        Assert.Equal(2, await t.Store.CountAsync());
        // The protocol's own answers are as they were.
        Assert.Equal($"ann|{score + 5}\nPilot|{score}\n", await t.Top());

        // A better score has no replay yet: the entry is no longer verified, and the old run's ticket is spent.
        await t.Add("Pilot", score + 100);
        Assert.Equal("", await t.TopVerified());
        var (status, text) = await t.PostReplay("Pilot", run.ToBytes());
        Assert.Equal((HttpStatusCode.Conflict, "the run's ticket has been used already"), (status, text));
        // A new run on a new ticket is judged by what it scores.
        var next = await t.TicketedRun("Pilot", 5, seed: 2);
        (status, text) = await t.PostReplay("Pilot", next.ToBytes());
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains($"the replay scores {NumberText.RoundToInt(next.Result.Score)}, the board holds {score + 100}", text);
        Assert.Equal("", await t.TopVerified());
    });

    /// <summary>
    /// Replays made to look like someone's verified run. Each is refused with a 4xx and its reason,
    /// and no entry is marked; before run tickets every one of them was verified.
    /// </summary>
    protected Task Attacks() => With(async t =>
    {
        foreach (var name in new[] { "ann", "bob", "cat", "dan", "eve", "fay", "gus", "hal" }) await t.Register(name);
        var ann = await t.TicketedRun("ann", 30, seed: 1);
        var annScore = NumberText.RoundToInt(ann.Result.Score);
        Assert.True(annScore > 0);
        await t.Add("ann", annScore);
        var cases = new List<(string what, string name, ReplayFile file, HttpStatusCode status, string why)>();
        ReplayFile Copy(ReplayFile f) => ReplayFile.Parse(f.ToBytes());
        int Scores(ReplayFile f) => NumberText.RoundToInt(Replays.Check(ReplayFile.Parse(f.ToBytes())).Score);

        // Another player's replay under bob's name: header and settings renamed, checksum made again.
        var renamed = Copy(ann);
        renamed.Header.Player = "bob";
        renamed.Header.Settings = WithUser(renamed.Header.Settings, "bob");
        await t.Add("bob", annScore);
        cases.Add(("renamed", "bob", renamed, HttpStatusCode.Conflict, "ticket was issued to another name"));

        // cat's own run, played again three times as fast; the board holds what that scores.
        var fast = Copy(await t.TicketedRun("cat", 10, seed: 3));
        fast.Header.TimeScale = 3;
        await t.Add("cat", Scores(fast));
        cases.Add(("time scale 3", "cat", fast, (HttpStatusCode)422, "time scale of 3"));

        // dan's own run with every frame taking twice the time it took: more play than passed since
        // its ticket (sent at once: the board's clock moves on with every run recorded here).
        var dan = await t.TicketedRun("dan", 10, seed: 4);
        var stretched = ReplayMutations.Retimed(dan, m => m * 2);
        await t.Add("dan", Scores(stretched));
        var edited = await t.PostReplay("dan", stretched.ToBytes());
        Assert.True(edited.status == (HttpStatusCode)422 && edited.text.Contains("not played at normal speed"), $"edited tape: {edited}");

        // eve's run with its ticket swapped for one issued to fay (whose seed it then takes).
        var eve = Copy(await t.TicketedRun("eve", 5, seed: 5));
        var fays = await t.Ticket("fay");
        (eve.Header.Ticket, eve.Header.Seed) = (fays.Text, fays.Seed);
        await t.Add("eve", Scores(eve));
        cases.Add(("ticket of another name", "eve", eve, HttpStatusCode.Conflict, "ticket was issued to another name"));

        // fay's run on a ticket signed with another key, and on her own ticket with its seed edited.
        var fay = await t.TicketedRun("fay", 5, seed: 6);
        var forged = Copy(fay);
        var own = RunTicket.Parse(fay.Header.Ticket)!;
        forged.Header.Ticket = RunTicket.Join(own.Fields, System.Security.Cryptography.HMACSHA256.HashData(new byte[32], own.Fields));
        var reseeded = Copy(fay);
        var fields = (byte[])own.Fields.Clone();
        fields[9] ^= 1;
        reseeded.Header.Ticket = RunTicket.Join(fields, own.Signature);
        reseeded.Header.Seed = RunTicket.Parse(reseeded.Header.Ticket)!.Seed;
        await t.Add("fay", Scores(reseeded));
        cases.Add(("forged ticket", "fay", forged, HttpStatusCode.Forbidden, "not issued by this board"));
        cases.Add(("ticket's seed edited", "fay", reseeded, HttpStatusCode.Forbidden, "not issued by this board"));

        // gus's run played on another seed than his ticket's, and without a ticket at all.
        var gus = await t.TicketedRun("gus", 5, seed: 7);
        var otherSeed = Copy(gus);
        otherSeed.Header.Seed ^= 0x55;
        var offline = Copy(gus);
        offline.Header.Ticket = "";
        await t.Add("gus", Scores(otherSeed));
        cases.Add(("another seed", "gus", otherSeed, HttpStatusCode.Conflict, "not played with its ticket's seed"));
        cases.Add(("no ticket", "gus", offline, HttpStatusCode.Conflict, "without a ticket"));

        // hal's ticket, good when it was issued, seven hours before the run comes back.
        var hal = await t.TicketedRun("hal", 5, seed: 8);
        await t.Add("hal", Scores(hal));

        var top = await t.Top();
        foreach (var (what, name, file, status, why) in cases)
        {
            var (got, text) = await t.PostReplay(name, file.ToBytes());
            Assert.True(got == status && text.Contains(why), $"{what}: {(int)got} {text}");
        }
        Assert.Equal("", await t.TopVerified());
        Assert.Equal(top, await t.Top());

        // ann's own run, sent twice: verified once; sent again, the same answer and nothing more.
        // Her spent ticket under another of the attacks' replays is still refused.
        Assert.Equal((HttpStatusCode.OK, $"OK verified {annScore}"), await t.PostReplay("ann", ann.ToBytes()));
        Assert.Equal((HttpStatusCode.OK, $"OK verified {annScore}"), await t.PostReplay("ann", ann.ToBytes()));
        var raised = Copy(ann);
        raised.Result = raised.Result with { Score = raised.Result.Score + 100 };
        Assert.Equal((HttpStatusCode.Conflict, "the run's ticket has been used already"), await t.PostReplay("ann", raised.ToBytes()));
        Assert.Equal($"ann|{annScore}\n", await t.TopVerified());

        t.Clock.Ahead += TimeSpan.FromHours(7);
        var expired = await t.PostReplay("hal", hal.ToBytes());
        Assert.Equal(HttpStatusCode.Conflict, expired.status);
        Assert.Contains("ticket has expired", expired.text);
        Assert.Equal($"ann|{annScore}\n", await t.TopVerified());
    });

    /// <summary>The settings snapshot with another name under "User".</summary>
    static byte[] WithUser(byte[] settings, string name)
    {
        var prefs = new Zuvevar.Engine.PreferenceStore(null, new Zuvevar.Engine.Log { ToConsole = false });
        prefs.ReadSnapshot(new BinaryReader(new MemoryStream(settings)));
        prefs.SetString(PrefKeys.User, name);
        var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true)) prefs.WriteSnapshot(w);
        return m.ToArray();
    }

    /// <summary>A client that stops waiting once its replay is sent: the check goes on and its mark is stored.</summary>
    protected Task GivingUp() => WithAnswerWait(TimeSpan.FromSeconds(60), async t =>
    {
        await t.Register("ann");
        var run = await t.TicketedRun("ann", 40, seed: 1);
        var score = NumberText.RoundToInt(run.Result.Score);
        Assert.True(score > 0);
        await t.Add("ann", score);
        // The check waits while its client gives up, as the game does after ten seconds.
        var id = RunTicket.Parse(run.Header.Ticket)!.Id;
        var gate = new TaskCompletionSource();
        t.Service.Checks.Held = gate.Task;
        using var impatient = new CancellationTokenSource();
        var post = t.Http.PostAsync(t.Url($"lb/{t.Private}/replay/ann"), new ByteArrayContent(run.ToBytes()), impatient.Token);
        for (var i = 0; i < 600 && await t.Store.CheckResultAsync(id, t.Clock.GetUtcNow()) != "checking"; i++) await Task.Delay(10);
        Assert.Equal("checking", await t.Store.CheckResultAsync(id, t.Clock.GetUtcNow()));
        await impatient.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => post);
        gate.SetResult();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (await t.TopVerified() == "" && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal($"ann|{score}\n", await t.TopVerified());
        Assert.Equal($"OK verified {score}", (await t.GetRaw($"lb/{t.Private}/replay-status/{id}")).text);
    });

    /// <summary>A board that answers before the check ends: "checking" and the check's id, its result asked for later.</summary>
    protected Task AnsweringLater() => WithAnswerWait(TimeSpan.Zero, async t =>
    {
        await t.Register("ann");
        var run = await t.TicketedRun("ann", 10, seed: 2);
        var score = NumberText.RoundToInt(run.Result.Score);
        await t.Add("ann", score);
        var id = RunTicket.Parse(run.Header.Ticket)!.Id;
        Assert.Equal(((HttpStatusCode)202, $"checking {id}"), await t.PostReplay("ann", run.ToBytes()));
        var status = "";
        for (var i = 0; i < 600 && (status = (await t.GetRaw($"lb/{t.Private}/replay-status/{id}")).text) == "checking"; i++) await Task.Delay(50);
        Assert.Equal($"OK verified {score}", status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.GetRaw($"lb/{t.Private}/replay-status/{new string('0', 32)}")).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.GetRaw($"lb/{t.Public}/replay-status/{id}")).status);

        // A refused check is kept as refused, with its reason.
        await t.Add("ann", score + 1);
        var other = await t.TicketedRun("ann", 5, seed: 3);
        var otherId = RunTicket.Parse(other.Header.Ticket)!.Id;
        Assert.Equal((HttpStatusCode)202, (await t.PostReplay("ann", other.ToBytes())).status);
        for (var i = 0; i < 600 && (status = (await t.GetRaw($"lb/{t.Private}/replay-status/{otherId}")).text) == "checking"; i++) await Task.Delay(50);
        Assert.StartsWith("refused: the replay scores", status);
    });

    /// <summary>Names, their keys and tickets: a key is handed out once and proves the name; the board keeps only its hash.</summary>
    protected Task Claims() => With(async t =>
    {
        var key = await t.Register("ann");
        Assert.Matches("^[A-Za-z0-9_-]{43}$", key);
        Assert.Equal((HttpStatusCode.Conflict, "'ann' is held by another player"), await t.PostRaw($"lb/{t.Private}/claim/ann", []));
        var held = await t.Store.ClaimOfAsync("ann");
        Assert.NotNull(held);
        Assert.DoesNotContain(key, held);

        var ticket = await t.Ticket("ann");
        Assert.Equal("ann", ticket.Name);
        Assert.NotEqual(ticket.Id, (await t.Ticket("ann")).Id);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.AskTicket("ann", ServiceSettings.NewKey())).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.AskTicket("ann", "")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await t.AskTicket("zed", key)).status); // never claimed
        Assert.Equal(HttpStatusCode.Forbidden, (await t.PostRaw($"lb/{t.Public}/ticket/ann", System.Text.Encoding.UTF8.GetBytes(key))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.PostRaw($"lb/{t.Public}/claim/bob", [])).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw($"lb/{t.Private}/claim/a%7cb", [])).status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await t.GetRaw($"lb/{t.Private}/ticket/ann")).status);
        // A name on the board from before tickets is taken by the first to claim it, its score kept;
        // a name claimed first is on the board with 0, as one registered.
        await t.Add("old", 700);
        Assert.Equal(HttpStatusCode.OK, (await t.PostRaw($"lb/{t.Private}/claim/old", [])).status);
        Assert.Equal(HttpStatusCode.OK, (await t.PostRaw($"lb/{t.Private}/claim/new", [])).status);
        Assert.Equal(["", "ann|0", "new|0", "old|700"], (await t.Top()).Split('\n').Order(StringComparer.Ordinal).ToArray());
    });

    async Task WithAnswerWait(TimeSpan wait, Func<TestService, Task> body)
    {
        var t = await TestService.StartAsync(stores.Make(kind), set: s => s.ReplayAnswerSeconds = wait.TotalSeconds);
        try
        {
            await body(t);
            Assert.Empty(t.LinesShowingACode());
        }
        finally { await t.DisposeAsync(); }
    }

    protected Task Decoding() => With(async t =>
    {
        var cases = new (string raw, string name)[]
        {
            ("Big+Al", "Big Al"), ("a%2fb", "a/b"), ("c%2Fd", "c/d"), ("100%25", "100%"), ("%2b1", "+1"),
            ("caf%c3%a9", "café"), ("%e2%98%a0x", "☠x"), ("%f0%9f%a7%9f", "🧟"), ("..", ".."), ("x%252Fy", "x%2Fy"),
            ("O'Neil", "O'Neil"), ("%27%3b--", "';--"), ("*", "*"), ("%7b%7d%5b", "{}["),
        };
        foreach (var (raw, _) in cases) Assert.Equal(HttpStatusCode.OK, (await t.Add(raw, "7")).status);
        foreach (var (raw, name) in cases)
            Assert.Equal($"{name}|7\n", (await t.GetRaw($"lb/{t.Private}/pipe-get/{raw}")).text);
        Assert.Equal(cases.Length, await t.Store.CountAsync());
    });

    protected Task BadInput() => With(async t =>
    {
        var cases = new (string name, string score)[]
        {
            ("abcdefghijklmnop", "1"),   // 16 units
            ("%f0%9f%a7%9f" + new string('a', 14), "1"), // 16 units: the emoji counts two
            ("a%7cb", "1"), ("a%0ab", "1"), ("a%0db", "1"), ("%00", "1"), ("a%7f", "1"), ("a%e2%80%a8", "1"), ("%c2%85", "1"),
            ("%zz", "1"), ("a%4", "1"), ("a%", "1"), ("%ff", "1"), ("%c3", "1"), ("%c0%af", "1"), ("%ed%a0%80", "1"),
            ("ok", "-1"), ("ok", "2147483648"), ("ok", "99999999999"), ("ok", "1.5"), ("ok", "1e3"), ("ok", "+5"), ("ok", "x"), ("ok", "%20"),
        };
        foreach (var (name, score) in cases)
        {
            var (status, text) = await t.Add(name, score);
            Assert.True(status == HttpStatusCode.BadRequest, $"{name}/{score} answered {(int)status} {text}");
            // The web server itself turns away a NUL in a path, before the board sees it, without a text.
            if (name != "%00") Assert.True(text.Length > 0, $"{name}/{score}: no reason given");
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetRaw($"lb/{t.Private}/add//5")).status); // empty name
        Assert.Equal(HttpStatusCode.NotFound, (await t.GetRaw($"lb/{t.Private}/add/a/b/5")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetRaw($"lb/{t.Public}/pipe/0")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.GetRaw($"lb/{t.Private}/pipe-get/a%7cb")).status);
        Assert.Equal(0, await t.Store.CountAsync());
    });

    protected Task WrongCode() => With(async t =>
    {
        await t.Add("ann", "5");
        var other = new ServiceSettings();
        other.MakeCodes();
        var near = t.Private[..^1] + (t.Private[^1] == 'a' ? 'b' : 'a');
        var paths = new List<string>
        {
            $"lb/{other.PrivateCode}/add/bob/9", $"lb/{near}/add/bob/9", $"lb/{t.Public}/add/bob/9", $"lb//add/bob/9",
            $"lb/{t.Private}x/add/bob/9", $"lb/{other.PublicCode}/pipe/50", $"lb/{t.Public}/pipe-get/ann",
        };
        if (t.Private.ToUpperInvariant() != t.Private) paths.Add($"lb/{t.Private.ToUpperInvariant()}/add/bob/9");
        foreach (var path in paths)
        {
            var (status, text) = await t.GetRaw(path);
            Assert.True(status == HttpStatusCode.Forbidden, $"{path} answered {(int)status}");
            Assert.DoesNotContain("ann", text);
        }
        Assert.Equal(1, await t.Store.CountAsync());
    });

    protected Task Hostile() => With(async t =>
    {
        var inputs = HostileInputs.Make(t.Private, t.Public, 10_000, seed: 13);
        var statuses = new int[inputs.Count];
        await Parallel.ForAsync(0, inputs.Count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            statuses[i] = (int)(await t.GetRaw(inputs[i])).status);

        var serverErrors = inputs.Where((_, i) => statuses[i] >= 500).Take(5).ToList();
        Assert.True(serverErrors.Count == 0, "server errors for: " + string.Join(", ", serverErrors));
        var accepted = inputs.Where((_, i) => statuses[i] < 400).Take(5).ToList();
        Assert.True(accepted.Count == 0, "accepted: " + string.Join(", ", accepted));
        Assert.Equal(0, await t.Store.CountAsync());

        // Names made of the metacharacters of SQL and Redis are ordinary names: kept exactly as sent.
        foreach (var (raw, name) in HostileInputs.LegalOddNames)
        {
            Assert.Equal(HttpStatusCode.OK, (await t.Add(raw, "3")).status);
            Assert.Equal($"{name}|3\n", (await t.GetRaw($"lb/{t.Private}/pipe-get/{raw}")).text);
        }
        Assert.Equal(HostileInputs.LegalOddNames.Length, await t.Store.CountAsync());
    });
}

public sealed class SqliteBoardTests(Stores stores) : BoardContract(stores, "sqlite")
{
    [Fact] public Task A_replay_that_plays_to_the_best_score_marks_it_verified_until_a_better_one_comes() => Verifying();
    [Fact] public Task A_replay_renamed_sped_up_edited_or_on_a_ticket_not_its_own_is_refused_and_marks_nothing() => Attacks();
    [Fact] public Task A_client_that_gives_up_after_sending_still_gets_its_mark_stored() => GivingUp();
    [Fact] public Task A_check_that_outlasts_the_answer_is_told_later_by_its_id() => AnsweringLater();
    [Fact] public Task A_name_is_claimed_once_and_only_its_key_gets_tickets() => Claims();
    [Fact] public Task Each_name_keeps_its_best_score_and_ties_keep_the_earlier_one_first() => Ranking();
    [Fact] public Task Names_are_form_decoded_exactly_once() => Decoding();
    [Fact] public Task A_bad_name_or_score_gets_a_clear_4xx_and_writes_nothing() => BadInput();
    [Fact] public Task A_wrong_or_missing_code_reads_and_writes_nothing() => WrongCode();
    [Fact] public Task Ten_thousand_hostile_requests_cause_no_server_error_and_write_nothing() => Hostile();
}

public sealed class RedisBoardTests(Stores stores) : BoardContract(stores, "redis")
{
    [RedisFact] public Task A_replay_that_plays_to_the_best_score_marks_it_verified_until_a_better_one_comes() => Verifying();
    [RedisFact] public Task A_replay_renamed_sped_up_edited_or_on_a_ticket_not_its_own_is_refused_and_marks_nothing() => Attacks();
    [RedisFact] public Task A_client_that_gives_up_after_sending_still_gets_its_mark_stored() => GivingUp();
    [RedisFact] public Task A_check_that_outlasts_the_answer_is_told_later_by_its_id() => AnsweringLater();
    [RedisFact] public Task A_name_is_claimed_once_and_only_its_key_gets_tickets() => Claims();
    [RedisFact] public Task Each_name_keeps_its_best_score_and_ties_keep_the_earlier_one_first() => Ranking();
    [RedisFact] public Task Names_are_form_decoded_exactly_once() => Decoding();
    [RedisFact] public Task A_bad_name_or_score_gets_a_clear_4xx_and_writes_nothing() => BadInput();
    [RedisFact] public Task A_wrong_or_missing_code_reads_and_writes_nothing() => WrongCode();
    [RedisFact] public Task Ten_thousand_hostile_requests_cause_no_server_error_and_write_nothing() => Hostile();
}
