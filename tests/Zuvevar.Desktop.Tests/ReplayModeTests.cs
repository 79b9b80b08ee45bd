/*
 * Checks recorded runs by handing replay files to the game's executable and judging its exit code,
 * stdout and stderr. Where a replay should be accepted, the tests go through Verify, which demands
 * exit code 0 and a single line of JSON; where a refusal is due, they start the process themselves
 * and expect exit code 1 with a reason on stderr. The mass-damage test calls ReplayModes.Verify in
 * its own process instead. Files go into a temporary folder that belongs to the instance, and
 * xUnit makes a new instance per test case, so cases never share one.
 */
using System.Globalization;
using System.Text.Json;
using Zuvevar.Game;
using Zuvevar.Game.Tests;

namespace Zuvevar.Desktop.Tests;

/// <summary>Replays between processes: recorded in one, checked by the real executable's --verify in another.</summary>
public sealed class ReplayModeTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-replay-");

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a file still in use cannot fail a test
        // whose checks have passed.
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    JsonElement Verify(string path, out GameProcess.Result r)
    {
        r = GameProcess.Run("dotnet", [GameProcess.LocateGame(), "--verify", path], Timeout);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{GameProcess.Tail(r.Stderr)}");
        // Empty entries are dropped, so the newline that ends the output does not count as a
        // second line.
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Clone detaches the element from its document, so the caller can read it with no document
        // to keep or dispose.
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    [Fact]
    public void A_three_minute_run_recorded_here_hashes_the_same_at_every_50th_step_in_another_process()
    {
        var run = PilotRun.Record(180, seed: 9).Replay;
        var path = Path.Combine(temp.FullName, "run" + ReplayFile.Extension);
        File.WriteAllBytes(path, run.ToBytes());

        var line = Verify(path, out _);
        // The check folds the whole-state hash of every 50th step: one number for the whole run.
        Assert.Equal(run.Result.CheckHash.ToString("x16", CultureInfo.InvariantCulture), line.GetProperty("check").GetString());
        Assert.True(line.GetProperty("sameAsRecorded").GetBoolean());
        // No tolerance here: the printed score has to parse back to exactly the same float.
        Assert.Equal(run.Result.Score, line.GetProperty("score").GetSingle());
        Assert.Equal(run.Result.Waves, line.GetProperty("waves").GetInt32());
        Assert.Equal(run.Result.Kills, line.GetProperty("kills").GetInt32());
        // 180 s at 0.02 s a step is 9000 steps; 8998 to 9002 pass.
        Assert.Equal(9000, line.GetProperty("steps").GetInt64(), tolerance: 2);
    }

    [Fact]
    public void A_run_played_in_the_window_is_kept_and_checks_the_same()
    {
        var data = Path.Combine(temp.FullName, "data");
        var (file, prefix) = GameProcess.ScreenWrapper();
        var r = GameProcess.Run(file, prefix.Concat([GameProcess.LocateGame(), "--smoke", "8", "--data-dir", data, "--seed", "3", "--size", "1280x720"]), Timeout);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{GameProcess.Tail(r.Stderr)}");
        var kept = Directory.GetFiles(Path.Combine(data, ReplayKeeper.FolderName));
        // Fails on no file as well as on two: one run must leave exactly one replay.
        var replay = Assert.Single(kept);

        var line = Verify(replay, out _);
        Assert.True(line.GetProperty("sameAsRecorded").GetBoolean(), line.ToString());
        // More than 100 steps means over 2 s of play at 0.02 s a step, so an almost empty
        // recording does not pass.
        Assert.True(line.GetProperty("steps").GetInt64() > 100);
    }

    [Fact]
    public void Two_hundred_damaged_replays_of_each_kind_are_checked_or_refused_in_words_never_crash()
    {
        var good = PilotRun.Record(3, seed: 2).Replay;
        var path = Path.Combine(temp.FullName, "damaged" + ReplayFile.Extension);
        foreach (var kind in ReplayMutations.Kinds)
        foreach (var bytes in ReplayMutations.Make(good, kind, 200, seed: 5))
        {
            File.WriteAllBytes(path, bytes);
            var (output, errors) = (new StringWriter(), new StringWriter());
            var exit = ReplayModes.Verify(path, output, errors);
            // Exit 0 needs some output and exit 1 needs an error starting with the game's name;
            // another code fails, and so does an exception escaping Verify.
            Assert.True(exit == 0 ? output.ToString().Length > 0 : exit == 1 && errors.ToString().StartsWith("Zuvevar: "), $"{kind}: exit {exit} {errors}");
        }
    }

    [Fact]
    public void A_replay_damaged_inside_its_packed_part_behind_a_good_checksum_is_refused_by_the_executable_with_exit_code_1()
    {
        var good = PilotRun.Record(2, seed: 1).Replay;
        // Damage the decoder itself notices, and a text claiming a gigabyte.
        var decoderDamage = ReplayMutations.Make(good, ReplayMutations.Kind.BitFlip, 200, seed: 9).First(b =>
        {
            // Mutations that still parse, or are refused for another reason, are passed over;
            // First throws if none of the 200 fits.
            try { ReplayFile.Parse(b); return false; }
            catch (ReplayException e) { return e.Message.Contains("invalid data", StringComparison.OrdinalIgnoreCase); }
        });
        foreach (var (name, bytes, why) in new[] { ("flipped", decoderDamage, "damaged"), ("gigabyte", ReplayMutations.GigabyteReplay(), "claims 1073741824 bytes") })
        {
            var path = Path.Combine(temp.FullName, name + ReplayFile.Extension);
            File.WriteAllBytes(path, bytes);
            foreach (var mode in new[] { "--verify", "--replay" })
            {
                var r = GameProcess.Run("dotnet", [GameProcess.LocateGame(), mode, path], Timeout);
                Assert.True(r.ExitCode == 1, $"{name} {mode}: exit {r.ExitCode}\n{GameProcess.Tail(r.Stderr)}");
                Assert.Equal("", r.Stdout);
                Assert.Contains(why, r.Stderr);
            }
        }
    }

    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("missing", "there is no replay file")]
    [InlineData("foreign", "recorded by build 0.0-old")]
    public void A_replay_it_cannot_play_or_show_is_told_in_words_with_exit_code_1(string kind, string why)
    {
        // For "missing" neither branch below writes anything, so the path names a file that does
        // not exist.
        var path = Path.Combine(temp.FullName, kind + ReplayFile.Extension);
        if (kind == "garbage") File.WriteAllText(path, "hello");
        if (kind == "foreign")
        {
            // A sound recording with only its build name changed and then serialized again, so the
            // build is what the refusal must name.
            var f = PilotRun.Record(2, seed: 1).Replay;
            f.Header.Build = "0.0-old";
            File.WriteAllBytes(path, f.ToBytes());
        }
        // Watching refuses it too, before any window opens.
        foreach (var mode in new[] { "--verify", "--replay" })
        {
            var r = GameProcess.Run("dotnet", [GameProcess.LocateGame(), mode, path], Timeout);
            Assert.Equal(1, r.ExitCode);
            Assert.Equal("", r.Stdout);
            Assert.Contains(why, r.Stderr);
        }
    }
}
