using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The menu scene: saved progress, the title, the entries (play, shop, settings, leaderboard,
/// tutorial), the currency read-outs, the player's level and best score, and the shop.
/// Made for the 1920 × 1080 canvas; a window of another shape only adds room at the sides or
/// top and bottom, so nothing leaves the screen from 800 × 600 up to 4K.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>What the last built menu holds, for the smoke pilot and tests.</summary>
    public sealed record Parts(Shop Shop, ShopScreen.Parts ShopScreen, Currency Currency, ShopTally Tally,
        Button Play, Button ShopButton, SceneObject Entries, MsgPrompter Prompter);

    static readonly PerRuntime<Parts> built = new();

    /// <summary>The last menu built on the runtime running on this thread.</summary>
    public static Parts? Last => built.Current;

    /// <summary>The last menu built on <paramref name="rt"/>.</summary>
    public static Parts? Of(Runtime rt) => built.Of(rt);

    public static void Build(Runtime rt)
    {
        // A first launch starts at level 1; a save file replaces this.
        rt.CreateObject("GameControl").Add(new GameControl { level = 1 });

        var camObj = rt.CreateObject("MenuCamera");
        camObj.Add<Camera>().Background = Palette.Night;

        var ui = UiKit.Canvas(rt, "MenuCanvas");
        Backdrop(rt, ui);
        Title(ui);

        SceneSwapOnClick? changer = null;
        var entries = UiKit.Node(ui, "Entries", UiKit.Center, new Vector2(0, EntriesY), new Vector2(520, EntriesH));
        var play = UiKit.Button(entries, "PlayButton", "PLAY", UiKit.Top, Vector2.Zero, new Vector2(520, 120), () => changer?.SwapScene(GameScene.Name), fontSize: 70);
        var shopButton = UiKit.Button(entries, "ShopButton", "SHOP", UiKit.Top, new Vector2(0, -132), new Vector2(460, 90), () => { }, Palette.ButtonMuted, 50);
        // The quit box brings the menu's focus screen: Esc or East asks to leave.
        QuitConfirm.Build(rt, ui, play);
        var menuFocus = ui.Get<FocusScreen>()!;

        var leaderboard = LeaderboardMenu.Build(rt, ui);
        PlaceLeaderboard(ui, menuFocus, leaderboard);
        InColumn(ui.Transform.Find("QuitButton")?.Object.Get<UiRect>(), EntryRow(3));

        // Along the bottom edge, under the message line.
        UiKit.Text(ui, "Controls", "WASD move  ·  hold the mouse to aim and fire  ·  G drop gun  ·  T +5 s  ·  Esc pause  ·  F11 full screen", UiKit.Bottom, new Vector2(0, 16), new Vector2(1760, 40), 26, Palette.Ash);
        UiKit.Text(ui, "Version", "v" + GameInfo.Version, UiKit.BottomRight, new Vector2(-30, 30), new Vector2(300, 40), 30, Palette.Ash, TextAlign.Right);

        // The shop and everything drawn over it.
        var shopCanvas = UiKit.Canvas(rt, "ShopCanvas", sortOrder: 10);
        var topCanvas = UiKit.Canvas(rt, "TopCanvas", sortOrder: 20);
        // At the bottom: the title, the entries and the shop's header hold the top.
        var prompter = AddPrompter(rt, UiKit.Canvas(rt, "PromptCanvas", sortOrder: PromptSortOrder));
        var shop = ShopScreen.Build(rt, shopCanvas, prompter);
        PlaceSettings(menuFocus, SettingsMenu.Build(rt, ui, leaderboard, prompter), shop.Shop);
        shopButton.OnClick = () =>
        {
            menuFocus.First = shopButton; // back on this entry when the shop closes
            shop.Shop.OpenCloseShop();
        };
        var tally = Tally(rt, shopButton.Object, shop);
        var currency = TopBar(rt, topCanvas);

        var music = rt.CreateObject("MenuMusic").Add<AudioSource>();
        music.Clip = Sounds.MenuMusic;
        music.Music = true;
        music.Loop = true;
        music.Volume = 0; // the scene changer fades it in with the picture
        music.Play();
        changer = Hud.Fader(rt, UiKit.Canvas(rt, "FadeCanvas", sortOrder: 100), music);
        MenuOffers.Build(rt, ui, changer); // the reward and warp offers either side of the column
        Presentation.Menu(rt, ui, shop.Overlay.Object);

        built.Set(rt, new Parts(shop.Shop, shop, currency, tally, play, shopButton, entries, prompter));
    }

    // ---- the entries column: PLAY, SHOP, then four rows (settings, leaderboard, tutorial, quit) ----
    // Under the subtitle, and ending above the message line.
    const float EntriesY = -114, EntriesH = 540, RowH = 68;

    /// <summary>Top of row i below SHOP, inside the column.</summary>
    static float EntryRow(int i) => -234 - i * (RowH + 10);

    /// <summary>Puts an entry another screen made into a row of the column.</summary>
    static void InColumn(UiRect? r, float rowTop)
    {
        // The column is centred at EntriesY; a row's centre sits half a row under its top.
        r?.Place(UiKit.Center, new Vector2(0, EntriesY + EntriesH / 2 + rowTop - RowH / 2), new Vector2(420, RowH));
        if (r?.Transform.Find("Label")?.Object.Get<UiText>() is { } label) label.FontSize = 40;
    }

    /// <summary>The message line's canvas: over every screen, under the fade cover (100).</summary>
    public const int PromptSortOrder = 90;

    static void Backdrop(Runtime rt, SceneObject ui)
    {
        var bg = UiKit.Image(ui, "Backdrop", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White, rt.Pictures.Get(Art.Ground));
        bg.Object.Get<UiRect>()!.Stretch();
        bg.Tint = new Color(0.55f, 0.6f, 0.55f);
        var vignette = UiKit.Image(ui, "Vignette", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White, rt.Pictures.Get(Art.Vignette));
        vignette.Object.Get<UiRect>()!.Stretch();

        // Arms reaching out of the ground along the bottom edge.
        var hand = rt.Pictures.Get(Art.Hand);
        ReadOnlySpan<(float x, float h, float tilt)> arms = [(-760, 300, 8), (-560, 220, -6), (560, 260, 5), (780, 330, -9)];
        foreach (var (x, h, tilt) in arms)
        {
            var img = UiKit.Image(ui, "Arm", UiKit.Bottom, new Vector2(x, -20), new Vector2(h * 0.6f, h), Color.White, hand);
            img.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
            img.Object.Transform.LocalRotation = tilt;
        }
        var splat = rt.Pictures.Get(Art.Splat);
        UiKit.Image(ui, "Splat", UiKit.Center, new Vector2(-330, 330), new Vector2(220, 220), Color.White.WithAlpha(0.8f), splat);
        UiKit.Image(ui, "Splat", UiKit.Center, new Vector2(360, 250), new Vector2(150, 150), Color.White.WithAlpha(0.7f), splat);
    }

    /// <summary>The leaderboard's entry joins the column, the player's name goes under the read-outs
    /// and the world best to the top right corner.</summary>
    static void PlaceLeaderboard(SceneObject ui, FocusScreen menuFocus, LeaderboardMenu.Parts lb)
    {
        var open = lb.OpenButton;
        InColumn(open.Object.Get<UiRect>(), EntryRow(1));
        var show = open.OnClick;
        open.OnClick = () =>
        {
            menuFocus.First = open;
            show?.Invoke();
        };
        ui.Transform.Find("UserId")?.Object.Get<UiRect>()?.Place(UiKit.TopLeft, new Vector2(40, -124), new Vector2(700, 50));
        ui.Transform.Find("WorldBest")?.Object.Get<UiRect>()?.Place(UiKit.TopRight, new Vector2(-30, -24), new Vector2(520, 130));
    }

    /// <summary>The settings and tutorial entries join the column; closing their screens brings the focus back to them.</summary>
    static void PlaceSettings(FocusScreen menuFocus, SettingsMenu.Parts settings, Shop shop)
    {
        settings.Admin.TheShop = shop;
        foreach (var (entry, row) in (ReadOnlySpan<(Button, int)>)[(settings.OpenButton, 0), (settings.TutorialButton, 2)])
        {
            InColumn(entry.Object.Get<UiRect>(), EntryRow(row));
            var open = entry.OnClick;
            entry.OnClick = () =>
            {
                menuFocus.First = entry;
                open?.Invoke();
            };
        }
    }

    static void Title(SceneObject ui)
    {
        // Below the read-outs and the stats along the top.
        UiKit.Text(ui, "TitleShadow", "ZUVEVAR", UiKit.Center, new Vector2(6, 299), new Vector2(1400, 170), 160, Color.Black.WithAlpha(0.6f));
        UiKit.Text(ui, "Title", "ZUVEVAR", UiKit.Center, new Vector2(0, 305), new Vector2(1400, 170), 160, Palette.Blood);
        UiKit.Text(ui, "Subtitle", "Hold the arena. Every wave is hungrier.", UiKit.Center, new Vector2(0, 192), new Vector2(1400, 54), 44, Palette.Bone);
    }

    /// <summary>The three currency read-outs along the top left; the level and best score at the top right.</summary>
    static Currency TopBar(Runtime rt, SceneObject ui)
    {
        var pics = rt.Pictures;
        var currency = rt.CreateObject("Currency").Add<Currency>();
        currency.lerpSpeed = 0.12f;
        currency.CurrencyDisplay = Pill(ui, "CurrencyDisplay", new Vector2(30, -30), pics.Get(ShopArt.Coin), Palette.Bone);
        currency.SpecialCurrencyDisplay = Pill(ui, "SpecialCurrencyDisplay", new Vector2(345, -30), pics.Get(ShopArt.GoldBar), Palette.Gold);
        currency.DiamondCurrencyDisplay = Pill(ui, "DiamondCurrencyDisplay", new Vector2(660, -30), pics.Get(ShopArt.Diamond), Palette.Diamond);

        // Left of the world best, which sits in the top right corner.
        var stats = UiKit.Image(ui, "PlayerStats", UiKit.TopRight, new Vector2(-570, -24), new Vector2(360, 110), Palette.PanelDark, corner: 20);
        var level = UiKit.Text(stats.Object, "Level", "", UiKit.TopLeft, new Vector2(24, -4), new Vector2(320, 54), 44, Palette.Bone, TextAlign.Left);
        var best = UiKit.Text(stats.Object, "BestScore", "", UiKit.TopLeft, new Vector2(24, -56), new Vector2(320, 48), 38, Palette.Ash, TextAlign.Left);
        var shows = stats.Object.Add<PlayerStatsLine>();
        shows.Level = level;
        shows.Best = best;
        return currency;
    }

    static UiText Pill(SceneObject ui, string name, Vector2 at, Picture icon, Color color)
    {
        var pill = UiKit.Image(ui, name + "Pill", UiKit.TopLeft, at, new Vector2(300, 84), Palette.PanelDark, corner: 42);
        UiKit.Image(pill.Object, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(60, 60), Color.White, icon);
        return UiKit.Text(pill.Object, name, "0", new Vector2(0, 0.5f), new Vector2(108, 0), new Vector2(180, 70), 46, color, TextAlign.Left);
    }

    static ShopTally Tally(Runtime rt, SceneObject shopButton, ShopScreen.Parts shop)
    {
        var badge = UiKit.Image(shopButton, "TallyBadge", UiKit.TopRight, new Vector2(18, 18), new Vector2(64, 64), Palette.Diamond, corner: 32);
        var count = UiKit.Text(badge.Object, "Count", "", UiKit.Center, Vector2.Zero, Vector2.Zero, 40, Palette.Ink);
        count.Shadow = false;
        count.Object.Get<UiRect>()!.Stretch();
        badge.Object.Visible = false;
        var tally = rt.CreateObject("ShopTally").Add<ShopTally>();
        tally.box = badge.Object;
        tally.t = count;
        tally.s = shop.Shop;
        tally.si = shop.Tiles;
        return tally;
    }

    /// <summary>The menu's message line along the bottom edge, where the title, the entries and the shop's header leave room.</summary>
    public static MsgPrompter AddPrompter(Runtime rt, SceneObject ui)
    {
        var place = UiKit.Node(ui, "PromptPlace", UiKit.Bottom, new Vector2(0, PromptBottom), new Vector2(1300, PromptHeight));
        return AddPrompterIn(rt, place);
    }

    /// <summary>The message line's bottom edge and height on the menu, over the controls line (and, on
    /// the screens over it, the frame-time read-out): screens over the menu keep clear of it.</summary>
    public const float PromptBottom = 66, PromptHeight = 84;

    /// <summary>A message line filling the place it is given.</summary>
    public static MsgPrompter AddPrompterIn(Runtime rt, SceneObject place)
    {
        var panel = UiKit.Image(place, "Prompt", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.PanelDark, corner: 20);
        panel.Object.Get<UiRect>()!.Stretch();
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        // Two lines when a message is long.
        var text = UiKit.Text(panel.Object, "PromptText", "", UiKit.Center, Vector2.Zero, Vector2.Zero, 32, Palette.Bone);
        text.Object.Get<UiRect>()!.Stretch(6);
        text.Wrap = true;
        var prompter = rt.CreateObject("MsgPrompter").Add<MsgPrompter>();
        prompter.PromptText = text;
        prompter.cg = group;
        prompter.Object.Add<SaveNotice>().Prompter = prompter;
        return prompter;
    }
}

/// <summary>The player's level and best score in the menu.</summary>
public sealed class PlayerStatsLine : Behaviour
{
    public UiText? Level, Best;
    readonly char[] buf = new char[64];

    protected override void OnFrame()
    {
        var c = GameControl.control;
        if (c == null) return;
        if (Level != null) Level.Text = "LEVEL " + NumberText.General(c.level);
        if (Best != null)
        {
            "BEST ".CopyTo(buf);
            var n = NumberText.FixedWhole(c.highscore, buf.AsSpan(5));
            Best.SetText(buf.AsSpan(0, 5 + n));
        }
    }
}
