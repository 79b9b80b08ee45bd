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

    /// <summary>
    /// The always-on read-outs, in their places: health, shield, level and experience at the top
    /// left; score and best at the top right; the gun line above the gadgets. The places that hold
    /// them are grouped so the death screen fades them out together.
    /// </summary>
    public static void Main(Runtime rt, HudRegions.Places places, Player p, ZombieManager zm)
    {
        p.MainScreen = places.Main.Get<OpacityGroup>();
        var vitals = places.Vitals;

        // Health: heart, bar and numbers; the shield's number beside it.
        var frame = UiKit.Image(vitals, "HealthFrame", UiKit.TopLeft, Vector2.Zero, new Vector2(400, 54), Palette.PanelDark, corner: 16);
        UiKit.Image(frame.Object, "Heart", LeftMid, new Vector2(8, 0), new Vector2(46, 46), Color.White, rt.Pictures.Get(HudArt.Heart));
        var track = UiKit.Image(frame.Object, "HealthTrack", LeftMid, new Vector2(64, 0), new Vector2(322, 36), Color.FromHex("#3A1210"), corner: 8);
        var bar = UiKit.Image(track.Object, "HealthBar", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#D8322C"));
        bar.Object.Get<UiRect>()!.Stretch(3);
        bar.Fill = FillMode.Horizontal;
        p.HealthPercentBar = bar;
        p.HealthValue = UiKit.Text(track.Object, "HealthValue", "100", UiKit.Center, Vector2.Zero, new Vector2(322, 36), 28, Palette.Bone);
        var shieldIcon = UiKit.Image(vitals, "ShieldIcon", UiKit.TopLeft, new Vector2(410, -7), new Vector2(40, 40), Palette.Diamond, rt.Pictures.Get(HudArt.ShieldBubble));
        shieldIcon.Object.Visible = false;
        p.ShieldObject = shieldIcon.Object;
        p.ShieldValue = UiKit.Text(vitals, "ShieldValue", "", UiKit.TopLeft, new Vector2(454, -7), new Vector2(86, 40), 32, Palette.Diamond, TextAlign.Left);

        // Level and experience: the bar's right edge is driven across a 190-unit track, shown larger.
        p.Level = UiKit.Text(vitals, "Level", "", UiKit.TopLeft, new Vector2(0, -60), new Vector2(200, 46), 38, Palette.Gold, TextAlign.Left);
        var xpTrack = UiKit.Image(vitals, "XpTrack", UiKit.TopLeft, new Vector2(212, -74), new Vector2(190, 12), Color.FromHex("#20302A"), corner: 4);
        xpTrack.Object.Transform.LocalScale = new Vector2(1.72f, 1.72f);
        var xp = UiKit.Image(xpTrack.Object, "XpBar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Toxic, corner: 4);
        xp.Object.Get<UiRect>()!.Stretch();
        p.XpBar = xp.Object.Get<UiRect>();
        p.TargetXp_Text = UiKit.Text(vitals, "TargetXp", "", UiKit.TopLeft, new Vector2(212, -100), new Vector2(190, 36), 26, Palette.Ash, TextAlign.Left);
        // The gold the next level brings, at the bar's end: a bare "+16" said nothing, so it carries the gold bar's picture.
        p.GemBonus_Text = UiKit.Text(vitals, "GemBonus", "", UiKit.TopLeft, new Vector2(404, -100), new Vector2(96, 36), 28, Palette.Gold, TextAlign.Right);
        UiKit.Image(p.GemBonus_Text.Object, "GemBonusIcon", RightMid, new Vector2(22, 0), new Vector2(34, 34), Color.White, rt.Pictures.Get(ShopArt.GoldBar))
            .Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        // Score and best, each under a small caption, beside the pause button; the new best hangs
        // under the best, so whatever keeps the best back (the first run's guide) keeps it back too.
        var score = places.Score;
        UiKit.Text(score, "ScoreCaption", "SCORE", UiKit.TopRight, new Vector2(-130, 0), new Vector2(300, 30), 24, Palette.Ash, TextAlign.Right);
        zm.Score = UiKit.Text(score, "Score", "0", UiKit.TopRight, new Vector2(-130, -26), new Vector2(400, 64), 54, Palette.Bone, TextAlign.Right);
        UiKit.Text(score, "BestCaption", "BEST", UiKit.TopRight, new Vector2(-130, -94), new Vector2(300, 30), 24, Palette.Ash, TextAlign.Right);
        zm.HighScore = UiKit.Text(score, "HighScore", "", UiKit.TopRight, new Vector2(-130, -120), new Vector2(400, 40), 30, Palette.Ash, TextAlign.Right);
        zm.NewHighscore = UiKit.Text(zm.HighScore.Object, "NewHighscore", "NEW HIGH SCORE!", new Vector2(1, 0), Vector2.Zero, new Vector2(400, 40), 32, Palette.Gold, TextAlign.Right);
        zm.NewHighscore.Object.Get<UiRect>()!.Pivot = new Vector2(1, 1);

        GunLine(places.GunLine, p);
    }

    /// <summary>The held gun's line above the gadgets, its background placed by the rules from the line's length.</summary>
    static void GunLine(SceneObject place, Player p)
    {
        const float fontSize = 40;
        // The strip reaches left past the place: the background slides out from its right end as far as the line is long.
        var strip = UiKit.Node(place, "WeaponInfo", RightMid, Vector2.Zero, new Vector2(1165, 60));
        var bg = UiKit.Image(strip, "WeaponInfoBG", LeftMid, new Vector2(1125, 0), new Vector2(1400, 60), Palette.PanelDark, corner: 14);
        bg.Object.Visible = false;
        p.WeaponInfoBG = bg.Object.Get<UiRect>();
        p.WeaponInfoFontSize = fontSize * 0.58f;
        p.WeaponInfoDisplayer = UiKit.Text(strip, "WeaponInfoDisplayer", "", RightMid, new Vector2(-40, 0), new Vector2(1100, 60), fontSize, Palette.Bone, TextAlign.Right);
    }

    /// <summary>A thin bar under the character while a gun reloads; the gun shows and hides its holder.</summary>
    public static SceneObject ReloadBar(SceneObject hud)
    {
        var holder = UiKit.Image(hud, "ReloadHolder", UiKit.Center, new Vector2(0, -66), new Vector2(160, 16), Color.Black.WithAlpha(0.6f), corner: 6);
        var bar = UiKit.Image(holder.Object, "ReloadBar", LeftMid, new Vector2(2, 0), new Vector2(156, 10), Palette.Gold, corner: 4);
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

    /// <summary>Templates of the floating numbers, and where they appear: experience and level-ups
    /// under the wave line, score left of the score.</summary>
    public static void PopUps(Runtime rt, SceneObject hud, HudRegions.Places places, ZombieManager zm)
    {
        static Template PopUp(string name, float fontSize, bool yellow, bool green, string? message) => new(name, root =>
        {
            root.Add<UiRect>().Place(UiKit.Center, Vector2.Zero, new Vector2(360, fontSize * 1.2f));
            var t = root.Add<UiText>();
            t.FontSize = fontSize;
            var s = root.Add<ScoreInc>();
            s.IsYellow = yellow ? 1 : 0;
            s.IsGreen = green ? 1 : 0;
            s.FadeSpeed = 1.2f;
            if (message != null) { s.IsMessage = true; s.Message = message; }
        });

        static Transform[] Anchors(SceneObject place, string name, Vector2 anchor, ReadOnlySpan<Vector2> at)
        {
            var a = new Transform[at.Length];
            for (var i = 0; i < at.Length; i++) a[i] = UiKit.Node(place, name, anchor, at[i], new Vector2(10, 10)).Transform;
            return a;
        }
        var popUps = UiKit.Node(hud, "PopUps", UiKit.Center, Vector2.Zero, Vector2.Zero);
        popUps.Get<UiRect>()!.Stretch();
        zm.ScoreIncParent = popUps;
        zm.XpIncParent = popUps;
        zm.ScoreIncSpawn = Anchors(places.Score, "ScoreAnchor", UiKit.TopRight, [new(-460, -40), new(-460, -90), new(-460, -140), new(-460, -190)]);
        zm.XpIncSpawn = Anchors(places.Vitals, "XpAnchor", UiKit.TopLeft, [new(170, -232), new(230, -242), new(200, -250)]);
        zm.ScoreIncrementDisplay = PopUp("ScorePopUp", 40, true, true, null);
        zm.XpIncrementDisplay = PopUp("XpPopUp", 32, false, true, null);
        zm.LevelUpIncrementDisplay = PopUp("LevelUpPopUp", 48, true, true, "LEVEL UP!");
    }

    /// <summary>A notice's panel in its slot of the notices' place: a dark strip with one line of text.</summary>
    public static (SceneObject Panel, OpacityGroup Group) Notice(SceneObject notices, string name, string text, Color backing, float fontSize = 42)
    {
        OpacityGroup group = null!;
        var slot = RegionQueue.Slot(notices, name, NoticeHeight, () => group.Alpha > 0.01f);
        var panel = UiKit.Image(slot, name, UiKit.Center, Vector2.Zero, Vector2.Zero, backing, corner: 20);
        panel.Object.Get<UiRect>()!.Stretch();
        group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        var label = UiKit.Text(panel.Object, "Text", text, UiKit.Center, Vector2.Zero, Vector2.Zero, fontSize, Palette.Bone);
        label.Object.Get<UiRect>()!.Stretch(4);
        return (panel.Object, group);
    }

    /// <summary>Height of one notice: three fit in the notices' place.</summary>
    public const float NoticeHeight = 52;

    /// <summary>The notice that drops in when diamonds are won at the end of a wave.</summary>
    public static void DiamondBanner(Runtime rt, HudRegions.Places places, ZombieManager zm)
    {
        var (panel, group) = Notice(places.Notices, "DiamondBanner", "", Palette.PanelDark);
        var rect = panel.Get<UiRect>()!;
        // The gem just left of the middle, the amount starting just right of it.
        var text = panel.Transform.Find("Text")!.Object;
        text.Get<UiRect>()!.Place(UiKit.Center, new Vector2(8, 0), new Vector2(300, NoticeHeight - 8), new Vector2(0, 0.5f));
        zm.DiamondAmountText = text.Get<UiText>();
        zm.DiamondAmountText!.Color = Palette.Diamond;
        zm.DiamondAmountText.Align = TextAlign.Left;
        UiKit.Image(panel, "Gem", UiKit.Center, new Vector2(-28, 0), new Vector2(50, 50), Color.White, rt.Pictures.Get(HudArt.Gem));
        var anim = panel.Add<Animator>();
        // Drops a little into its place as it fades in; rises and fades as it goes.
        anim.AddState(new AnimationState("OpenClose", 0.35f, false, (_, t) => Drop(rect, group, Ease(t))));
        anim.AddState(new AnimationState("CloseDiamond", 0.35f, false, (_, t) => Drop(rect, group, 1 - Ease(t))));
        zm.GainDiamondAnimation = anim;
    }

    static float Ease(float t) => 1 - (1 - t) * (1 - t);

    static void Drop(UiRect rect, OpacityGroup group, float shown)
    {
        rect.AnchoredPosition = new Vector2(0, 24 * (1 - shown));
        group.Alpha = shown;
    }

    /// <summary>The warning while the character stands in the dead zone.</summary>
    public static void DeadZoneAlert(HudRegions.Places places, Player p)
        => p.DeadZoneAlert = Notice(places.Notices, "DeadZoneAlert", "THE DEAD ZONE IS BURNING YOU", Palette.BloodDark.WithAlpha(0.85f)).Group;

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
        // The lines stand high enough to leave the run's recap room above the button.
        UiKit.Text(death.Object, "Title", "YOU DIED", UiKit.Center, new Vector2(0, 300), new Vector2(1400, 180), 160, Palette.Blood);
        // The skull sits just left of the middle and the count starts at it, so a count of two or three digits reads centred.
        UiKit.Image(death.Object, "Skull", UiKit.Center, new Vector2(-60, 120), new Vector2(90, 90), Color.White, rt.Pictures.Get(HudArt.Skull));
        p.KillCounter = UiKit.Text(death.Object, "KillCounter", "0", UiKit.Center, new Vector2(155, 120), new Vector2(300, 100), 80, Palette.Bone, TextAlign.Left);
        UiKit.Text(death.Object, "KillsLabel", "zombies put down", UiKit.Center, new Vector2(0, 30), new Vector2(800, 50), 36, Palette.Ash);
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
