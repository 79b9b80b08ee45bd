using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The game scene's heads-up display and its screens: health, shield, level and experience,
/// score, the gun line and reload bar, pop-ups, the diamond banner, the revive and death screens,
/// the pause screen and the fade cover. Laid out on the 1920 × 1080 canvas.
/// </summary>
public static class Hud
{
    static readonly Vector2 LeftMid = new(0f, 0.5f), RightMid = new(1f, 0.5f);
    /// <summary>How far out from the character's centre the pointers' arrows are drawn (world units; the body is 0.55 across half).</summary>
    public const float PointerReach = 0.95f;

    /// <summary>Screen overlays drawn under every HUD widget.</summary>
    public static void Overlays(Runtime rt, SceneObject hud, Player p)
    {
        p.DFlash = FullScreen(rt, hud, "DamageFlash", HudArt.DamageVignette, Color.White.WithAlpha(0));
        p.DSludge = FullScreen(rt, hud, "SlimeOverlay", HudArt.SlimeOverlay, Color.Black.WithAlpha(0));
    }

    static UiImage FullScreen(Runtime rt, SceneObject hud, string name, string picture, Color tint)
    {
        var img = UiKit.Image(hud, name, UiKit.Center, Vector2.Zero, Vector2.Zero, tint, rt.Pictures.Get(picture));
        img.Object.Get<UiRect>()!.Stretch();
        return img;
    }

    /// <summary>The always-on read-outs, grouped so the death screen can fade them out together.</summary>
    public static SceneObject Main(Runtime rt, SceneObject hud, Player p, ZombieManager zm)
    {
        var main = UiKit.Node(hud, "MainScreen", UiKit.Center, Vector2.Zero, Vector2.Zero);
        main.Get<UiRect>()!.Stretch();
        var group = main.Add<OpacityGroup>();
        group.BlocksPointer = false;
        p.MainScreen = group;

        // Health: heart, bar and numbers; the shield's number sits beside it.
        var frame = UiKit.Image(main, "HealthFrame", UiKit.TopLeft, new Vector2(36, -34), new Vector2(520, 60), Palette.PanelDark, corner: 16);
        frame.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        UiKit.Image(frame.Object, "Heart", LeftMid, new Vector2(10, 0), new Vector2(52, 52), Color.White, rt.Pictures.Get(HudArt.Heart))
            .Object.Get<UiRect>()!.Pivot = LeftMid;
        var track = UiKit.Image(frame.Object, "HealthTrack", LeftMid, new Vector2(72, 0), new Vector2(430, 34), Color.FromHex("#3A1210"), corner: 8);
        track.Object.Get<UiRect>()!.Pivot = LeftMid;
        var bar = UiKit.Image(track.Object, "HealthBar", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#D8322C"));
        bar.Object.Get<UiRect>()!.Stretch(3);
        bar.Fill = FillMode.Horizontal;
        p.HealthPercentBar = bar;
        p.HealthValue = UiKit.Text(track.Object, "HealthValue", "100", UiKit.Center, Vector2.Zero, new Vector2(430, 34), 28, Palette.Bone);
        p.ShieldValue = UiKit.Text(main, "ShieldValue", "", UiKit.TopLeft, new Vector2(616, -44), new Vector2(200, 40), 32, Palette.Diamond, TextAlign.Left);
        p.ShieldValue.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        var shieldIcon = UiKit.Image(main, "ShieldIcon", UiKit.TopLeft, new Vector2(570, -40), new Vector2(40, 40), Palette.Diamond, rt.Pictures.Get(HudArt.ShieldBubble));
        shieldIcon.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        shieldIcon.Object.Visible = false;
        p.ShieldObject = shieldIcon.Object;

        // Level and experience: the bar's right edge is driven across a 190-unit track, shown larger.
        p.Level = UiKit.Text(main, "Level", "", UiKit.TopLeft, new Vector2(40, -102), new Vector2(220, 46), 38, Palette.Gold, TextAlign.Left);
        p.Level.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        var xpTrack = UiKit.Image(main, "XpTrack", UiKit.TopLeft, new Vector2(250, -114), new Vector2(190, 12), Color.FromHex("#20302A"), corner: 4);
        xpTrack.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        xpTrack.Object.Transform.LocalScale = new Vector2(2.2f, 2.2f);
        var xp = UiKit.Image(xpTrack.Object, "XpBar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Toxic, corner: 4);
        xp.Object.Get<UiRect>()!.Stretch();
        p.XpBar = xp.Object.Get<UiRect>();
        p.TargetXp_Text = UiKit.Text(main, "TargetXp", "", UiKit.TopLeft, new Vector2(250, -148), new Vector2(420, 34), 26, Palette.Ash, TextAlign.Left);
        p.TargetXp_Text.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        // The gold the next level brings: a bare "+16" beside the bar said nothing, so it carries the gold bar's picture.
        p.GemBonus_Text = UiKit.Text(main, "GemBonus", "", UiKit.TopLeft, new Vector2(724, -106), new Vector2(300, 40), 28, Palette.Gold, TextAlign.Left);
        p.GemBonus_Text.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        var gemIcon = UiKit.Image(p.GemBonus_Text.Object, "GemBonusIcon", new Vector2(0, 0.5f), new Vector2(-22, 0), new Vector2(36, 36), Color.White, rt.Pictures.Get(ShopArt.GoldBar));
        gemIcon.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        // Score and best, top right beside the pause button.
        zm.Score = UiKit.Text(main, "Score", "0", UiKit.TopRight, new Vector2(-150, -28), new Vector2(520, 64), 54, Palette.Bone, TextAlign.Right);
        zm.Score.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);
        zm.HighScore = UiKit.Text(main, "HighScore", "", UiKit.TopRight, new Vector2(-150, -92), new Vector2(520, 40), 30, Palette.Ash, TextAlign.Right);
        zm.HighScore.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);
        zm.NewHighscore = UiKit.Text(main, "NewHighscore", "NEW HIGH SCORE!", UiKit.TopRight, new Vector2(-150, -134), new Vector2(520, 40), 32, Palette.Gold, TextAlign.Right);
        zm.NewHighscore.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);

