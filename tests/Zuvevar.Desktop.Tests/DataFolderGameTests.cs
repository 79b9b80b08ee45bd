using System.Text.Json;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop.Tests;

/// <summary>The real executable on a data folder that is another game's, cannot be written, or holds a
/// damaged leaderboard: it plays on, says so, and damages nothing on disk.</summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class DataFolderGameTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-folder-game-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>A smoke run on <paramref name="data"/> that must end well: its closing line of figures.</summary>
    static (JsonElement figures, string stderr) Play(string data, params string[] extra)
    {
        var (file, prefix) = GameProcess.ScreenWrapper();
        GameProcess.Result r = null!;
        // A virtual screen that another program took first is tried again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            r = GameProcess.Run(file, prefix.Concat([GameProcess.LocateGame(), "--smoke", "5", "--data-dir", data, "--seed", "1", .. extra]), Timeout);
            if (!r.Stderr.Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        var why = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{GameProcess.Tail(r.Stderr)}";
        Assert.True(r.ExitCode == 0, why);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        using var json = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0, why);
        return (json.RootElement.Clone(), r.Stderr);
    }

    // Every file's bytes; the held lock file cannot be opened even to read, so only its length.
    static string[] Snapshot(string dir) => Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order()
        .Select(f => f + (!File.Exists(f) ? "/" : Path.GetFileName(f) == DataFolder.LockFileName ? $" {new FileInfo(f).Length} bytes"
            : " " + Convert.ToHexString(File.ReadAllBytes(f)))).ToArray();

    [Fact]
    public void A_second_game_on_a_held_folder_says_so_plays_on_and_writes_nothing()
    {
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(data);
        PlayerDataFile.Save(Path.Combine(data, GameControl.FileName), new PlayerData { level = 4, currency = 321 });
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "version": 1, "strings": { "User": "Ann" }, "ints": { "Tutorial": 0 } }""");
        // Held here as a first game holds it: the lock is the same kind in any process.
        using var first = DataFolder.Open(data);
        Assert.True(first.Writable);
        var before = Snapshot(data);

        // The wallet is set and saved before anything else: a game that wrote would leave it on disk.
        var (figures, stderr) = Play(data, "--smoke-wallet", "777777");

        Assert.Contains("another copy of the game is using it", stderr);
        Assert.Equal(777777, figures.GetProperty("currency").GetSingle()); // kept in memory
        Assert.Equal(before, Snapshot(data));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_game_playing_in_memory()
    {
        // A file where the folder should be: nothing can be made there, whoever runs the test.
        var file = Path.Combine(temp.FullName, "not-a-folder");
        File.WriteAllText(file, "the player's own file");

        var (figures, stderr) = Play(file);

        Assert.Contains("cannot be made", stderr);
        Assert.Equal(0, figures.GetProperty("errors").GetInt32());
        Assert.Equal("the player's own file", File.ReadAllText(file));
    }

    [Fact]
    public void A_damaged_leaderboard_database_is_kept_aside_and_the_game_starts()
    {
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(data);
        var junk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database ", 400)));
        File.WriteAllBytes(Path.Combine(data, "leaderboard.db"), junk);

        var (figures, stderr) = Play(data);

        Assert.Contains("leaderboard.db is damaged", stderr);
        Assert.Equal(0, figures.GetProperty("errors").GetInt32());
        var aside = Assert.Single(Directory.GetFiles(data, "leaderboard.db.damaged-*"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
    }
}
