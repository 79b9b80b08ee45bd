/*
 * Drives ZombieManager through whole waves in a minimal arena and checks its counts, caps, speeds,
 * countdown screen, warp and game over. Arena builds the scene, lets each test adjust it before
 * the first step, and then moves time only through Step, so results depend on the number of steps.
 * RunWave and Kill stand in for play: a wave ends once its spawning is done and the living count
 * is back at zero, and that end opens the next intermission. The default step of 0.25 s is exact
 * in binary, which lets many tests compare floats without a tolerance.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class WaveDirectorTests
{
    const string BasicTag = "TestMini";

    /// <summary>A director with one spawn point, tiny templates, a player and the saved progress.</summary>
    sealed class Arena : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly List<string> Info = new();
        /// <summary>
        /// This field and the two below are filled by the build callback in the constructor before
        /// setup runs, so both setup and the test body can use them.
        /// </summary>
        public ZombieManager ZM = null!;
        public Player Player = null!;
        public GameControl Control = null!;

        public static readonly Template Basic = new("Mini", o => o.Tag = BasicTag);
        public static Template Special(string name) => new(name, o => o.Tag = "Special");

        public Arena(Action<Arena>? setup = null, float step = 0.25f)
        {
            H.Rt.Time.Step = step;
            // Listening starts before the build, so information messages written while the scene
            // is built are recorded too.
            H.Rt.Log.Written += (level, msg) => { if (level == LogLevel.Info) Info.Add(msg); };
            H.Rt.Build(() =>
            {
                Control = H.Rt.CreateObject("GameControl").Add<GameControl>();
                var p = H.Rt.CreateObject("Player");
                p.Tag = "Player";
                Player = p.Add<Player>();
                var sp = H.Rt.CreateObject("SpawnPoint");
                sp.Transform.Position = new Vector2(3, 4);
                var d = H.Rt.CreateObject("ZombieManager");
                d.Tag = "ZM";
                ZM = d.Add<ZombieManager>();
                ZM.Zombie = [Basic];
                ZM.SpawnPoints = [sp.Transform];
                // With no spawn delay and no intermission, the first step already starts wave 1.
                // Tests that need a countdown or a slow wave override these values.
                ZM.SpawnDelay = 0f;
                ZM.ZombiesSpawned = 10f;
                ZM.IntermissionTime = 0f;
                ZM.Player1 = Player;
                // Runs last inside the build, so it overrides the defaults above and its own
                // objects belong to the same scene, all before the first step.
                setup?.Invoke(this);
            });
        }

        public UiText Text(string name) => H.Rt.CreateObject(name).Add<UiText>();

        public void Step(int n = 1)
        {
            for (var i = 0; i < n; i++) H.Rt.RunStep();
        }

        public int Count(string tag) => H.Rt.FindAllWithTag(tag).Count;

        /// <summary>Removes zombies the way deaths will: one object and one living count each.</summary>
        public void Kill(string tag, int max = int.MaxValue)
        {
            foreach (var o in H.Rt.FindAllWithTag(tag))
            {
                // The limit is tested before it is lowered, so a max of 1 removes exactly one
                // zombie and a max of 0 removes none.
                if (max-- <= 0) break;
                H.Rt.Remove(o);
                // The director goes by this counter and not by the objects in the scene. Without
                // the subtraction a wave would never count as cleared, and the living caps would
                // stay full.
                ZM.TotalZombiesAlive -= 1f;
            }
        }

        /// <summary>Plays one wave to the end of its spawning, then clears it; returns what spawned.</summary>
        public (int basics, int specials) RunWave()
        {
            // The wave number goes up when an intermission runs out, so waiting for it to change
            // also steps through the countdown before the wave.
            var startWave = ZM.wave;
            for (var guard = 0; ZM.wave == startWave; guard++)
            {
                Assert.True(guard < 10000, "the wave never started");
                Step();
            }
            // Counted before stepping on, because the special infected all appear in the step that
            // starts the wave, while the basics follow during the spawning.
            var specials = Count("Special");
            for (var guard = 0; ZM.WaveOngoing; guard++)
            {
                Assert.True(guard < 10000, "the spawning never ended");
                Step();
            }
            var basics = Count(BasicTag);
            // Both kinds must go, since one survivor would keep the wave from ending. The end
            // itself is handled in a later step, so values read right after RunWave do not include
            // it yet.
            Kill(BasicTag);
            Kill("Special");
            return (basics, specials);
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Appends one special kind to the director's parallel arrays. They are matched by index, so
    /// each must grow by one entry together; a missing entry would shift or cut off the data of
    /// later kinds. The default period of 100 waves keeps the count fixed for the length of a test.
    /// </summary>
    static void OneKind(ZombieManager zm, string name, float count, float period = 100f, bool increment = false, float score = 0f)
    {
        zm.SpecialZombie = [.. zm.SpecialZombie, Arena.Special(name)];
        zm.NameOfSpecialInfected = [.. zm.NameOfSpecialInfected, name];
        zm.wavesTilSpawn = [.. zm.wavesTilSpawn, period];
        zm.wtsCounter = [.. zm.wtsCounter, 0f];
        zm.CurAmountOfSpecZombie = [.. zm.CurAmountOfSpecZombie, count];
        zm.incrementSpawn = [.. zm.incrementSpawn, increment];
        zm.ScoreOfSpecZombie = [.. zm.ScoreOfSpecZombie, score];
    }

    /// <summary>
    /// Each count is the previous rounded count times the multiplier, with halves going to the even
    /// number: 10 gives 12.5 and so 12, 12 gives 15, 15 gives 18.75 and so 19. Carrying the
    /// unrounded 12.5 on would give 16 in the third wave. In the second case 19 would lead to 24,
    /// but the bound holds it at 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.25f, 500f, new[] { 10, 12, 15, 19, 24, 30 })]
    [InlineData(10f, 1.25f, 20f, new[] { 10, 12, 15, 19, 20, 20 })]
    [InlineData(15f, 1.1f, 500f, new[] { 15, 16, 18, 20 })]
    public void Basic_counts_grow_by_the_rounded_multiplier_up_to_the_bound(float start, float multiplier, float max, int[] expected)
    {
        using var a = new Arena(x => { x.ZM.ZombiesSpawned = start; x.ZM.ZombieMultiplier = multiplier; x.ZM.MaxBasicZombies = max; });
        var spawned = new List<int>();
        for (var w = 0; w < expected.Length; w++) spawned.Add(a.RunWave().basics);
        Assert.Equal(expected, spawned);
        Assert.Equal(expected.Length, a.ZM.wave);
        Assert.Equal(expected.Sum(), a.ZM.TotalZombiesSpawned);
    }

    [Fact]
    public void Special_infected_fill_the_living_cap_and_basics_wait_for_a_death()
    {
        using var a = new Arena(x =>
        {
            x.ZM.MaxLivingBasicZombies = 3f;
            (x.ZM.minX, x.ZM.maxX, x.ZM.minY, x.ZM.maxY) = (-10f, 10f, -5f, 5f);
            // Three giants against a living cap of three: the special infected alone use up the
            // whole allowance for basics.
            OneKind(x.ZM, "Giant", 3f);
        });
        a.Step();   // intermission 0: the wave starts at once

        Assert.Equal(1, a.ZM.wave);
        var specials = a.H.Rt.FindAllWithTag("Special");
        Assert.Equal(3, specials.Count);
        foreach (var s in specials)
        {
            var p = s.Transform.Position;
            // Exact comparison works here because a point on the border has one coordinate equal
            // to a bound; the other only has to lie within its range.
            var onBorder = p.X == -10f || p.X == 10f || p.Y == -5f || p.Y == 5f;
            Assert.True(onBorder && p.X is >= -10f and <= 10f && p.Y is >= -5f and <= 5f, $"{p} is not on the border");
        }
        Assert.Equal(0, a.ZM.j);

        a.Step(5);
        Assert.Equal(0, a.Count(BasicTag));
        Assert.Equal(3f, a.ZM.TotalZombiesAlive);

        a.Kill("Special", 1);
        a.Step();
        Assert.Equal(1, a.Count(BasicTag));
        Assert.Equal(new Vector2(3, 4), a.H.Rt.FindWithTag(BasicTag)!.Transform.Position);
        // The new basic took the single free place, bringing the living count back to three, so
        // further steps add nothing.
        a.Step(3);
        Assert.Equal(1, a.Count(BasicTag));
    }

    [Fact]
    public void No_spawner_fills_the_arena_past_its_crowd_cap_and_one_warning_says_so()
    {
        // The limit on living basics is far out of reach at 100, so only MaxCrowd can stop the
        // spawning: three giants and one basic make four, although 20 basics are due.
        using var a = new Arena(x =>
        {
            x.ZM.MaxLivingBasicZombies = 100f;
            x.ZM.MaxCrowd = 4f;
            x.ZM.ZombiesSpawned = 20f;
            OneKind(x.ZM, "Giant", 3f);
        });
        a.Step(30);
        // Three specials at the wave's start, then basics only up to the cap.
        Assert.Equal(3, a.Count("Special"));
        Assert.Equal(1, a.Count(BasicTag));
        Assert.Equal(4f, a.ZM.TotalZombiesAlive);
        Assert.False(a.ZM.RoomForOne());
        Assert.Single(a.H.Warnings, w => w.Contains("at most 4 zombies"));

        // Two deaths free two places, which basics fill: one giant and three basics are four
        // again. Reaching the cap a second time must not repeat the warning.
        a.Kill("Special", 2);
        a.Step(5);
        Assert.Equal(3, a.Count(BasicTag));
        Assert.Equal(4f, a.ZM.TotalZombiesAlive);
        Assert.Single(a.H.Warnings, w => w.Contains("at most 4 zombies"));
    }

    [Fact]
    public void The_real_arena_holds_a_packed_crowd_of_small_zombies_and_no_more()
    {
        // 48 by 48 units packed with circles of radius 0.36: about five thousand.
        var cap = GameScene.CrowdCapacity(ZombieKinds.SmallRadius);
        Assert.InRange(cap, 5000, 5300);
        // Capacity falls with the square of the radius, so doubling the radius leaves a quarter;
        // the margin of one on either side absorbs rounding.
        Assert.InRange(GameScene.CrowdCapacity(ZombieKinds.SmallRadius * 2), cap / 4 - 1, cap / 4 + 1);
    }

    /// <summary>
    /// A kind starting at 0 with a period of 2 gains one after waves 2, 4 and 6. With increment
    /// set, the period only delays the first gain: from wave 2 on it gains one after each wave. A
    /// period of 1 gains after each wave even without increment.
    /// </summary>
    [Theory]
    [InlineData(2f, false, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(2f, true, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(1f, false, new[] { 1, 2, 3, 4, 5, 6 })]
    public void Each_kind_grows_on_its_own_schedule(float period, bool increment, int[] afterWaves)
    {
        using var a = new Arena(x =>
        {
            x.ZM.ZombiesSpawned = 1f;
            x.ZM.ZombieMultiplier = 1f;
            OneKind(x.ZM, "Jumper", 0f, period, increment);
        });
        var counts = new List<int>();
        var appeared = new List<int>();
        for (var w = 0; w < afterWaves.Length; w++)
        {
            appeared.Add(a.RunWave().specials);
            // Read after RunWave because the growth takes place when the spawning finishes, before
            // the wave's end is handled.
            counts.Add((int)a.ZM.CurAmountOfSpecZombie[0]);
        }
        Assert.Equal(afterWaves, counts);
        // A wave shows the count fixed when the previous wave finished spawning.
        Assert.Equal([0, .. afterWaves[..^1]], appeared);
    }

    [Fact]
    public void A_stored_warp_credits_the_skipped_waves_at_their_unbounded_counts()
    {
        var intermission = default(UiText);
        using var a = new Arena(x =>
        {
            x.ZM.ZombiesSpawned = 10f;
            x.ZM.ZombieMultiplier = 1.25f;
            x.ZM.MaxBasicZombies = 11f;
            x.ZM.IntermissionTime = 10f;
            x.ZM.IntermissionText = intermission = x.Text("Countdown");
            OneKind(x.ZM, "Giant", 1f, period: 2f, score: 100f);
            x.Control.bestWave = 4f;
            x.H.Rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
        });
        a.Step();

        // The scores are running totals at 50 for a basic and 100 for a giant. Wave 1 has 10
        // basics and 1 giant, 600; wave 2 adds 12 and 1, 700 more; wave 3 adds 15 and 2, 950 more.
        // The 15 shows that the bound of 11 does not apply to skipped waves, and the second giant
        // comes from its period of 2.
        Assert.Equal(["Wave 1 for 600", "Wave 2 for 1300", "Wave 3 for 2250"], a.Info.Where(l => l.Contains(" for ")));
        // A best wave of 4 skips three waves, so that the fourth is the next one to be played.
        Assert.Equal(3, a.ZM.wave);
        Assert.Equal(2f, a.ZM.CurAmountOfSpecZombie[0]);
        Assert.Equal(2f, a.ZM.TotalSpecialInfected);
        Assert.Equal(1f, a.ZM.GlobalSpeed);
        Assert.True(a.ZM.IsNight);
        Assert.Equal(11f, a.ZM.ZombiesSpawned);   // 19 unbounded, capped by the first step
        // The stored request is used up by the warp, so the next start does not warp again.
        Assert.Equal(0, a.H.Rt.Prefs.GetInt(PrefKeys.WarpOnSpawn));
        Assert.Equal("Wave 4 is starting in 10", intermission!.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_warp_to_wave_one_or_less_skips_nothing_but_sets_full_speed(float amount)
    {
        // The long intermission keeps wave 1 from starting, so a wave count of 0 afterwards shows
        // that the warp skipped nothing.
        using var a = new Arena(x => x.ZM.IntermissionTime = 10f);
        a.Step();
        a.ZM.SetWaveCount(amount);
        Assert.DoesNotContain(a.Info, l => l.Contains(" for "));
        Assert.Equal(0, a.ZM.wave);
        Assert.False(a.ZM.IsNight);
        Assert.Equal(1f, a.ZM.GlobalSpeed);
        Assert.Equal(10f, a.ZM.ZombiesSpawned);
    }

    /// <summary>
    /// The run ends only when the player is dead and no revive time is left. Being dead with time
    /// left, or alive with none, must not end it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_over_waits_for_the_revive_offer_and_is_handled_once(bool withHighscoreLabel)
    {
        using var a = new Arena(x =>
        {
            x.ZM.IntermissionTime = 100f;
            if (withHighscoreLabel) x.ZM.NewHighscore = x.Text("NewHighscore");
        });
        a.Control.currency = 100f;
        a.Control.highscore = 1000f; // not a new best, so the label stays as the scene left it
        a.ZM.TotalScore = 12.5f;
        a.Step();

        a.Player.IsDead = true;
        a.Player.ttr = 1f;          // the revive offer is still open
        a.Step();
        Assert.False(a.ZM.GameOver);

        a.Player.IsDead = false;    // revived in time
        a.Player.ttr = 0f;
        a.Step();
        Assert.False(a.ZM.GameOver);

        a.Player.IsDead = true;
        // Three steps, so that repeated handling would show: the score of 12.5 must be added to
        // the 100 once, not in each step.
        a.Step(3);
        Assert.True(a.ZM.GameOver);
        Assert.Equal(112.5f, a.Control.currency);
        // Reading the file back proves that the new total was saved and not only changed in
        // memory.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(a.Control.SavePath!, out var saved, out _));
        Assert.Equal(112.5f, saved.currency);
        Assert.Equal(withHighscoreLabel ? 1 : 0, a.Info.Count(l => l == "Pending new highscore request..."));
        Assert.False(a.ZM.NewHighscore?.Object.Visible ?? false);   // hidden when the scene starts
    }

    [Theory]
    [InlineData(7.4f, "Wave 1 is starting in 7")]
    [InlineData(123_456.6f, "Wave 1 is starting in 123457")]
    [InlineData(ZombieManager.HeldIntermission, "Wave 1 is held")]      // the developer crowd's hold
    [InlineData(ZombieManager.HeldIntermission + 2.5f, "Wave 1 is held")] // as a float shows it: 1.000000E+07 and up
    [InlineData(3e9f, "Wave 1 is held")]
    public void A_countdown_shows_whole_seconds_and_a_held_one_says_so(float left, string shown)
    {
        UiText countdown = null!;
        using var a = new Arena(x =>
        {
            x.ZM.IntermissionTime = 5f;
            x.ZM.IntermissionText = countdown = x.Text("Countdown");
        });
        a.Step();
        // Written between steps to replace the running countdown. The next step shows this value
        // before counting it down: 123456.6 appears as 123457, which it would not after losing a
        // quarter second.
        a.ZM.Intermission = left;
        a.Step();
        Assert.Equal(shown, countdown.Text);
    }

    [Fact]
    public void The_intermission_screen_counts_down_ticks_and_fades()
    {
        UiText countdown = null!, total = null!, basics = null!;
        UiText[] lines = null!;
        UiImage bg = null!;
        AudioSource music = null!;
        var tick = new SoundClip("tick", new float[100]);
        using var a = new Arena(x =>
        {
            var zm = x.ZM;
            zm.IntermissionTime = 5f;
            zm.TickStart = 3f;
            zm.MusicVolume = 1f;
            zm.IntermissionText = countdown = x.Text("Countdown");
            zm.WaveIncomText = total = x.Text("Total");
            zm.BasicsText = basics = x.Text("Basics");
            // Counts of 1, 2 and 0 cover the three forms of a line: singular, plural with an s,
            // and empty for a kind that is not coming.
            OneKind(zm, "Giant", 1f);
            OneKind(zm, "Jumper", 2f);
            OneKind(zm, "Bombie", 0f);
            zm.SpecialInfTexts = lines = [x.Text("L0"), x.Text("L1"), x.Text("L2")];
            bg = x.H.Rt.CreateObject("BG").Add<UiImage>();
            zm.SpecialInfBG = bg;
            zm.tick = tick;
            zm.TickSfx = x.H.Rt.CreateObject("Tick").Add<AudioSource>();
            zm.Music = music = x.H.Rt.CreateObject("Music").Add<AudioSource>();
        });
        var sound = (SilentSoundDevice)a.H.Rt.Sound;
        // Counts the plays of all sources since the start, so a tick is recognised only by
        // comparing the count before and after a step.
        int Plays() => sound.Events.Count(e => e.Op == SilentSoundDevice.OpPlay);

        a.Step();
        Assert.Equal("Wave 1 is starting in 5", countdown.Text);
        Assert.Equal("10 Zuvevar Incoming!", total.Text);   // specials are not summed before the first wave end
        Assert.Equal("10 Minis", basics.Text);
        Assert.Equal(["1 Giant", "2 Jumpers", ""], lines.Select(l => l.Text));
        Assert.Equal(new Color(1f, 0f, 0f, 0.125f), countdown.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.125f), lines[2].Color);
        Assert.True(bg.Object.Visible);
        Assert.Equal(1f / 1.2f, music.Volume, 5);   // set from the level before this step's fade

        var first = countdown.Text;
        a.Step();   // 4.75 still shows 5: the same text, not a new one
        Assert.Same(first, countdown.Text);

        // Each new number ticks on the step after it shows, from TickStart down.
        var tickedAt = new List<float>();
        while (a.ZM.IntermissionStarted)
        {
            var before = Plays();
            var at = a.ZM.Intermission;
            a.Step();
            if (Plays() > before) tickedAt.Add(at);
        }
        // Halves round to the even number here too. 3 first shows at 3.25 and ticks at 3; 2 shows
        // at 2.5 and ticks at 2.25; 1 shows at 1.25 and ticks at 1; 0 shows at 0.5 and ticks at
        // 0.25. The change to 4 comes at 4.5, before TickStart, and stays silent.
        Assert.Equal([3f, 2.25f, 1f, 0.25f], tickedAt);
        Assert.Equal(0f, a.ZM.incomAlpha);          // full by 3 s left, gone again by the end
        Assert.Equal(0.125f, a.ZM.MusicVolume, 5);   // stops fading once at or below 0.2

        Assert.Equal(1, a.ZM.wave);
        a.Step();   // the wave is on: the screen empties and the music comes back
        Assert.Equal("", countdown.Text);
        Assert.Equal("", total.Text);
        Assert.All(lines, l => Assert.Equal("", l.Text));
        Assert.False(bg.Object.Visible);
        Assert.Equal(0.25f, a.ZM.MusicVolume, 5);

        // A stored value of 1 mutes the music: the source goes silent although MusicVolume is
        // above zero.
        a.H.Rt.Prefs.SetFloat(PrefKeys.Music, 1f);
        a.Step();
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void A_cleared_wave_ends_once_and_prepares_the_next_intermission()
    {
        PerkManager pm = null!;
        OpacityGroup banner = null!;
        UiText counter = null!, number = null!;
        using var a = new Arena(x =>
        {
            x.ZM.ZombiesSpawned = 2f;
            x.ZM.IntermissionTime = 1f;
            x.ZM.WaveCG = banner = x.H.Rt.CreateObject("Banner").Add<OpacityGroup>();
            x.ZM.WaveCounter = counter = x.Text("Counter");
            x.ZM.WaveNumber = number = x.Text("Number");
            OneKind(x.ZM, "Giant", 0f, period: 1f);
            pm = x.H.Rt.CreateObject("Perks").Add<PerkManager>();
            x.ZM.PM = pm;
            x.ZM.QuickTips = ["Keep moving."];
        });
        a.Step();
        Assert.Equal("Wave 1", counter.Text);   // between waves: the wave the countdown announces
        Assert.Equal(0.125f, banner.Alpha);

        while (a.ZM.IntermissionStarted) a.Step();
        Assert.Equal("1", number.Text);
        Assert.Equal("Wave 1", counter.Text);
        Assert.Equal(1f, a.Control.bestWave);
        while (a.ZM.WaveOngoing) a.Step();
        Assert.Equal("Wave 1", counter.Text);
        Assert.Equal(2, a.Count(BasicTag));
        Assert.Equal(1f, a.ZM.CurAmountOfSpecZombie[0]);
        Assert.Equal(0f, a.ZM.TotalSpecialInfected);

        // Given values that the end of the wave has to clear: the perk must go back to false and
        // raht to 0.
        pm.ActivePerk[3] = true;
        a.Player.raht = 2f;
        a.Step(4);
        Assert.False(a.ZM.IntermissionStarted);   // zombies still alive: no wave end
        Assert.Equal(0.6f, a.ZM.GlobalSpeed);

        a.Kill(BasicTag);
        a.Step();
        Assert.True(a.ZM.IntermissionStarted);
        Assert.False(a.ZM.WaveFade);
        Assert.True(a.ZM.TipShown);
        Assert.True(a.ZM.IsNight);
        Assert.Equal((1f, 1f), (a.ZM.wtco, a.ZM.wtd));
        Assert.Equal(0.65f, a.ZM.GlobalSpeed, 5);
        Assert.False(pm.ActivePerk[3]);
        // The giant was added to its own count when the spawning finished, but the total for the
        // next wave is only summed at the wave's end, which is why it was still 0 above.
        Assert.Equal(1f, a.ZM.TotalSpecialInfected);
        Assert.True(a.Player.SpeedRegen);
        Assert.Equal(0f, a.Player.raht);
        Assert.Equal(1f, a.ZM.Intermission);   // set after this step's countdown
        Assert.True(File.Exists(a.Control.SavePath));

        var fading = banner.Alpha;
        a.Step();
        Assert.Equal((1f, 1f), (a.ZM.wtco, a.ZM.wtd));   // handled once
        Assert.Equal(fading - 0.125f, banner.Alpha);
        Assert.Equal("Wave 2", counter.Text);            // the next wave, as the countdown names it
    }

    [Fact]
    public void The_global_speed_reaches_one_after_eight_waves_and_stays()
    {
        using var a = new Arena(x => { x.ZM.ZombiesSpawned = 1f; x.ZM.ZombieMultiplier = 1f; });
        // With no intermission a wave ends in the step the next one starts: speeds[n] follows n wave ends.
        var speeds = new List<float>();
        for (var w = 0; w < 11; w++)
        {
            a.RunWave();
            speeds.Add(a.ZM.GlobalSpeed);
        }
        // The first entry is taken before a wave end has been handled, so it is the starting
        // speed. Each end adds 0.05: seven ends give 0.95, eight give 1, and two more change
        // nothing.
        Assert.Equal(0.6f, speeds[0]);
        Assert.True(speeds[7] < 1f);
        Assert.Equal(1f, speeds[8], 5);
        Assert.Equal(speeds[8], speeds[10]);
    }

    [Fact]
    public void Added_time_lengthens_an_intermission_but_not_a_wave()
    {
        UiText countdown = null!;
        using var a = new Arena(x =>
        {
            x.ZM.IntermissionTime = 2f;
            // A thousand zombies at 100 s apart keep the spawning going, so the wave cannot end
            // during the steps below.
            x.ZM.ZombiesSpawned = 1000f;
            x.ZM.SpawnDelay = 100f;
            x.ZM.IntermissionText = countdown = x.Text("Countdown");
        });
        a.Step();
        a.ZM.AddTime();
        // One step has left 1.75 s and the call adds 5. The resulting 6.75 s last 27 steps: after
        // 26 there is still a quarter second to go, and the next one starts the wave.
        Assert.Equal(6.75f, a.ZM.Intermission);
        a.Step(26);
        Assert.Equal(0, a.ZM.wave);
        a.Step();
        Assert.Equal(1, a.ZM.wave);

        a.Step(40);   // ten seconds into the wave
        // Time added during a wave must neither bring the countdown text back nor open an
        // intermission or start another wave.
        a.ZM.AddTime();
        a.Step();
        Assert.Equal("", countdown.Text);
        Assert.Equal(1, a.ZM.wave);
        Assert.False(a.ZM.IntermissionStarted);
    }
}
