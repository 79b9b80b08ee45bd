/*
 * Feeds damaged or unusual replays to the reader and the checks behind it, and holds them to
 * refusing with a reason instead of crashing. One recorded run, Good, is the base of the tests:
 * ReplayMutations damages its bytes for the crash test, while With and WithSettings make edited
 * copies of its header. Those copies fill Normal and Abnormal, whose rows go to NormalRun.Problem,
 * which answers null for a header it accepts and a sentence for one it refuses. Two tests stand
 * apart from Good: one measures memory while a huge claim is parsed, the other compares the game's
 * setting keys with those NormalRun knows.
 */
using System.Text;
using Xunit.Abstractions;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>Replays from outside: damaged ones, huge claims, headers no normal run has.</summary>
public class ReplayCheckTests(ITestOutputHelper output)
{
    /// <summary>
    /// Recorded once for the class and shared by tests and table rows, so nothing may change it in
    /// place; With parses a copy for that reason.
    /// </summary>
    static readonly ReplayFile Good = PilotRun.Record(3, seed: 2).Replay;

    /// <summary>
    /// ReplayException with a message that is not blank is the one failure allowed, whether it
    /// comes from parsing or from the check. How many replays end each way is printed, not
    /// asserted.
    /// </summary>
    [Theory]
    [InlineData(ReplayMutations.Kind.BitFlip)]
    [InlineData(ReplayMutations.Kind.Truncation)]
    [InlineData(ReplayMutations.Kind.HugeLength)]
    [InlineData(ReplayMutations.Kind.HeaderField)]
    public void Two_hundred_damaged_replays_of_each_kind_are_refused_in_words_or_played_never_crash(ReplayMutations.Kind kind)
    {
        var outcomes = new Dictionary<string, int>();
        // Make seeds its generator with seed * 31 + kind, so here BitFlip starts from 31 and
        // Truncation from 32.
        foreach (var bytes in ReplayMutations.Make(Good, kind, 200, seed: 1))
        {
            string outcome;
            try
            {
                var file = ReplayFile.Parse(bytes);
                // Both stages throw the same exception type, so the inner try is what tells a
                // refusal by Check from one by Parse.
                try
                {
                    Replays.Check(file);
                    outcome = "played";
                }
                catch (ReplayException e)
                {
                    Assert.False(string.IsNullOrWhiteSpace(e.Message));
                    outcome = "refused by the check";
                }
            }
            catch (ReplayException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                outcome = "refused by the reader";
            }
            // Anything else thrown fails the test here, with its bytes' kind.
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        output.WriteLine($"{kind}: " + string.Join(", ", outcomes.Select(o => $"{o.Value} {o.Key}")));
        // Each pass of the loop adds one to a single outcome, so a sum of 200 shows that Make
        // delivered the full count and the loop did not run on a short or empty list.
        Assert.Equal(200, outcomes.Values.Sum());
    }

    [Fact]
    public void A_small_replay_whose_texts_claim_a_gigabyte_is_refused_before_they_are_read()
    {
        var bytes = ReplayMutations.GigabyteReplay();
        Assert.InRange(bytes.Length, 1, 4096);
        // Read after the replay is built, so the 1 MiB chunk used to make it is not counted. The
        // counter covers this thread alone, which keeps tests running in parallel out of the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Parse(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1073741824 is 1 << 30, the length GigabyteReplay writes ahead of the advert text.
        Assert.Contains("advert service claims 1073741824 bytes", e.Message);
        // The limit is 1 << 20, or 1048576 bytes: a buffer sized from the claim would pass it
        // about a thousand times over.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated reading it");
    }

    /// <summary>The settings snapshot with some values put, or keys taken away.</summary>
    static byte[] Settings(byte[] snapshot, Action<PreferenceStore> change)
    {
        // Editing through a real store keeps the snapshot well formed, so a refusal comes from the
        // value put in and not from broken bytes. The row for settings that do not read sets its
        // three bytes directly instead.
        var prefs = new PreferenceStore(null, new Log { ToConsole = false });
        prefs.ReadSnapshot(new BinaryReader(new MemoryStream(snapshot)));
        change(prefs);
        var m = new MemoryStream();
        // Disposing the writer flushes it before ToArray takes the bytes; leaveOpen keeps the
        // stream open past that.
        using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true)) prefs.WriteSnapshot(w);
        return m.ToArray();
    }

    static ReplayHeader With(Action<ReplayHeader> change)
    {
        // Going through bytes gives each caller its own header and Progress array, so a row that
        // sets Progress[3] to -1 leaves Good and the other rows alone.
        var h = ReplayFile.Parse(Good.ToBytes()).Header;
        change(h);
        return h;
    }

    static ReplayHeader WithSettings(Action<PreferenceStore> change) => With(h => h.Settings = Settings(h.Settings, change));

    public static TheoryData<string, ReplayHeader> Normal() => new()
    {
        { "as recorded", With(_ => { }) },
        {
            "a player's shop and settings", WithSettings(p =>
            {
                // 6 is the top level under the recorded cap: Abnormal has 7 refused as outside 0
                // to 6, and a later row here has 7 accepted once Progress[8] is 1.
                p.SetInt("Machete", 6);
                p.SetInt(PrefKeys.EquippedWeapon, 1);
                p.SetInt("Desert", 1);
                p.SetInt(PrefKeys.EquippedT, 1);
                p.SetInt(PrefKeys.Gun(3), 1);
                p.SetInt(PrefKeys.Gadget(0), 17);
                p.SetInt("Grenade", 0);
                p.SetInt(PrefKeys.TargetFPS, 144);
                p.SetFloat(PrefKeys.MasterVolume, 0.5f);
                p.SetFloat(PrefKeys.AdTimer, 93.5f);
                p.SetString(KeyBindings.PrefKey(KeyAction.Fire), nameof(Key.K));
                p.SetString(KeyBindings.MousePrefKey(KeyAction.GadgetUse), nameof(MouseButton.Middle));
                p.SetInt(PrefKeys.WarpOnSpawn, 1);
            })
        },
        { "a level the raised cap allows", With(h => { h.Progress[8] = 1; h.Settings = Settings(h.Settings, p => p.SetInt("Machete", 7)); }) },
        { "an advert service that is part of the run", With(h => h.Ads = "none") },
    };

    /// <summary>
    /// The message is built even when the assertion holds, so Problem runs twice for each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Normal))]
    public void A_header_a_normal_run_starts_from_passes(string what, ReplayHeader h) => Assert.True(NormalRun.Problem(h) == null, $"{what}: {NormalRun.Problem(h)}");

    [Fact]
    public void Every_setting_the_game_writes_is_known_to_the_check()
    {
        // A key added to the game and not to the check would refuse every run that has it.
        var fixedKeys = typeof(PrefKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        var items = ShopCatalogue.Sections().SelectMany(s => s.Rows).Select(r => r.Name);
        // Numbered keys are made from the table lengths, counting from 0, so a longer gun or
        // gadget table widens the test by itself.
        var composed = Enumerable.Range(0, ShopCatalogue.GunRows().Length).Select(PrefKeys.Gun)
            .Concat(Enumerable.Range(0, Catalogue.Gadgets.Length).Select(PrefKeys.Gadget))
            .Concat(KeyBindings.Actions.Select(KeyBindings.PrefKey))
            .Concat(KeyBindings.MouseActions.Select(KeyBindings.MousePrefKey));
        // Collected in a list so that a failure shows the missing keys together.
        var unknown = fixedKeys.Concat(PrefKeys.Fixed).Concat(items).Concat(composed).Where(k => !NormalRun.Knows(k)).ToList();
        Assert.Empty(unknown);
        // Guards against a Knows that says yes to everything, which would pass the assertion
        // above.
        Assert.False(NormalRun.Knows("GodMode"));
    }

    /// <summary>
    /// Each row makes one change to the recorded header, so the refusal can be put down to that
    /// change. The third value is a fragment the message must contain, matched with its case.
    /// </summary>
    public static TheoryData<string, ReplayHeader, string> Abnormal() => new()
    {
        { "three times as fast", With(h => h.TimeScale = 3), "time scale of 3" },
        { "standing still", With(h => h.TimeScale = 0), "time scale of 0" },
        { "advert answers from the tape", With(h => h.Ads = "recorded"), "answer from its own recording" },
        { "an unknown advert mode", With(h => h.Ads = "house:7"), "answer from its own recording" },
        { "an unknown setting", WithSettings(p => p.SetInt("GodMode", 1)), "'GodMode' is not one this build keeps" },
        { "a flag of 2", WithSettings(p => p.SetInt(PrefKeys.IsBlood, 2)), "'IsBlood' is 2" },
        { "a flag as text", WithSettings(p => p.SetString(PrefKeys.GiveTut, "1")), "'GiveTut' holds a text" },
        { "a volume above 1", WithSettings(p => p.SetFloat(PrefKeys.MasterVolume, 1.5f)), "'MasterVolume' is 1.5" },
        { "a weapon past the catalogue", WithSettings(p => p.SetInt(PrefKeys.EquippedWeapon, 9)), "'EquippedWeapon' is 9" },
        { "a weapon equipped, never bought", WithSettings(p => p.SetInt(PrefKeys.EquippedWeapon, 4)), "Heavy Axe equipped" },
        { "a level above the cap", WithSettings(p => p.SetInt("Machete", 7)), "'Machete' is 7, outside 0 to 6" },
        { "a starting item upgraded", WithSettings(p => p.SetInt("Bat", 3)), "'Bat' is 3" },
        { "a negative stock", WithSettings(p => p.SetInt(PrefKeys.Gadget(0), -3)), "'Gadget_0' is -3" },
        { "a gun past the table", WithSettings(p => p.SetInt("Gun_99", 1)), "'Gun_99' is not one" },
        { "a gun key written oddly", WithSettings(p => p.SetInt("Gun_03", 1)), "'Gun_03' is not one" },
        { "a key binding to no key", WithSettings(p => p.SetString(KeyBindings.PrefKey(KeyAction.Fire), "Nope")), "names no key" },
        { "a frame rate the game never sets", WithSettings(p => p.SetInt(PrefKeys.TargetFPS, 5)), "'TargetFPS' is 5" },
        { "another name in the settings", WithSettings(p => p.SetString(PrefKeys.User, "bob")), "name is not the one" },
        { "negative gold", With(h => h.Progress[3] = -1), "gold -1" },
        { "a trillion and more diamonds", With(h => h.Progress[4] = 2e12f), "diamond 2E+12" },
        { "half a level", With(h => h.Progress[1] = 2.5f), "level 2.5, which counts in whole steps" },
        { "a full count of prestiges", With(h => h.Progress[7] = 2), "2 prestiges" },
        { "the cap raised past the tables", With(h => h.Progress[8] = 6), "raised 6 times, more than the 5" },
        { "settings that do not read", With(h => h.Settings = [1, 2, 3]), "do not read" },
    };

    [Theory]
    [MemberData(nameof(Abnormal))]
    public void A_header_no_normal_run_starts_from_is_refused_saying_why(string what, ReplayHeader h, string why)
    {
        var problem = NormalRun.Problem(h);
        // A null problem makes the comparison false, so a header wrongly accepted fails here and
        // is reported as "passed".
        Assert.True(problem?.Contains(why) == true, $"{what}: {problem ?? "passed"}");
    }
}
