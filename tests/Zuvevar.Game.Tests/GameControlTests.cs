/*
 * Checks how the player's progress reaches the save file, comes back from it and survives scene
 * changes. A control loads its file as it comes to life in the runtime, so tests that need a
 * certain file on disk write it before loading the scene. GameControl.control is a shared name and
 * is read after the harness has built or loaded something. Results are checked in memory, in the
 * file decoded by PlayerDataFile, and in the warnings and message line the player gets.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class GameControlTests
{
    static GameControl Create(GameHarness h)
    {
        GameControl gc = null!;
        h.Rt.Build(() => gc = h.Rt.CreateObject("GameControl").Add<GameControl>());
        return gc;
    }

    [Fact]
    public void Without_a_save_file_creation_changes_nothing_and_registers_control()
    {
        using var h = new GameHarness();
        GameControl gc = null!;
        h.Rt.Build(() =>
        {
            var o = h.Rt.CreateObject("GameControl");
            gc = new GameControl { gold = 7 }; // a value the scene gave it
            // The 7 is set before Add, so a load that put zeros in place of a missing file would
            // show up as 0.
            o.Add(gc);
        });
        Assert.Same(gc, GameControl.control);
        Assert.Equal(7, gc.gold);
        Assert.True(gc.Object.KeepAcrossScenes);
        Assert.False(File.Exists(gc.SavePath));
    }

    [Fact]
    public void Saved_values_come_back_bit_for_bit_in_a_new_game()
    {
        // The test owns this folder: a harness that is handed a path leaves it on disk when
        // disposed, which lets the second game find the first one's file.
        var dir = Directory.CreateTempSubdirectory("zuvevar-test-").FullName;
        // Numbers play can reach only (a negative or absurd one is damage, see below), to the limits.
        float[] values = [1e-30f, GameControl.MostSteps, GameControl.MostPoints, -0f, float.Epsilon, 3.25f, 16777217f, 1f, 123456.7f, 42f];
        using (var h = new GameHarness(dir))
        {
            var gc = Create(h);
            (gc.experience, gc.level, gc.currency, gc.gold, gc.diamond, gc.score, gc.highscore, gc.prestiges, gc.upgradeMax, gc.bestWave) =
                (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8], values[9]);
            gc.Save();
            gc.gold = 1; // unsaved change stays in memory only
        }
        using (var h = new GameHarness(dir))
        {
            var gc = Create(h);
            float[] back = [gc.experience, gc.level, gc.currency, gc.gold, gc.diamond, gc.score, gc.highscore, gc.prestiges, gc.upgradeMax, gc.bestWave];
            // Bits are compared because float equality takes -0 and 0 as the same and would miss a
            // lost sign in gold. The literal 16777217 does not fit the 24 significant bits of a
            // float and is already 16777216 before the save, so highscore must return as that.
            Assert.Equal(values.Select(BitConverter.SingleToInt32Bits), back.Select(BitConverter.SingleToInt32Bits));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_table_reaches_the_field_of_each_name_on_the_record_and_the_control_in_declaration_order()
    {
        // Both classes declare the ten numbers; the table must list them one for one, in that order.
        var record = Declared(typeof(PlayerData));
        var control = Declared(typeof(GameControl));
        Assert.Equal(10, record.Length);
        Assert.Equal(record.Select(f => f.Name), PlayerData.Fields.Select(f => f.Name));
        Assert.Equal(control.Select(f => f.Name), PlayerData.Fields.Select(f => f.Name));
        for (var i = 0; i < record.Length; i++)
        {
            // A fresh pair each round leaves one written field among zeros. For i = 3 the record
            // must hold 103 at index 3 and the control 203, so a table entry that points at
            // another field shows up.
            var (d, c) = (new PlayerData(), new GameControl());
            PlayerData.Fields[i].OfRecord(d) = 100f + i;
            PlayerData.Fields[i].OfControl(c) = 200f + i;
            Assert.Equal(record.Select((f, j) => j == i ? 100f + i : 0f), record.Select(f => (float)f.GetValue(d)!));
            Assert.Equal(control.Select((f, j) => j == i ? 200f + i : 0f), control.Select(f => (float)f.GetValue(c)!));
        }
    }

    [Fact]
    public void A_second_control_from_a_later_scene_is_removed_and_the_first_keeps_unsaved_values()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        var first = GameControl.control!;
        first.currency = 500;
        first.Save();
        first.currency = 650; // not saved yet

        // Memory says 650 and the file 500, so a second control that took over or loaded the file
        // again would show as 500.
        h.Load(GameScene.Name);
        h.Frame(0.02f);
        Assert.Same(first, GameControl.control);
        Assert.Equal(650, first.currency);
        Assert.False(first.Object.IsRemoved);
        Assert.Single(h.Rt.Objects, o => o.Get<GameControl>() != null);
    }

    [Fact]
    public void DeleteSave_then_save_writes_the_values_still_in_memory()
    {
        using var h = new GameHarness();
        var gc = Create(h);
        gc.diamond = 9;
        gc.Save();
        gc.DeleteSave();
        Assert.False(File.Exists(gc.SavePath));
        gc.DeleteSave(); // no file: nothing happens
        gc.Save();
        // The file is decoded directly; the 9 shows that DeleteSave removed the file but left the
        // fields alone.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(gc.SavePath!, out var d, out _));
        Assert.Equal(9, d.diamond);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("junk")]
    [InlineData("other-class")]
    public void A_damaged_save_is_kept_aside_the_player_is_told_once_and_the_game_still_starts(string damage)
    {
        using var h = new GameHarness();
        var path = Path.Combine(h.DataDir, GameControl.FileName);
        var good = PlayerDataFile.Encode(new PlayerData { gold = 5 });
        // The valid file holds 5 gold, and the wrong class name in the last case leaves those
        // bytes intact, so the 0 expected below shows that the file was turned down, not partly
        // used.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            "junk" => "this is not a save file"u8.ToArray(),
            _ => OtherClass(good),
        };
        File.WriteAllBytes(path, bytes);

        h.Load(MenuScene.Name);
        var gc = GameControl.control;
        Assert.NotNull(gc);
        Assert.Equal(0, gc.gold);
        Assert.Single(h.Warnings, w => w.Contains("damaged"));
        Assert.False(File.Exists(path));
        var kept = Directory.GetFiles(h.DataDir, GameControl.FileName + ".damaged*");
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(kept)));

        // On the message line, once: the next scene's line stays quiet.
        h.Frames(2);
        var line = h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;
        Assert.Equal(SaveNotice.ProgressText, line.PromptText!.Text);
        Assert.True(line.TimeLeft > 0f);
        // The prompter is looked up again after the load; its empty text shows that the notice was
        // used up in the first scene.
        h.Load(GameScene.Name);
        h.Frames(2);
        Assert.Equal("", h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!.PromptText!.Text);

        gc.gold = 3;
        gc.Save(); // the game carries on saving normally
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(path, out var d, out _));
        Assert.Equal(3, d.gold);
    }

    // The record's own fields, as declared (not its table).
    static readonly System.Reflection.FieldInfo[] Members = Declared(typeof(PlayerData));

    /// <summary>
    /// Takes public instance float fields, so a number added to a class is picked up here, while
    /// the expected count of 10 must be raised by hand. The order comes from reflection, and
    /// callers match fields by that index.
    /// </summary>
    static System.Reflection.FieldInfo[] Declared(Type t) =>
        t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.FieldType == typeof(float)).ToArray();

    /// <summary>
    /// Looks up each record field by name on the control, so index i means the same number in both;
    /// a name missing from GameControl would throw here.
    /// </summary>
    static float[] Numbers(GameControl c) => Members.Select(f => (float)typeof(GameControl).GetField(f.Name)!.GetValue(c)!).ToArray();

    /// <summary>
    /// The text of a row does two jobs: it is split at comma and space to find the fields to
    /// damage, and it must appear as it stands in the warning, so several names need the order and
    /// separator the game logs.
    /// </summary>
    public static TheoryData<string, PlayerData> Unreachable => new()
    {
        { "gold", new PlayerData { gold = -5000 } },
        { "currency", new PlayerData { currency = 3e38f } },
        { "gold", new PlayerData { gold = float.NaN } },
        { "currency", new PlayerData { currency = float.NegativeInfinity } },
        { "level", new PlayerData { level = 1e7f } },
        { "bestWave", new PlayerData { bestWave = -1 } },
        { "experience, diamond", new PlayerData { experience = 2e12f, diamond = float.PositiveInfinity } },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_save_holding_numbers_no_play_reaches_keeps_the_rest_resets_those_and_keeps_a_copy(string bad, PlayerData damage)
    {
        // A damaged field gets what the scene gives a new player's control.
        float[] fresh;
        // A first game on an empty folder supplies the starting numbers, so the test follows a
        // change to the scene.
        using (var first = new GameHarness())
        {
            first.Load(MenuScene.Name);
            fresh = Numbers(GameControl.control!);
        }
        using var h = new GameHarness();
        var path = Path.Combine(h.DataDir, GameControl.FileName);
        // The honest fields of a long-played game, with the damage laid over them.
        var saved = new PlayerData { experience = 40, level = 31, currency = 2.5e9f, gold = 120, diamond = 12, highscore = 98765, prestiges = 1, upgradeMax = 2, bestWave = 17 };
        foreach (var f in Members)
            if (bad.Split(", ").Contains(f.Name)) f.SetValue(saved, f.GetValue(damage));
        var bytes = PlayerDataFile.Encode(saved);
        File.WriteAllBytes(path, bytes);

        h.Load(MenuScene.Name);

        var gc = GameControl.control!;
        var names = Members.Select(f => f.Name).ToArray();
        // In the row for level, 1e7 replaces 31 in the file and the scene's starting level is
        // expected back, while gold stays 120 and currency 2.5e9.
        var expected = Members.Select((f, i) => bad.Split(", ").Contains(names[i]) ? fresh[i] : (float)f.GetValue(saved)!);
        Assert.Equal(expected, Numbers(gc));
        Assert.Contains(bad, Assert.Single(h.Warnings, w => w.Contains("save file")));
        var copy = Assert.Single(Directory.GetFiles(h.DataDir, GameControl.FileName + ".damaged*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        // The file holds the good numbers again, so the next start finds nothing wrong.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(path, out var now, out _));
        // Loading must have written the repaired numbers back by itself, as this test never calls
        // Save.
        Assert.Equal(Numbers(gc), Members.Select(f => (float)f.GetValue(now)!));

        h.Frames(2);
        var line = h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;
        Assert.Equal(SaveNotice.ProgressFixedText, line.PromptText!.Text);
        h.Load(GameScene.Name);
        h.Frames(2);
        Assert.Equal("", h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!.PromptText!.Text);
        Assert.Single(h.Warnings, w => w.Contains("save file"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_and_kept_in_memory_and_the_next_save_writes_it()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        var gc = GameControl.control!;
        var path = gc.SavePath!;
        // A folder in the save file's place: every write fails, as on a full disk.
        Directory.CreateDirectory(path);

        gc.currency = 777;
        gc.Save();
        h.Frames(2);

        Assert.Contains(path, Assert.Single(h.Errors));
        // The expected error is cleared because the harness fails a test that still has errors
        // listed on Dispose.
        h.Errors.Clear();
        var line = h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;
        Assert.Equal(SaveNotice.ProgressNotSavedText, line.PromptText!.Text);
        Assert.Equal(777, gc.currency);

        // This delete is not recursive and throws if the folder holds anything, so a failed save
        // must leave nothing inside it.
        Directory.Delete(path);
        gc.Save();
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(path, out var d, out _));
        Assert.Equal(777, d.currency);
        Assert.Empty(h.Errors);
    }

    // The same record under another class name.
    static byte[] OtherClass(byte[] good)
    {
        // Works on a copy, as the caller still needs the valid bytes. Index at + 9 is the tenth
        // letter, so PlayerData turns into PlayerDatb: the length is unchanged and the rest of the
        // file still lines up.
        var copy = (byte[])good.Clone();
        var at = copy.AsSpan().IndexOf("PlayerData"u8);
        copy[at + 9] = (byte)'b';
        return copy;
    }

    [Fact]
    public void The_save_path_is_the_data_folder_followed_by_the_file_name()
    {
        using var h = new GameHarness();
        var gc = Create(h);
        // The name is written out instead of taken from GameControl.FileName, so changing that
        // constant, which would leave existing saves unfound, fails here.
        Assert.Equal(h.DataDir.TrimEnd('/') + "/playerInfo.dat", gc.SavePath);
    }
}