        GunLine(rt, main, p);
        return main;
    }

    /// <summary>The held gun's line above the aim stick, its background sized by the rules, and a drop button.</summary>
    static void GunLine(Runtime rt, SceneObject main, Player p)
    {
        const float fontSize = 40;
        var strip = UiKit.Node(main, "WeaponInfo", UiKit.BottomRight, new Vector2(0, 430), new Vector2(1165, 64));
        strip.Get<UiRect>()!.Pivot = new Vector2(1, 0);
        var bg = UiKit.Image(strip, "WeaponInfoBG", LeftMid, new Vector2(1125, 0), new Vector2(1400, 64), Palette.PanelDark, corner: 14);
        bg.Object.Get<UiRect>()!.Pivot = LeftMid;
        bg.Object.Visible = false;
        p.WeaponInfoBG = bg.Object.Get<UiRect>();
        p.WeaponInfoFontSize = fontSize * 0.58f;
        p.WeaponInfoDisplayer = UiKit.Text(strip, "WeaponInfoDisplayer", "", RightMid, new Vector2(-40, 0), new Vector2(1100, 64), fontSize, Palette.Bone, TextAlign.Right);
        p.WeaponInfoDisplayer.Object.Get<UiRect>()!.Pivot = RightMid;

        var drop = UiKit.Button(main, "DropButton", "DROP", UiKit.BottomRight, new Vector2(-420, 80), new Vector2(170, 80), () => p.DropItem(false), Palette.ButtonMuted, 32);
        drop.Object.Get<UiRect>()!.Pivot = new Vector2(1, 0);
    }

    /// <summary>A thin bar under the character while a gun reloads; the gun shows and hides its holder.</summary>
    public static SceneObject ReloadBar(SceneObject hud)
    {
        var holder = UiKit.Image(hud, "ReloadHolder", UiKit.Center, new Vector2(0, -90), new Vector2(160, 16), Color.Black.WithAlpha(0.6f), corner: 6);
        var bar = UiKit.Image(holder.Object, "ReloadBar", LeftMid, new Vector2(2, 0), new Vector2(156, 10), Palette.Gold, corner: 4);
        bar.Object.Get<UiRect>()!.Pivot = LeftMid;
        holder.Object.Visible = false;
        return bar.Object;
    }

    /// <summary>
    /// Pointers around the character to the nearest gun and the nearest special zombie. The pointer
    /// object sits on the character and turns; its arrow and distance are drawn out ahead of the
    /// body on the side of the target, so they read at a glance which way to go.
    /// </summary>
    public static void Pointers(Runtime rt, Player p)
    {
        SceneObject Pointer(string name, Color colour, out WorldText label)
        {
            var o = rt.CreateObject(name);
            var s = o.Add<Sprite>();
            s.Picture = rt.Pictures.Get(UiArt.Pointer);
            s.Size = new Vector2(0.42f, 0.42f);
            s.Offset = new Vector2(PointerReach, 0);
            s.Tint = colour;
            s.Order = 60;
            var l = o.AddChild("Distance", new Vector2(PointerReach + 0.5f, 0));
            label = l.Add<WorldText>();
            label.Size = 0.32f;
            label.Color = colour;
            o.Visible = false;
            return o;
        }
        p.ObjectFinder = Pointer("GunPointer", Palette.Gold, out var gunLabel);
        p.ObjText = gunLabel;
        p.EnemyFinder = Pointer("SpecialPointer", Color.FromHex("#FF5A4A"), out var specialLabel);
        p.EnemyTextDist = specialLabel;
        p.ArrowLerpSpeed = 0.25f;
    }

    /// <summary>Templates of the floating numbers and where they appear.</summary>
    public static void PopUps(Runtime rt, SceneObject hud, ZombieManager zm)
    {
        static Template PopUp(string name, float fontSize, bool yellow, bool green, string? message) => new(name, root =>
        {
            root.Add<UiRect>().Place(UiKit.Center, Vector2.Zero, new Vector2(420, fontSize * 1.4f));
            var t = root.Add<UiText>();
            t.FontSize = fontSize;
            var s = root.Add<ScoreInc>();
            s.IsYellow = yellow ? 1 : 0;
            s.IsGreen = green ? 1 : 0;
            s.FadeSpeed = 1.2f;
            if (message != null) { s.IsMessage = true; s.Message = message; }
        });

        Transform[] Anchors(string name, Vector2 anchor, ReadOnlySpan<Vector2> at)
        {
            var a = new Transform[at.Length];
            for (var i = 0; i < at.Length; i++) a[i] = UiKit.Node(hud, name, anchor, at[i], new Vector2(10, 10)).Transform;
            return a;
        }
        var popUps = UiKit.Node(hud, "PopUps", UiKit.Center, Vector2.Zero, Vector2.Zero);
        popUps.Get<UiRect>()!.Stretch();
        zm.ScoreIncParent = popUps;
        zm.XpIncParent = popUps;
        zm.ScoreIncSpawn = Anchors("ScoreAnchor", UiKit.TopRight, [new(-250, -200), new(-400, -225), new(-190, -250), new(-340, -275)]);
        zm.XpIncSpawn = Anchors("XpAnchor", UiKit.TopLeft, [new(360, -190), new(470, -215), new(300, -235)]);
        zm.ScoreIncrementDisplay = PopUp("ScorePopUp", 40, true, true, null);
        zm.XpIncrementDisplay = PopUp("XpPopUp", 32, false, true, null);
        zm.LevelUpIncrementDisplay = PopUp("LevelUpPopUp", 50, true, true, "LEVEL UP!");
    }

    /// <summary>The banner that slides in when diamonds are won at the end of a wave.</summary>
    public static void DiamondBanner(Runtime rt, SceneObject hud, ZombieManager zm)
    {
        var panel = UiKit.Image(hud, "DiamondBanner", UiKit.Top, new Vector2(0, 140), new Vector2(520, 110), Palette.PanelDark, corner: 24);
        var rect = panel.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 1f);
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        UiKit.Image(panel.Object, "Gem", LeftMid, new Vector2(40, 0), new Vector2(72, 72), Color.White, rt.Pictures.Get(HudArt.Gem))
            .Object.Get<UiRect>()!.Pivot = LeftMid;
        zm.DiamondAmountText = UiKit.Text(panel.Object, "DiamondAmount", "", UiKit.Center, new Vector2(40, 0), new Vector2(380, 80), 52, Palette.Diamond);
        var anim = panel.Object.Add<Animator>();
        // Slide down into view and stay; then slide back up out of view.
        anim.AddState(new AnimationState("OpenClose", 0.45f, false, (o, t) => Slide(o, rect, group, Ease(t))));
        anim.AddState(new AnimationState("CloseDiamond", 0.45f, false, (o, t) => Slide(o, rect, group, 1 - Ease(t))));
        zm.GainDiamondAnimation = anim;
    }

    static float Ease(float t) => 1 - (1 - t) * (1 - t);

    static void Slide(SceneObject o, UiRect rect, OpacityGroup group, float shown)
    {
        rect.AnchoredPosition = new Vector2(0, 140 - 300 * shown);
        group.Alpha = shown;
    }

    /// <summary>The dead-zone warning across the top of the screen.</summary>
    public static void DeadZoneAlert(SceneObject hud, Player p)
    {
        var panel = UiKit.Image(hud, "DeadZoneAlert", UiKit.Center, new Vector2(0, 260), new Vector2(900, 90), Palette.BloodDark.WithAlpha(0.85f), corner: 22);
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        UiKit.Text(panel.Object, "Text", "THE DEAD ZONE IS BURNING YOU", UiKit.Center, Vector2.Zero, new Vector2(880, 80), 44, Palette.Bone);
        p.DeadZoneAlert = group;
    }

    /// <summary>
    /// The revive offer (countdown bar, gold button, advert button, give up) and the death screen.
    /// Each covers the screen and takes every press meant for what lies under it; one shows at a
    /// time, and no button of the offer lies where a death-screen button appears.
    /// </summary>
    public static void DeathAndRevive(Runtime rt, SceneObject hud, Player p, SceneSwapOnClick changer)
    {
        var revive = UiKit.Image(hud, "ReviveScreen", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.55f));
        revive.Object.Get<UiRect>()!.Stretch();
        revive.BlocksPointer = true;
        p.ReviveScreen = revive.Object.Add<OpacityGroup>();
        var reviveKeys = revive.Object.Add<FocusScreen>(); // no way back: Esc must not throw the revive away
        UiKit.Text(revive.Object, "Title", "YOU'RE DOWN", UiKit.Center, new Vector2(0, 260), new Vector2(1200, 140), 120, Palette.Blood);
        UiKit.Text(revive.Object, "Hint", "Get back up once per run", UiKit.Center, new Vector2(0, 170), new Vector2(1200, 60), 40, Palette.Bone);
        const float barLength = 640;
        var track = UiKit.Image(revive.Object, "RevTrack", UiKit.Center, new Vector2(0, 80), new Vector2(barLength, 30), Color.FromHex("#2A1A18"), corner: 10);
        var bar = UiKit.Image(track.Object, "RevBar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Blood, corner: 10);
        bar.Object.Get<UiRect>()!.Stretch();
        p.RevBar = bar.Object.Get<UiRect>();
        p.RevBarLength = barLength;
        // The advert button waits until the game has adverts; alone, the gold button takes the middle.
        var ads = rt.Ads is not NoAds;
        var price = NumberText.General(p.GemRevivePrice);
        var gold = UiKit.Button(revive.Object, "ReviveGold", "REVIVE  " + price, UiKit.Center, new Vector2(ads ? -250 : 0, -60), new Vector2(460, 110), () => p.RetryWave("Gems"), Color.FromHex("#B8871E"), 40);
        // The coin is the rules' dimmed image; the button itself turns grey while the gold is short.
        p.GemPurchase = UiKit.Image(gold.Object, "Coin", new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(56, 56), Color.White, rt.Pictures.Get(HudArt.Coin));
        var ad = UiKit.Button(revive.Object, "ReviveAd", "WATCH AN ADVERT", UiKit.Center, new Vector2(250, -60), new Vector2(460, 110), () => p.RetryWave("Ad"), Palette.ButtonMuted, 38);
        ad.Object.Visible = ads;
        // Well below where the death screen's button appears, so a double click cannot skip it.
        UiKit.Button(revive.Object, "GiveUp", "GIVE UP", UiKit.Center, new Vector2(0, -360), new Vector2(300, 84), p.CancelRevive, Palette.ButtonMuted, 34);
        reviveKeys.First = gold;
        revive.Object.Visible = false;

        var death = UiKit.Image(hud, "DeathScreen", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#0B0707"));
        death.Object.Get<UiRect>()!.Stretch();
        death.BlocksPointer = true;
        p.DeathScreen = death.Object.Add<OpacityGroup>();
        p.DeathScreen.Alpha = 0;
        UiKit.Text(death.Object, "Title", "YOU DIED", UiKit.Center, new Vector2(0, 240), new Vector2(1400, 180), 160, Palette.Blood);
        // The skull sits just left of the middle and the count starts at it, so a count of two or three digits reads centred.
        UiKit.Image(death.Object, "Skull", UiKit.Center, new Vector2(-60, 70), new Vector2(90, 90), Color.White, rt.Pictures.Get(HudArt.Skull));
        p.KillCounter = UiKit.Text(death.Object, "KillCounter", "0", UiKit.Center, new Vector2(155, 70), new Vector2(300, 100), 80, Palette.Bone, TextAlign.Left);
        UiKit.Text(death.Object, "KillsLabel", "zombies put down", UiKit.Center, new Vector2(0, -10), new Vector2(800, 50), 36, Palette.Ash);
        var back = UiKit.Button(death.Object, "BackToMenu", "BACK TO MENU", UiKit.Center, new Vector2(0, -230), new Vector2(480, 120), () => changer.SwapScene(MenuScene.Name), fontSize: 46);
        var wait = death.Object.Add<LiveWhenShown>();
        wait.Group = p.DeathScreen;
        wait.Button = back;
        var watch = UiKit.Button(death.Object, "WatchReplay", "WATCH REPLAY", UiKit.Center, new Vector2(0, -370), new Vector2(480, 100), () => RunStart.AskToWatch(rt), Palette.ButtonMuted, 40);
        var watchWait = death.Object.Add<LiveWhenShown>();
        watchWait.Group = p.DeathScreen;
        watchWait.Button = watch;
        var deathKeys = death.Object.Add<FocusScreen>();
        deathKeys.First = back;
        deathKeys.Back = back.Click;
        death.Object.Visible = false;
    }

    /// <summary>The pause screen; the pause button sits top right.</summary>
    public static PauseMenu Pause(Runtime rt, SceneObject hud, Player p, SceneSwapOnClick changer)
    {
        var pm = rt.CreateObject("PauseMenu").Add<PauseMenu>();
        pm.Player1 = p;
        p.PauseM = pm;

        var button = UiKit.Button(hud, "PauseButton", "II", UiKit.TopRight, new Vector2(-30, -30), new Vector2(96, 96), () => pm.PauseOrPlay(false), Palette.ButtonMuted, 44);
        button.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);

        var screen = UiKit.Image(hud, "PauseScreen", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.7f));
        screen.Object.Get<UiRect>()!.Stretch();
        screen.BlocksPointer = true;
        UiKit.Text(screen.Object, "Title", "PAUSED", UiKit.Center, new Vector2(0, 250), new Vector2(1000, 160), 130, Palette.Bone);
        var resume = UiKit.Button(screen.Object, "Resume", "RESUME", UiKit.Center, new Vector2(0, 60), new Vector2(520, 110), () => pm.PauseOrPlay(false), fontSize: 46);
        var keys = screen.Object.Add<FocusScreen>();
        keys.First = resume;
        keys.Back = () => pm.PauseOrPlay(false);
        UiKit.Button(screen.Object, "ResumeOnTouch", "RESUME WHEN I MOVE", UiKit.Center, new Vector2(0, -70), new Vector2(520, 110), () => pm.PauseOrPlay(true), Palette.ButtonMuted, 38);
        UiKit.Button(screen.Object, "Leave", "LEAVE (KEEP SCORE)", UiKit.Center, new Vector2(0, -200), new Vector2(520, 110), () =>
        {
            // The fade needs time running, so unpause first, and open the input gate (closed at the
            // start of a run or by a resume that waits for a stick), which would hold time at 0.
            pm.PauseOrPlay(false);
            p.RequireInputToMove = false;
            if (p.RequireInputPrompt != null) p.RequireInputPrompt.Visible = false;
            changer.SwapSceneGainCurrency(MenuScene.Name);
        }, Palette.ButtonMuted, 38);
        screen.Object.Visible = false;
        pm.pauseMenuUI = screen.Object;
        return pm;
    }

    /// <summary>The black cover every scene fades in from and out to; it never catches the pointer.</summary>
    public static SceneSwapOnClick Fader(Runtime rt, SceneObject canvas, AudioSource? music)
    {
        var cover = UiKit.Image(canvas, "FadeScreen", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black);
        cover.Object.Get<UiRect>()!.Stretch();
        var group = cover.Object.Add<OpacityGroup>();
        group.BlocksPointer = false;
        group.Interactable = false;
        var changer = rt.CreateObject("SceneChanger").Add<SceneSwapOnClick>();
        changer.FadeScreen = group;
        changer.FadeTime = 2.5f;
        changer.Music = music;
        changer.IsMusicManager = music != null;
        return changer;
    }
}
