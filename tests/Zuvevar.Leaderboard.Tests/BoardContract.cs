using System.Net;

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
        var run = Zuvevar.Game.PilotRun.Record(40, seed: 1).Replay;
        var score = Zuvevar.Game.NumberText.RoundToInt(run.Result.Score);
        Assert.True(score > 0);
        await t.Add("Pilot", score.ToString());
        await t.Add("ann", (score + 5).ToString());

        Assert.Equal((HttpStatusCode.OK, $"OK verified {score}"), await t.PostReplay("Pilot", run.ToBytes()));
        Assert.Equal($"Pilot|{score}\n", await t.TopVerified());
        // Sent again (a game killed before it took the answer sends it again): the same answer, nothing more.
        Assert.Equal((HttpStatusCode.OK, $"OK verified {score}"), await t.PostReplay("Pilot", run.ToBytes()));
        Assert.Equal($"Pilot|{score}\n", await t.TopVerified());
        Assert.Equal(2, await t.Store.CountAsync());
        // The protocol's own answers are as they were.
        Assert.Equal($"ann|{score + 5}\nPilot|{score}\n", await t.Top());

        // A better score has no replay yet: the entry is no longer verified, and the old run is refused.
        await t.Add("Pilot", (score + 100).ToString());
        Assert.Equal("", await t.TopVerified());
        var (status, text) = await t.PostReplay("Pilot", run.ToBytes());
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains($"the replay scores {score}, the board holds {score + 100}", text);
        Assert.Equal("", await t.TopVerified());
    });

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
    [Fact] public Task Each_name_keeps_its_best_score_and_ties_keep_the_earlier_one_first() => Ranking();
    [Fact] public Task Names_are_form_decoded_exactly_once() => Decoding();
    [Fact] public Task A_bad_name_or_score_gets_a_clear_4xx_and_writes_nothing() => BadInput();
    [Fact] public Task A_wrong_or_missing_code_reads_and_writes_nothing() => WrongCode();
    [Fact] public Task Ten_thousand_hostile_requests_cause_no_server_error_and_write_nothing() => Hostile();
}

public sealed class RedisBoardTests(Stores stores) : BoardContract(stores, "redis")
{
    [RedisFact] public Task A_replay_that_plays_to_the_best_score_marks_it_verified_until_a_better_one_comes() => Verifying();
    [RedisFact] public Task Each_name_keeps_its_best_score_and_ties_keep_the_earlier_one_first() => Ranking();
    [RedisFact] public Task Names_are_form_decoded_exactly_once() => Decoding();
    [RedisFact] public Task A_bad_name_or_score_gets_a_clear_4xx_and_writes_nothing() => BadInput();
    [RedisFact] public Task A_wrong_or_missing_code_reads_and_writes_nothing() => WrongCode();
    [RedisFact] public Task Ten_thousand_hostile_requests_cause_no_server_error_and_write_nothing() => Hostile();
}
