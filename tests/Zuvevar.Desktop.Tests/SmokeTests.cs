using System.Text.Json;

namespace Zuvevar.Desktop.Tests;

/// <summary>The real executable under a (virtual) screen: it plays by itself, saves a screenshot and logs no error.</summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class SmokeTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-smoke-");

    public void Dispose()
    {
        // Cleanup is best effort: an IOException here must not turn a passed test into a failure.
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Smoke_run_plays_draws_and_logs_no_error()
    {
        var game = GameProcess.LocateGame();
        var shot = Path.Combine(temp.FullName, "shots", "shot.png");
        var data = Path.Combine(temp.FullName, "data");
        // A home with a null ALSA output, so the run goes through the real sound device where ALSA is installed.
        var home = Path.Combine(temp.FullName, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");

        var (file, prefix) = GameProcess.ScreenWrapper();
        var args = prefix.Concat([game, "--smoke", "6", "--screenshot", shot, "--data-dir", data, "--seed", "1", "--size", "1280x720"]);
        var r = GameProcess.Run(file, args, Timeout, new Dictionary<string, string?> { ["HOME"] = home });

        var why = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{GameProcess.Tail(r.Stderr)}";
        Assert.True(r.ExitCode == 0, why);

        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "stdout should hold exactly one line of figures\n" + why);
        using var json = JsonDocument.Parse(lines[0]);
        var root = json.RootElement;
        Assert.True(root.GetProperty("frames").GetInt32() > 0, why);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.True(root.GetProperty("frameMsMedian").GetDouble() > 0, why);
        Assert.True(root.GetProperty("frameMsP99").GetDouble() >= root.GetProperty("frameMsMedian").GetDouble(), why);
        Assert.True(File.Exists(Path.Combine(data, "zuvevar.log")), "the log goes into the data folder");
        Assert.True(root.GetProperty("firstFrameMs").GetDouble() > 0, why);
        // The window shows the menu before the game's own board is started, and the board still comes up.
        var log = File.ReadAllLines(Path.Combine(data, "zuvevar.log"));
        var firstFrame = Array.FindIndex(log, l => l.Contains("first frame presented"));
        var boardUp = Array.FindIndex(log, l => l.Contains("leaderboard running inside the game"));
        Assert.True(firstFrame >= 0 && boardUp > firstFrame, $"first frame at line {firstFrame}, board up at line {boardUp}\n{string.Join('\n', log)}");

        Assert.True(File.Exists(shot), "no screenshot at " + shot + "\n" + why);
        var png = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        AssertNotBlank(png);
    }

    /// <summary>A drawn frame has many colours, real spread and no colour that fills nearly all of it;
    /// a black, cleared or single-colour frame fails all three.</summary>
    static void AssertNotBlank(PngReader.Picture png)
    {
        var counts = new Dictionary<int, int>();
        double sum = 0, sumSq = 0;
        var n = png.Width * png.Height;
        for (var i = 0; i < n; i++)
        {
            int r = png.Rgba[i * 4], g = png.Rgba[i * 4 + 1], b = png.Rgba[i * 4 + 2];
            // Packs the three channels into one number, so 1, 2, 3 becomes 66051. Alpha is left
            // out: pixels differing only in alpha count as one colour.
            var key = r << 16 | g << 8 | b;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            var luma = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += luma;
            sumSq += luma * luma;
        }
        var mean = sum / n;
        // Mean of the squares minus the square of the mean, which needs one pass and no stored
        // values. Half the pixels at brightness 0 and half at 4 give 8 - 4 = 4, which just fails
        // the check below.
        var variance = sumSq / n - mean * mean;
        var dominant = counts.Values.Max() / (double)n;
        Assert.True(counts.Count >= 200, $"only {counts.Count} distinct colours in the screenshot");
        Assert.True(variance > 4, $"screenshot brightness hardly varies (variance {variance:0.0}, mean {mean:0.0})");
        // At 1280 by 720 there are 921,600 pixels, so one colour must cover fewer than 829,440 of
        // them.
        Assert.True(dominant < 0.9, $"one colour covers {dominant:P0} of the screenshot");
    }

    [Fact]
    public void The_executable_answers_help_bad_arguments_and_a_missing_display_with_its_exit_codes()
    {
        var game = GameProcess.LocateGame();

        var help = GameProcess.Run("dotnet", [game, "--help"], Timeout);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--smoke", help.Stdout);

        // The message must name the faulty option as well as giving exit code 2, which differs
        // from the 3 used for a missing display.
        var bad = GameProcess.Run("dotnet", [game, "--size", "huge"], Timeout);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--size", bad.Stderr);

        // A display that is not there: the window cannot open and the game says so instead of crashing.
        var noScreen = GameProcess.Run("dotnet", [game, "--data-dir", Path.Combine(temp.FullName, "d"), "--smoke", "1"], Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = ":9873", ["WAYLAND_DISPLAY"] = null });
        Assert.True(noScreen.ExitCode == 3, $"exit {noScreen.ExitCode}\n{GameProcess.Tail(noScreen.Stderr)}");
        Assert.Contains("display", noScreen.Stderr);
    }

    [Fact]
    public void Without_a_data_folder_option_the_data_goes_under_XDG_DATA_HOME_even_before_that_folder_exists()
    {
        var game = GameProcess.LocateGame();
        // The folder is only named, never created, so the game has to make the whole path itself.
        var xdg = Path.Combine(temp.FullName, "fresh-xdg");
        // No display, so the game stops right after making its data folder and log.
        var r = GameProcess.Run("dotnet", [game, "--smoke", "1"], Timeout,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["DISPLAY"] = ":9873", ["WAYLAND_DISPLAY"] = null });
        // Exit code 3 shows that the run ended at the missing display, so the log checked next was
        // written before any window opened.
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{GameProcess.Tail(r.Stderr)}");
        Assert.True(File.Exists(Path.Combine(xdg, "Zuvevar", "zuvevar.log")), GameProcess.Tail(r.Stderr));
    }
}
