/*
 * Checks scoring, pop-ups, the live high score and the rewards at wave ends against a
 * ZombieManager whose waves are empty. Board builds that small world in code: its constructor
 * fills the fields inside Rt.Build, lets the test adjust them through setup, then runs one frame
 * of zero length to start the components. After that a test calls the manager directly and moves
 * time either by Step, which runs fixed steps, or by the harness's frames, which the pop-ups need
 * to fade. EndWave joins the two halves of a wave cycle, and SavedDiamonds reads the progress back
 * from disk.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class ScoreTests
{
    /// <summary>
    /// A director with no zombies at all (every wave starts and ends at once), the saved progress,
    /// score labels, three UI anchors and a scaled parent for pop-ups, and a diamond banner.
    /// </summary>
    sealed class Board : IDisposable
    {
        public readonly GameHarness H = new();
        /// <summary>
        /// These fields are filled inside Rt.Build in the constructor, so setup and the tests can
        /// rely on them being set.
        /// </summary>
        public ZombieManager ZM = null!;
        public GameControl Control = null!;
        public UiText Score = null!, High = null!, NewHigh = null!, Diamonds = null!;
        public UiRect[] Anchors = null!;
        public SceneObject Parent = null!;
        public Animator Banner = null!;

        /// <summary>
        /// IsYellow ends up as the red part of the colour and IsGreen as the green part, so 1 and 1
        /// show yellow while 0 and 1 show green. With a message the pop-up shows that text instead
        /// of its value.
        /// </summary>
        public static Template PopUp(string name, float yellow, float green, string? message = null) => new(name, o =>
        {
            o.Add<UiRect>().Size = new Vector2(120, 40);
            o.Add<UiText>();
            // A template's own scale must not survive: the pop-up keeps scale 1 under its parent.
            o.Transform.LocalScale = new Vector2(3, 3);
            var s = o.Add<ScoreInc>();
            // Opacity falls by 1 per second, so a pop-up is used up after one second; the
            // opacities expected below follow from this.
            s.FadeSpeed = 1f;
            s.IsYellow = yellow;
            s.IsGreen = green;
            if (message != null) { s.IsMessage = true; s.Message = message; }
        });

        public Board(Action<Board>? setup = null)
        {
            // A frame may last up to a second here, so the 0.25 s frames of the fade test pass
            // uncut.
            H.Rt.Time.MaxFrameTime = 1f;
            H.Rt.Build(() =>
            {
                var rt = H.Rt;
                Control = rt.CreateObject("GameControl").Add<GameControl>();
                var ui = UiKit.Canvas(rt, "Hud");
                Score = UiKit.Text(ui, "Score", "", UiKit.TopLeft, new Vector2(20, -20), new Vector2(300, 60), 40, Color.White);
                High = UiKit.Text(ui, "HighScore", "", UiKit.TopLeft, new Vector2(20, -90), new Vector2(300, 60), 40, Color.White);
                NewHigh = UiKit.Text(ui, "NewHighscore", "New highscore!", UiKit.Top, Vector2.Zero, new Vector2(400, 60), 40, Color.White);
                Diamonds = UiKit.Text(ui, "DiamondAmount", "", UiKit.TopRight, Vector2.Zero, new Vector2(200, 60), 40, Color.White);
                Anchors =
                [
                    UiKit.Node(ui, "A0", UiKit.Center, new Vector2(-300, 100), new Vector2(10, 10)).Get<UiRect>()!,
                    UiKit.Node(ui, "A1", UiKit.Center, new Vector2(0, 250), new Vector2(10, 10)).Get<UiRect>()!,
                    UiKit.Node(ui, "A2", UiKit.TopRight, new Vector2(-200, -150), new Vector2(10, 10)).Get<UiRect>()!,
                ];
                Parent = UiKit.Node(ui, "PopUps", UiKit.BottomLeft, new Vector2(400, 300), new Vector2(500, 500));
                // The doubled scale and the off-centre place make the parent's space differ from
                // the canvas, so a pop-up placed with the wrong coordinates misses its anchor.
                Parent.Transform.LocalScale = new Vector2(2, 2);

                var bannerObj = UiKit.Node(ui, "DiamondBanner", UiKit.TopRight, Vector2.Zero, new Vector2(300, 100));
                Banner = bannerObj.Add<Animator>()
                    .AddState(new AnimationState("OpenClose", 0.5f, false, null))
                    .AddState(new AnimationState("CloseDiamond", 0.5f, false, null));

                var d = rt.CreateObject("ZombieManager");
                d.Tag = "ZM";
                ZM = d.Add<ZombieManager>();
                // With no zombies to wait for, a wave can end without any kills.
                ZM.ZombiesSpawned = 0f;
                // Shorter than a step: the next wave starts on the step after a wave end.
                ZM.IntermissionTime = 0.01f;
                ZM.Score = Score;
                ZM.HighScore = High;
                ZM.NewHighscore = NewHigh;
                ZM.ScoreIncSpawn = [Anchors[0].Transform, Anchors[1].Transform, Anchors[2].Transform];
                ZM.ScoreIncParent = Parent;
                ZM.ScoreIncrementDisplay = PopUp("ScorePopUp", 1f, 1f);
                ZM.XpIncSpawn = [Anchors[2].Transform];
                ZM.XpIncParent = Parent;
                ZM.XpIncrementDisplay = PopUp("XpPopUp", 0f, 1f);
                ZM.LevelUpIncrementDisplay = PopUp("LevelUpPopUp", 0f, 1f, "Level up!");
                ZM.GainDiamondAnimation = Banner;
                ZM.DiamondAmountText = Diamonds;
                // Runs last, when the fields are set but nothing has started, so a saved high
                // score or a reward period given here is in place before the manager first reads
                // it.
                setup?.Invoke(this);
            });
            H.Frame(0f); // starts everything without a step
        }

        public void Step(int n = 1)
        {
            // Runs fixed steps without a frame around them; one step is 0.02 s, so 195 steps make
            // 3.9 s.
            for (var i = 0; i < n; i++) H.Rt.RunStep();
        }

        /// <summary>Plays one (empty) wave through to its end.</summary>
        public void EndWave()
        {
            // One guard covers both loops: the intermission and the wave together must finish in
            // under 100 steps, or the test fails instead of hanging. The method returns on the
            // very step that ends the wave, so counters are read before the next wave begins.
            var guard = 0;
            while (ZM.IntermissionStarted) { Step(); Assert.True(++guard < 100, "the wave never started"); }
            while (!ZM.IntermissionStarted) { Step(); Assert.True(++guard < 100, "the wave never ended"); }
        }

        public List<ScoreInc> PopUps()
        {
            var list = new List<ScoreInc>();
            // Hidden pop-ups are included, so spares and finished ones count too; visibility has
            // to be checked separately.
            Parent.GetAllInChildren(list, includeHidden: true);
            return list;
        }

        public float SavedDiamonds()
        {
            // Reads the file and not the live GameControl, so a reward that was counted but not
            // saved is caught.
            Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(Control.SavePath!, out var data, out _));
            return data.diamond;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a guard written as "zero or less" would let it
    /// through; the rule has to be "greater than zero, or nothing happens".
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_score_of_zero_or_less_changes_nothing_and_spawns_nothing(float value)
    {
        using var b = new Board();
        // A valid score first, so that there is a total, one pop-up and a drawn anchor index for
        // the bad value to disturb.
        b.ZM.IncreaseScore(10f);
        var sp = b.ZM.ScoreIncSP;
        b.ZM.IncreaseScore(value);
        Assert.Equal(10f, b.ZM.TotalScore);
        Assert.Single(b.PopUps());
        Assert.Equal(sp, b.ZM.ScoreIncSP);

        b.ZM.IncreaseXp(value);
        Assert.Single(b.PopUps());
    }

    [Fact]
    public void Each_score_pop_up_appears_on_the_drawn_anchor_under_the_parent_with_its_value()
    {
        using var b = new Board();
        var used = new HashSet<int>();
        // No frame runs in this loop, so no pop-up fades out and gets reused: 20 calls leave 20
        // pop-ups. The total is 1 + 2 + ... + 20 = 210.
        for (var i = 1; i <= 20; i++)
        {
            b.ZM.IncreaseScore(i);
            var popUp = b.PopUps()[^1];
            used.Add(b.ZM.ScoreIncSP);
            Assert.Equal(i, popUp.ScoreValue);
            Assert.Same(b.Parent.Transform, popUp.Transform.Parent);
            Assert.Equal(0f, popUp.Transform.Rotation);
            Assert.Equal(Vector2.One, popUp.Transform.LocalScale);
            // ScoreIncSP holds the index drawn by the latest call. Both pivots are compared on the
            // canvas, because local positions under the scaled parent would not match the
            // anchor's.
            var want = b.Anchors[b.ZM.ScoreIncSP].CanvasPivot;
            var got = popUp.Object.Get<UiRect>()!.CanvasPivot;
            Assert.True(Vector2.Distance(want, got) < 0.01f, $"pop-up at {got}, anchor at {want}");
        }
        Assert.Equal(210f, b.ZM.TotalScore);
        Assert.Equal(20, b.PopUps().Count);
        // Twenty draws must have reached all three anchors, so a draw that leaves out the first or
        // the last one fails.
        Assert.Equal(3, used.Count);
    }

    [Fact]
    public void A_pop_up_shows_its_value_in_its_colour_fades_over_a_second_and_waits_hidden_for_the_next()
    {
        using var b = new Board();
        b.ZM.IncreaseScore(12.5f);
        var popUp = b.PopUps().Single();
        var label = popUp.Object.Get<UiText>()!;

        b.H.Frame(0.25f);
        Assert.Equal("+12.5", label.Text);
        // 1 - 0.25 = 0.75 exactly. A quarter second is 12.5 fixed steps, so this exact value also
        // shows that the fade follows frame time and not steps.
        Assert.Equal(new Color(1f, 1f, 0f, 0.75f), label.Color);
        Assert.Equal(label.Color, popUp.SelfColor);

        b.H.Frames(3, 0.25f);
        Assert.True(popUp.Object.Visible); // exactly used up, not yet below zero
        Assert.Equal(0f, label.Color.A);
        // The opacity now goes from 0 to below zero, and only that hides the pop-up.
        b.H.Frame(0.25f);
        Assert.False(popUp.Object.Visible);

        // Two more: the finished one comes back whole and on top, a second is made beside it.
        b.ZM.IncreaseScore(3f);
        b.ZM.IncreaseScore(4f);
        var all = b.PopUps();
        Assert.Equal(2, all.Count);
        Assert.Contains(popUp, all);
        Assert.All(all, p => Assert.True(p.Object.Visible));
        Assert.Equal(3f, popUp.ScoreValue);
        Assert.Equal(1f, popUp.fs);
        b.H.Frame(0.25f);
        Assert.Equal("+3", label.Text);
        Assert.Equal(0.75f, label.Color.A, 3);
        // The index belongs to the last call, the one worth 4, so only the newer pop-up can be
        // compared with it.
        var want = b.Anchors[b.ZM.ScoreIncSP].CanvasPivot;
        var newer = all.Single(p => p != popUp).Object.Get<UiRect>()!.CanvasPivot;
        Assert.True(Vector2.Distance(want, newer) < 0.01f, $"pop-up at {newer}, anchor at {want}");
        Assert.Same(all.Single(p => p != popUp).Transform, b.Parent.Transform.GetChild(b.Parent.Transform.ChildCount - 1));
    }

    [Fact]
    public void Spare_pop_ups_wait_hidden_and_the_next_pop_ups_are_those_spares()
    {
        using var b = new Board(setup: x => x.ZM.PrepareSparePopUps(2));
        var spares = b.PopUps();
        Assert.Equal(6, spares.Count); // two of each kind
        Assert.All(spares, p => Assert.False(p.Object.Visible));

        b.ZM.IncreaseScore(5f);
        b.ZM.IncreaseScore(6f);
        b.ZM.IncreaseXp(2f);
        b.ZM.LevelUpMsg();
        var now = b.PopUps();
        Assert.Equal(6, now.Count); // nothing new was made
        Assert.Equal(4, now.Count(p => p.Object.Visible));
        // Only the score template has IsYellow at 1, which singles out its pop-ups. The values are
        // sorted because it does not matter which spare was taken first.
        Assert.Equal([5f, 6f], now.Where(p => p.Object.Visible && p.IsYellow == 1f).Select(p => p.ScoreValue).Order());
        Assert.Single(now, p => p.Object.Visible && p.IsMessage);

        b.ZM.IncreaseScore(7f); // the spares of that kind are used up: a new one is made
        Assert.Equal(7, b.PopUps().Count);
    }

    [Fact]
    public void Experience_pop_ups_only_show_and_the_level_up_shows_its_own_message()
    {
        using var b = new Board();
        b.Control.experience = 40f;
        b.ZM.IncreaseXp(7f);
        b.ZM.LevelUpMsg();
        b.H.Frame(0.1f);

        var popUps = b.PopUps();
        Assert.Equal(2, popUps.Count);
        Assert.Equal("+7", popUps[0].Object.Get<UiText>()!.Text);
        Assert.Equal("Level up!", popUps[1].Object.Get<UiText>()!.Text);
        Assert.Equal(new Color(0f, 1f, 0f, 0.9f), popUps[1].SelfColor);
        // IncreaseXp only displays: the 40 points in GameControl stay as they were, and so does
        // the score.
        Assert.Equal(40f, b.Control.experience);
        Assert.Equal(0f, b.ZM.TotalScore);
    }

    [Fact]
    public void Passing_the_saved_high_score_shows_the_label_at_once_and_keeps_the_best_live()
    {
        using var b = new Board(x => x.Control.highscore = 100f);
        Assert.False(b.NewHigh.Object.Visible);

        // 60 stays under the saved 100, so the best must not move; the next 50 make 110 and pass
        // it.
        b.ZM.IncreaseScore(60f);
        b.Step();
        Assert.Equal(("60", "100"), (b.Score.Text, b.High.Text));
        Assert.Equal(100f, b.ZM.TotalHighScore);
        Assert.False(b.NewHigh.Object.Visible);

        b.ZM.IncreaseScore(50f);
        // The labels are read after a step, since that is when their texts catch up with the
        // totals.
        b.Step();
        Assert.True(b.NewHigh.Object.Visible);
        Assert.Equal(110f, b.Control.highscore);
        Assert.Equal(("110", "110"), (b.Score.Text, b.High.Text));

        b.ZM.IncreaseScore(5f);
        b.Step(3);
        Assert.Equal(115f, b.Control.highscore);
        Assert.Equal(115f, b.ZM.TotalHighScore);
        Assert.Equal("115", b.High.Text);
        Assert.True(b.NewHigh.Object.Visible);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, both to the even neighbour. The third row keeps
    /// seven significant digits: 1.2345678 becomes 1.234568.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(12345678f, "1.234568E+07")]
    public void Score_labels_round_halves_to_even(float score, string shown)
    {
        // A best of 1e9 lies above the scores used here, so the high-score label stays put.
        using var b = new Board(x => x.Control.highscore = 1e9f);
        b.ZM.IncreaseScore(score);
        b.Step();
        Assert.Equal(shown, b.Score.Text);
        Assert.Equal("1E+09", b.High.Text);
    }

    [Theory]
    // waves between rewards, then diamonds owned after each wave end
    [InlineData(3f, new[] { 0f, 0f, 1f, 1f, 1f, 3f, 3f, 3f, 6f })]
    [InlineData(0f, new[] { 1f, 3f, 6f })]
    [InlineData(1f, new[] { 1f, 3f, 6f })]
    public void Diamond_rewards_grow_by_one_and_are_saved_at_once(float period, float[] owned)
    {
        using var b = new Board(x => x.ZM.WavesTilDiamonds = period);
        var reward = 1f;
        for (var w = 0; w < owned.Length; w++)
        {
            b.EndWave();
            Assert.Equal(owned[w], b.Control.diamond);
            // A change from the wave before, or from 0 at the first wave, marks a payout; the
            // file, the label and the reset counter are checked only then.
            if (owned[w] != (w == 0 ? 0f : owned[w - 1]))
            {
                Assert.Equal(owned[w], b.SavedDiamonds());
                Assert.Equal("+" + reward, b.Diamonds.Text);
                Assert.Equal(0f, b.ZM.wtd);
                reward += 1f;
            }
        }
        // DiamondReward already holds the next payment: after 1, 2 and 3 it is 4.
        Assert.Equal(reward, b.ZM.DiamondReward);
    }

    [Theory]
    [InlineData(2f, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(0f, new[] { 0f, 0f, 0f })]
    public void The_crate_counter_resets_every_offer(float period, float[] counted)
    {
        using var b = new Board(x => x.ZM.WavesTilCrateOffer = period);
        foreach (var c in counted)
        {
            b.EndWave();
            Assert.Equal(c, b.ZM.wtco);
        }
    }

    [Fact]
    public void The_diamond_banner_opens_with_a_reward_and_closes_four_seconds_later()
    {
        using var b = new Board(x => x.ZM.WavesTilDiamonds = 1f);
        b.EndWave();
        // Empty waves keep running during the steps below, and another reward would open the
        // banner again, so the period is put out of reach.
        b.ZM.WavesTilDiamonds = 1000f;
        Assert.Equal("OpenClose", b.Banner.Current?.Name);
        Assert.True(b.ZM.DiamondAnimPlayed);

        b.Step(195); // 3.9 s
        Assert.True(b.ZM.DiamondAnimPlayed);
        Assert.NotEqual("CloseDiamond", b.Banner.Current?.Name);

        // Now 205 steps, or 4.1 s, have passed, so the closing must fall between 3.9 s and 4.1 s.
        b.Step(10);
        Assert.False(b.ZM.DiamondAnimPlayed);
        Assert.Equal("CloseDiamond", b.Banner.Current?.Name);
    }
}
