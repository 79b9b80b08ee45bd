/*
 * Runs the game on temporary folders with damaged or read-only saves and checks what survives,
 * what the message line says and what lands on disk. Settings builds a prefs file with one bad
 * value, Line finds the prompter in the scene now loaded, and Snapshot records a folder so that
 * two states can be compared. The files are written before the harness starts, because the game
 * reads them as it comes up. The last test leaves damaged files out and posts straight into the
 * notice queue.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>What the player keeps and is told when the saved data is damaged or cannot be written.</summary>
public class SavedDataTests
{
    static MsgPrompter Line(GameHarness h) => h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;

    /// <summary>A long-played game's settings: a name, bought and equipped gear, a gadget stock.</summary>
    static string Settings(string badInt) => $$"""
        { "version": 1,
          "ints": { "{{Catalogue.MeleeWeapons[2].Name}}": 3, "EquippedWeapon": {{Catalogue.MeleeWeapons[2].ArrayID}}, "Gadget_0": 12,
                    "TargetFPS": {{badInt}}, "Tutorial": 0 },
          "strings": { "User": "Ann" } }
        """;

    /// <summary>
    /// The value is pasted raw into the JSON, so the file still parses and only TargetFPS is wrong;
    /// 4294967296 is 2 to the power 32, past the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("4294967296")] // an int out of range
    [InlineData("\"sixty\"")]  // a string where an int belongs
    public void One_bad_setting_keeps_the_name_and_everything_bought_and_is_told_once(string bad)
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-test-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, Settings(bad));
        using (var h = new GameHarness(dir))
        {
            h.Load(MenuScene.Name);
            h.Frames(2);

            var p = h.Rt.Prefs;
            var sword = Catalogue.MeleeWeapons[2];
            Assert.Equal(("Ann", 3, sword.ArrayID, 12), (p.GetString(PrefKeys.User), p.GetInt(sword.Name), p.GetInt(PrefKeys.EquippedWeapon), p.GetInt(PrefKeys.Gadget(0))));
            Assert.Equal(SaveNotice.SettingsPartText, Line(h).PromptText!.Text);
            var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
            Assert.Equal(Settings(bad), File.ReadAllText(copy));

            // Told once: the game scene's line stays quiet.
            h.Load(GameScene.Name);
            h.Frames(2);
            Assert.Equal("", Line(h).PromptText!.Text);
        }
        // The next start finds a sound file.
        var again = new PreferenceStore(path, new Log { ToConsole = false });
        // A new store on the same path sees only what the harness left on disk, so a repair held
        // just in memory would fail here.
        Assert.False(again.TakeDamagedNotice());
        Assert.Equal("Ann", again.GetString(PrefKeys.User));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_game_on_a_folder_it_may_not_write_reads_everything_plays_on_and_writes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-ro-").FullName;
        try
        {
            PlayerDataFile.Save(Path.Combine(dir, GameControl.FileName), new PlayerData { level = 3, currency = 500, gold = 7 });
            File.WriteAllText(Path.Combine(dir, "prefs.json"), Settings("\"bad\""));
            Directory.CreateDirectory(Path.Combine(dir, "replays"));
            var before = Snapshot(dir);

            using (var h = new GameHarness(dir, readOnly: true))
            {
                h.Load(MenuScene.Name);
                var gc = GameControl.control!;
                Assert.Equal((3f, 500f), (gc.level, gc.currency));
                Assert.Equal("Ann", h.Rt.Prefs.GetString(PrefKeys.User));

                // The damage is told, but nothing is copied aside or rewritten: the folder is not ours.
                h.Frames(2);
                Assert.Equal(SaveNotice.SettingsPartText, Line(h).PromptText!.Text);

                gc.currency = 650;
                gc.Save();
                h.Rt.Prefs.SetInt("Tutorial", 1);
                h.Rt.Prefs.Flush();
                // The flush could not write, so the store stays dirty and still holds the change.
                Assert.True(h.Rt.Prefs.IsDirty);
                h.Frames(300); // past the first notice
                Assert.Equal(SaveNotice.ProgressNotWritableText, Line(h).PromptText!.Text);
                h.Load(GameScene.Name);
                h.Frames(100);
            }

            // Compared after the harness is disposed, so a write made while shutting down would
            // show as well.
            Assert.Equal(before, Snapshot(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives files as path plus contents in hex and folders as path plus a slash, sorted so that
    /// enumeration order does not matter. A new, missing, renamed or changed entry makes two
    /// snapshots differ.
    /// </summary>
    static string[] Snapshot(string dir) => Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order()
        .Select(f => f + (File.Exists(f) ? " " + Convert.ToHexString(File.ReadAllBytes(f)) : "/")).ToArray();

    [Fact]
    public void Notices_show_one_after_another_and_wait_for_the_screens_own_message()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        h.Frames(2);
        var line = Line(h);
        line.Prompt("Purchase Failed. Not enough currency.");
        h.Rt.Notices.Post(SaveNotice.ProgressNotSavedText);
        h.Rt.Notices.Post(SaveNotice.SettingsNotSavedText);
        h.Rt.Notices.Post(SaveNotice.ProgressNotSavedText); // the same line waiting already: not twice

        var shown = new List<string>();
        // 1000 frames of 0.02 s are 20 s. Only changes of text are recorded, and a blank text
        // would count as one, so the expected list also rules out a gap between messages.
        for (var i = 0; i < 1000; i++)
        {
            h.Frame(0.02f);
            if (shown.Count == 0 || shown[^1] != line.PromptText!.Text) shown.Add(line.PromptText!.Text);
        }

        Assert.Equal(["Purchase Failed. Not enough currency.", SaveNotice.ProgressNotSavedText, SaveNotice.SettingsNotSavedText], shown);
    }
}
