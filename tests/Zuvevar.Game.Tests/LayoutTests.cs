using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// Every screen of the game laid out as the window draws it, at a small 4:3 window, the default
/// 16:9 one, 4K and an ultra-wide one, with everything up that can be up at once: no two texts,
/// buttons or panels lie on each other, every text fits its box, and each piece stays in its place.
/// </summary>
public class LayoutTests
{
    static readonly (int W, int H)[] Sizes = [(800, 600), (1280, 720), (1920, 1080), (3840, 2160), (2560, 1080)];

    static readonly LayoutCheck.Allow Game = new()
    {
        // Pinned to the world or drawn round a button on purpose.
        Decorations = ["Crosshair", "GuideGlow", "StartNowGlow", "EdgeArrow", "GiantBar", "ReloadHolder"],
        // Each hit's number appears at one of a few spots, drawn at random: they may land on each other.
        // Bites from all round ring the character with arcs that touch.
        Crowds = ["PopUps", "BiteMark"],
        // Slides out from the screen's right edge as far as the gun's line is long.
        Overhangs = ["WeaponInfoBG"],
    };

    public static TheoryData<string, int, int> GameStates()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var state in new[] { "first intermission", "first intermission, long key names", "wave end", "wave end with a perk", "mid wave", "bites, a crowd at the gadgets", "bites, a crowd at the gun line",
            "pause", "revive", "death" })
        foreach (var (w, h) in Sizes) d.Add(state, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(GameStates))]
    public void Nothing_on_the_game_screen_lies_on_anything_else(string state, int w, int hgt)
    {
        using var h = new GameHarness();
        h.Input.ScreenSize = new Vector2(w, hgt);
        Stage(h, state);
        Assert.Equal(0f, h.Rt.FindByName("FadeScreen")!.Get<OpacityGroup>()!.Alpha); // nothing hidden under the scene's fade
        // What the moment has up, all of it drawn (a panel over a pickup dims, and still counts), so the check below sees it.
        var layout = h.Rt.Ui.Layout();
        foreach (var name in UpAt(state))
            Assert.True(layout.Any(n => n.Rect.Object.Name == name && n.Alpha > 0.2f), $"{state}: {name} is not up");
        var faults = LayoutCheck.Faults(h.Rt, Game);
        faults.AddRange(LayoutCheck.OutsidePlaces(h.Rt, Game));
        // The frame-time read-out is drawn straight to the screen, in a place of its own.
        var ui = h.Rt.Ui;
        var plate = h.Rt.Labels.Entries.ToList().FindIndex(l => l.Text.Contains("fps")) - 1;
        Assert.True(plate >= 0, "the frame-time read-out is not up");
        var box = h.Rt.Labels.Entries[plate];
        var min = ui.ScreenToCanvas(new Vector2(box.X, box.Y + box.H));
        var readOut = new Rect(min.X, min.Y, box.W / ui.Scale, box.H / ui.Scale);
        var place = h.Rt.FindByName(HudRegions.FrameTime.Name)!.Get<UiRect>()!.CanvasRect;
        if (readOut.X < place.X - 1 || readOut.Y < place.Y - 1 || readOut.X + readOut.W > place.X + place.W + 1 || readOut.Y + readOut.H > place.Y + place.H + 1)
            faults.Add($"the frame-time read-out {readOut} reaches out of its place {place}");
        Assert.True(faults.Count == 0, $"{state} at {w}x{hgt}:\n" + string.Join("\n", faults));
    }

    static string[] UpAt(string state) => state switch
    {
        "first intermission" or "first intermission, long key names" => ["SpecialInfBG", "GuidePanel", "RequireInputPrompt", "Prompt", "GadgetPanel", "MoveStick", "AimStick"],
        "wave end" => ["SpecialInfBG", "Special", "Conditions", "DeadzonePrompt", "DeadZoneAlert", "DiamondBanner", "QuickTip", "CrateOffer",
            "GuidePanel", "LevelUpPopUp", "ScorePopUp", "Prompt", "WeaponInfoDisplayer"],
        "wave end with a perk" => ["SpecialInfBG", "DeadzonePrompt", "DiamondBanner", "PerkInfo", "ActivePerk", "CrateOffer", "GuidePanel", "LevelUpPopUp", "Prompt"],
        "mid wave" => ["WaveBanner", "MeleeBounceMessage", "OnePerkPrompt", "DeadZoneAlert", "GuidePanel", "LevelUpPopUp", "Prompt"],
        _ when state.StartsWith("bites", StringComparison.Ordinal) => ["BiteMark", "CrowdArrow", "GadgetPanel", "WeaponInfoDisplayer", "HealthFrame", "GuidePanel",
            "MeleeBounceMessage", "DeadZoneAlert", "Prompt"],
        "pause" => ["PauseScreen", "SkipGuideFromPause", "Prompt"],
        "revive" => ["ReviveScreen", "ReviveAd", "Prompt"],
        _ => ["DeathScreen", "Recap", "WatchReplay", "Prompt"],
    };

    /// <summary>Brings the game scene to a moment with everything up that can be up together.</summary>
    static void Stage(GameHarness h, string state)
    {
        h.Rt.Ui.TextMetrics = LayoutCheck.Metrics; // as the window measures: the card sizes itself by it
        h.Rt.Prefs.SetInt(PrefKeys.GiveTut, 1); // the first run's guide stays on the screen throughout
        h.Rt.Prefs.SetInt(PrefKeys.ShowFps, 1);
        h.Rt.Prefs.SetInt(PrefKeys.ShowSticks, 1);
        h.Rt.Ads = new ReadyAds();
        if (state.EndsWith("long key names", StringComparison.Ordinal))
        {
            // The keys the HUD and the guide name, rebound to the longest names there are.
            var keys = KeyBindings.Load(h.Rt.Prefs);
            foreach (var (action, key) in new[] { (KeyAction.StartWave, Key.RightShift), (KeyAction.AddTime, Key.RightControl), (KeyAction.GadgetUse, Key.LeftShift),
                         (KeyAction.GadgetSwitch, Key.LeftControl) })
                Assert.True(keys.Rebind(h.Rt.Prefs, action, key, out _));
        }
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        var p = parts.Player;
        var zm = parts.Director;
        var prompter = h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!;
        const string longest = "Ads Unavailable. Check your internet connection.";
        GameControl.control!.gold = 1000;

        if (state.StartsWith("first intermission", StringComparison.Ordinal))
        {
            // The first run's first card, then a pause left with RESUME WHEN I MOVE: the game waits for a stick.
            p.RequireInputToMove = false;
            h.Frames(150);
            Assert.Equal(0f, h.Rt.FindByName("FadeScreen")!.Get<OpacityGroup>()!.Alpha);
            p.PauseM!.PauseOrPlay(false);
            p.PauseM.PauseOrPlay(true);
            prompter.Prompt(longest);
            h.Frames(3);
            Assert.True(p.RequireInputToMove && p.RequireInputPrompt!.Visible);
            // The guide holds the first countdown for a new player who has not moved yet.
            Assert.True(zm.FirstCountdownHeld);
            Assert.Equal("Wave 1 starts when you move", zm.IntermissionText!.Text);
            return;
        }
        p.RequireInputToMove = false;
        p.RequireInputPrompt!.Visible = false;
        p.Immortal = true;
        // Wave 8's kinds, a short wave of them, and every wave-end event due when it ends.
        zm.SetWaveCount(8f);
        parts.DeadZone.wc = 0; // the warp's walls stand; the next close comes with this wave's end
        // Mid-wave the character fights bare-handed, to be told a zombie is too big to bash.
        if (state != "mid wave") HoldGun(h, p, "Flamethrower");
        p.Shield = 120;
        h.Frames(5);
        zm.ZombiesSpawned = 2;
        zm.Intermission = 0f;
        h.Frames(5);

        if (state == "mid wave")
        {
            h.Frames(120); // the banner fades in
            Busy(h, parts, prompter, longest);
            return;
        }
        if (state.StartsWith("bites", StringComparison.Ordinal))
        {
            BitesAndCrowds(h, parts, state.EndsWith("gun line", StringComparison.Ordinal) ? "WeaponInfoDisplayer" : "GadgetPanel");
            // The fight's own warnings under the character, the arcs round it.
            parts.Melee!.alpha4MSG = 2f;
            p.CurInDZ = 15f;
            p.CurAlphaOfDZAlert = 1d;
            prompter.Prompt(longest);
            h.Frames(3);
            return;
        }

        zm.wtco = zm.WavesTilCrateOffer;
        zm.wtd = zm.WavesTilDiamonds;
        parts.DeadZone.wc = parts.DeadZone.WaveCount - 1;
        for (var i = 0; i < 600 && !zm.IntermissionStarted; i++)
        {
            foreach (var e in h.Rt.FindAllWithTag("Enemy").Concat(h.Rt.FindAllWithTag("Special")).ToList())
                e.Get<Enemy>()?.TakeDamage(1e6f, 0f, false);
            h.Frame(0.02f);
        }
        Assert.True(zm.IntermissionStarted);
        h.Frames(110); // the card's writing fades in
        Assert.True(zm.TipShown);
        // A crate walked into at once: the perk's card comes up over the tip's place, and the tip waits.
        if (state != "wave end") parts.Perks.ActivateRandomPerk();
        Busy(h, parts, prompter, longest);
        if (state.StartsWith("wave end", StringComparison.Ordinal)) return;

        if (state == "pause") parts.Player.PauseM!.PauseOrPlay(false);
        else
        {
            p.Immortal = false;
            p.Health = -10f;
            h.Frames(5);
            if (state == "death") p.CancelRevive();
        }
        h.Frames(100);
        prompter.Prompt(longest);
        h.Frames(2);
    }

    /// <summary>The passing things of a busy moment: a level-up and points, the one-perk, bash and burning warnings, a message.</summary>
    static void Busy(GameHarness h, GameScene.Parts parts, MsgPrompter prompter, string message)
    {
        var zm = parts.Director;
        zm.IncreaseXp(12345f);
        zm.LevelUpMsg();
        zm.IncreaseScore(123456f);
        parts.Crates.OPP!.promptFade = 3.5f;
        parts.Melee!.alpha4MSG = 2f;
        parts.Player.CurInDZ = 15f;
        parts.Player.CurAlphaOfDZAlert = 1d;
        prompter.Prompt(message);
        h.Frames(30); // the panels that slide in are in

    }

    /// <summary>
    /// Mid-wave with a gun in hand: bites from all round, and crowds closing in off screen on every
    /// side, the one on the right where its edge arrow points at <paramref name="rightAt"/> (the gadget
    /// panel or the gun line, which stand at the right edge).
    /// </summary>
    static void BitesAndCrowds(GameHarness h, GameScene.Parts parts, string rightAt)
    {
        var p = parts.Player;
        // In the arena's middle, so every crowd stands inside its walls; by then the wave's zombies
        // are all out and the banner has faded. They go, and the crowds take their place.
        p.Transform.Position = Vector2.Zero;
        h.Frames(150);

        foreach (var e in h.Rt.FindAllWithTag("Enemy").Concat(h.Rt.FindAllWithTag("Special")).ToList())
            e.Get<Enemy>()?.TakeDamage(1e6f, 0f, false);
        var ui = h.Rt.Ui;
        var centre = ui.CanvasSize / 2f;
        var right = h.Rt.FindByName(rightAt)!.Get<UiRect>()!.CanvasRect.Center;
        Crowd(h, parts, new Vector2(1f, (right.Y - centre.Y) / (ui.CanvasSize.X / 2f)));
        for (var k = 1; k < CrowdArrows.Sectors; k++)
        {
            var a = k * MathF.Tau / CrowdArrows.Sectors;
            Crowd(h, parts, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var marks = h.Rt.FindByName("BiteMarkers")!.Get<BiteMarkers>()!;
        for (var i = 0; i < marks.Marks.Length; i++)
        {
            var a = i * MathF.Tau / marks.Marks.Length;
            marks.Bitten(p.Transform.Position + new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        h.Frames(2);
        Assert.False(parts.Director.IntermissionStarted);
        Assert.NotEmpty(p.WeaponInfoDisplayer!.Text); // the gun line is up
        Assert.Equal(marks.Marks.Length, marks.Showing);
        var arrows = h.Rt.FindByName("CrowdArrows")!.Get<CrowdArrows>()!;
        for (var s = 0; s < CrowdArrows.Sectors; s++) Assert.True(arrows.CrowdOn(s) >= arrows.MinCrowd, $"no crowd on side {s}: " + string.Join(" ", h.Rt.FindAllWithTag("Enemy").Select(o => o.Transform.Position)) + " zoom " + h.Rt.Camera!.OrthographicSize + " cam " + h.Rt.Camera.Transform.Position);
    }

    /// <summary>Still zombies just off the screen, seen from its middle in canvas direction <paramref name="toward"/>.</summary>
    static void Crowd(GameHarness h, GameScene.Parts parts, Vector2 toward)
    {
        var ui = h.Rt.Ui;
        var cam = h.Rt.Camera!;
        var half = ui.CanvasSize / 2f;
        var past = MathF.Min(half.X / MathF.Max(MathF.Abs(toward.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(toward.Y), 1e-3f)) * 1.25f;
        var screen = h.Input.ScreenSize;
        for (var i = 0; i < 3; i++)
        {
            var at = cam.ScreenToWorld(ui.CanvasToScreen(half + toward * (past + i * 30f)), screen.X, screen.Y);
            var o = h.Rt.Spawn(parts.Director.Zombie[0], at, 0f);
            parts.Director.TotalZombiesAlive += 1f;
            if (o.Get<Enemy>() is { } e) e.StartMoveSpeed = e.moveSpeed = e.speed = 0f;
        }
    }

    static void HoldGun(GameHarness h, Player p, string name)
    {
        Weapon? gun = null;
        // The guns are laid out a moment after the scene starts.
        for (var i = 0; i < 100 && gun == null; i++)
        {
            gun = h.Rt.FindAllWithTag("Weapon").Select(o => o.Get<Weapon>()).FirstOrDefault(g => g is { Equipped: false });
            if (gun == null) h.Frame(0.02f);
        }
        Assert.NotNull(gun);
        gun.WeaponName = name;
        gun.CanBePickedUp = 0f; // a gun is taken at once only once its pick-up wait is over
        gun.Transform.Position = p.Transform.Position;
        h.Frames(5);
        Assert.Same(gun.Object, p.WeaponScript);
    }

    /// <summary>An advert service that always has a video, so the revive screen shows its advert button.</summary>
    sealed class ReadyAds : IAdService
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string? placement = null) => true;
        public void Show() { }
        public void Show(string placement, Action<AdResult> onResult) => onResult(AdResult.Finished);
    }

    public static TheoryData<int, int> AllSizes()
    {
        var d = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes) d.Add(w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllSizes))]
    public void The_killcam_caption_and_its_skip_lie_on_nothing_of_the_death_recap_nor_of_a_message(int w, int hgt)
    {
        // A recorded run, as the desktop records it, of a player who stands still until the end.
        using var h = new GameHarness();
        h.Input.ScreenSize = new Vector2(w, hgt);
        h.Rt.Ui.TextMetrics = LayoutCheck.Metrics;
        h.Rt.Prefs.SetString(PrefKeys.User, "Tester");
        h.Rt.Prefs.SetInt(PrefKeys.ShowFps, 1);
        var recorder = new ReplayRecorder(h.Rt, null);
        var start = RunStart.Of(h.Rt);
        start.DrawsKillcam = true;
        void Frame()
        {
            h.Rt.Tick(recorder.BeforeTick(h.Input, 0.02f));
            h.Input.EndFrame();
            recorder.AfterTick();
        }
        h.Rt.Scenes.Load(GameScene.Name);
        Frame();
        var zm = GameScene.Last!.Director;
        // Its catching up runs aside, so real time passes too.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (start.KillcamShown == null && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            Frame();
            if (zm.GameOver && start.KillcamShown == null) Thread.Sleep(2);
        }
        Assert.NotNull(start.KillcamShown);
        h.Rt.FindByName("MsgPrompter")!.Get<MsgPrompter>()!.Prompt("Ads Unavailable. Check your internet connection.");
        for (var i = 0; i < 3; i++) Frame();
        Assert.NotNull(start.KillcamShown);

        var layout = h.Rt.Ui.Layout();
        foreach (var name in new[] { "DeathScreen", "Recap", "KillcamCaption", "KillcamTitle", "SkipKillcam", "KillcamKeys", "Prompt" })
            Assert.True(layout.Any(n => n.Rect.Object.Name == name && n.Alpha > 0.2f), $"{name} is not up");
        var faults = LayoutCheck.Faults(h.Rt, Game);
        Assert.True(faults.Count == 0, $"killcam at {w}x{hgt}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_replay_bar_lies_on_nothing_of_the_watched_game_whose_bottom_panels_wait_behind_it()
    {
        var run = PilotRun.Record(12, seed: 9).Replay;
        using var viewer = new ReplayViewer(run, new Log { ToConsole = false });
        var devices = new ScriptedInput();
        void Frames(int n) { for (var i = 0; i < n; i++) { viewer.Frame(1 / 60f, devices); devices.EndFrame(); } }
        Frames(200);
        // The watched run's tip opens, as at a wave's end.
        var zm = viewer.Runtime.FindWithTag("ZM")!.Get<ZombieManager>()!;
        zm.QuickTipText!.Text = "Giants charge in a straight line. Step aside at the last moment.";
        zm.QuickTip!.Play("QuickTipOpen");
        Frames(60);
        var faults = LayoutCheck.Faults(viewer.Runtime, Game);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains(viewer.Runtime.Labels.Entries, l => l.Text == "REPLAY"); // the bar was there to be checked
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(2560, 1080)]
    public void The_places_of_the_game_screen_never_meet(int w, int hgt)
    {
        using var h = new GameHarness();
        h.Input.ScreenSize = new Vector2(w, hgt);
        h.Load(GameScene.Name);
        var rects = HudRegions.All.Select(r => (r.Name, Area: h.Rt.FindByName(r.Name)?.Get<UiRect>()?.CanvasRect)).ToList();
        var canvas = h.Rt.Ui.CanvasSize;
        var faults = new List<string>();
        foreach (var (name, area) in rects)
        {
            if (area is not { } a) { if (name != HudRegions.Player.Name) faults.Add($"{name} is not on the screen"); continue; }
            if (a.X < 0 || a.Y < 0 || a.X + a.W > canvas.X || a.Y + a.H > canvas.Y) faults.Add($"{name} {a} leaves the {canvas} screen");
        }
        var player = HudRegions.Place(UiKit.Canvas(h.Rt, "Probe"), HudRegions.Player).Get<UiRect>()!.CanvasRect;
        rects = rects.Select(r => r.Name == HudRegions.Player.Name ? (r.Name, (Rect?)player) : r).ToList();
        for (var i = 0; i < rects.Count; i++)
        for (var j = i + 1; j < rects.Count; j++)
        {
            if (rects[i].Area is not { } a || rects[j].Area is not { } b) continue;
            if (MathF.Min(a.X + a.W, b.X + b.W) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.H, b.Y + b.H) > MathF.Max(a.Y, b.Y))
                faults.Add($"{rects[i].Name} {a} meets {rects[j].Name} {b}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>The menu's screens, each with a message on the message line, laid out and checked like the game's.</summary>
public class MenuLayoutTests
{
    static readonly (int W, int H)[] Sizes = [(800, 600), (1280, 720), (1920, 1080), (3840, 2160), (2560, 1080)];

    static readonly LayoutCheck.Allow Menu = new()
    {
        // The backdrop's arms and splats lie behind the title and the offers; the title's shadow under it.
        // A shop tile's ribbon lies across the foot of its picture.
        Decorations = ["Arm", "Splat", "TitleShadow", "Highlight", "Vignette", "EquippedRibbon"],
        Scrolled = ["CatalogueView", "View"],
    };

    static readonly string[] Screens =
    [
        "menu", "menu, long key names", "names", "tutorial0", "tutorial1", "tutorial2", "tutorial3", "tutorial4", "tutorial5", "tutorial6", "tutorial7", "tutorial8",
        "settings", "rebinding", "refused", "reset", "wipe", "shop", "upgrades", "confirm", "too dear", "gun figures", "leaderboard", "notes", "reward", "quit",
    ];

    public static TheoryData<string, int, int> MenuScreens()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var s in Screens)
        foreach (var (w, h) in Sizes) d.Add(s, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void Nothing_on_a_menu_screen_lies_on_anything_else(string screen, int w, int hgt)
    {
        using var h = new GameHarness();
        h.Input.ScreenSize = new Vector2(w, hgt);
        h.Rt.Ui.TextMetrics = LayoutCheck.Metrics;
        h.Rt.Prefs.SetInt(PrefKeys.ShowFps, 1);
        if (screen != "names") h.Rt.Prefs.SetString(PrefKeys.User, "Abcdefghijklmno");
        if (screen == "menu, long key names")
        {
            // The keys the controls line names, rebound as a left-handed player might, with long names among them.
            var keys = KeyBindings.Load(h.Rt.Prefs);
            foreach (var (action, key) in new[] { (KeyAction.MoveUp, Key.I), (KeyAction.MoveLeft, Key.J), (KeyAction.MoveDown, Key.K), (KeyAction.MoveRight, Key.L),
                         (KeyAction.Drop, Key.RightShift), (KeyAction.AddTime, Key.RightControl), (KeyAction.Pause, Key.Delete) })
                Assert.True(keys.Rebind(h.Rt.Prefs, action, key, out var why), why);
        }
        h.Load(MenuScene.Name);
        h.Frames(5);
        var menu = MenuScene.Last!;
        var settings = SettingsMenu.Last!;
        var admin = settings.Admin;
        // Wallets as full as a float holds: their read-outs are the longest there are ("3.40E38"),
        // and the shop's tiles have a price to show rather than a lock. The too dear screens hold nothing.
        var wallet = screen.StartsWith("too dear", StringComparison.Ordinal) ? 0f : float.MaxValue;
        GameControl.control!.currency = wallet;
        GameControl.control.gold = wallet;
        GameControl.control.diamond = wallet;
        GameControl.control.highscore = 12345678f;
        switch (screen)
        {
            case var t when t.StartsWith("tutorial"):
                settings.Tutorial.Handler.OpenTutorial();
                settings.Tutorial.Handler.p = t[^1] - '0';
                break;
            case "settings": admin.EnableDisableSettings(true); break;
            case "rebinding":
                admin.EnableDisableSettings(true);
                settings.Keys.Begin(KeyAction.AddTime);
                break;
            case "refused":
                // Gadgets moved to the middle button, then firing given it too: refused, and why under the list.
                admin.EnableDisableSettings(true);
                h.Frames(3); // the screen is open: a wait begun as it opens is let go
                foreach (var action in new[] { KeyAction.GadgetUse, KeyAction.Fire })
                {
                    settings.Keys.Begin(new BindingSlot(action, Mouse: true));
                    h.Frames(2);
                    h.Input.MiddleDown = true;
                    h.Frames(2);
                    h.Input.MiddleDown = false;
                    h.Frames(2);
                }
                Assert.Equal("Middle mouse is already Use gadget (mouse). Try another.", settings.Keys.Hint!.Text);
                break;
            case "reset": admin.EnableDisableSettings(true); admin.ConfirmDeleteShop(); break;
            case "wipe": admin.EnableDisableSettings(true); admin.ConfirmDeleteAll(); break;
            case "shop": menu.Shop.OpenCloseShop(); break;
            case "upgrades": menu.Shop.OpenCloseShop(); h.Frames(30); menu.Shop.SwapScreenType(); break;
            case "confirm" or "too dear" or "gun figures":
                // A melee weapon's figures beside the buy panel; too dear, alone in the middle with
                // why on the message line; a gun's (every gun is owned from the start) alone too.
                menu.Shop.OpenCloseShop();
                h.Frames(30);
                menu.Shop._OpenConfirmWindow(screen == "gun figures" ? menu.ShopScreen.Tiles.First(t => t.Type == "Gun")
                    : menu.ShopScreen.Tiles.First(t => !t.IsOwned && t.Type == "Weapon"));
                h.Frames(2);
                Assert.True(menu.Shop.GunStatMenu!.VisibleInTree);
                Assert.Equal(screen == "confirm", menu.Shop.ConfirmPanel!.VisibleInTree);
                break;
            case "leaderboard":
                h.Rt.FindByName("LeaderboardButton")!.Get<Button>()!.Click();
                var rows = h.Rt.FindByName("Leaderboard")!.Get<DisplayHighscores>()!.highscoreFields;
                for (var i = 0; i < rows.Length; i++) rows[i]!.Text = $"{i + 1}. Abcdefghijklmno  12,345,678";
                break;
            case "notes": settings.Notes.Check.OpenNotes(); break;
            case "reward": MenuOffers.Last!.RewardScreen.Visible = true; break;
            case "quit": h.Rt.FindByName("QuitButton")!.Get<Button>()!.Click(); break;
        }
        // The too dear screens keep the refusal their tap wrote; the others get a long message.
        if (!screen.StartsWith("too dear", StringComparison.Ordinal)) menu.Prompter.Prompt("Purchase Failed. Not enough currency. Earn more in the arena and come back.");
        h.Frames(60);
        if (screen.StartsWith("too dear", StringComparison.Ordinal)) Assert.StartsWith("Not enough", menu.Prompter.PromptText!.Text);
        else Assert.Matches(@"^3\.[0-9]{2}E38$", h.Rt.FindByName("Currency")!.Get<Currency>()!.CurrencyDisplay!.Text); // rolled most of the way up
        var faults = LayoutCheck.Faults(h.Rt, Menu);
        Assert.True(faults.Count == 0, $"{screen} at {w}x{hgt}:\n" + string.Join("\n", faults));
    }
}
