using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The main menu's two advert offers: the reward offer (a video, then a choice of diamonds or gold)
/// and the warp offer (a video, then a run that starts at the best wave; locked below wave 5).
/// </summary>
public static class MenuOffers
{
    public sealed class Parts
    {
        public PlayAd Ads = null!;
        public WarpManage Warp = null!;
        public SceneObject RewardScreen = null!;
        public Button RewardButton = null!, WarpButton = null!, WarpTab = null!, Diamond = null!, Gems = null!;
    }

    static readonly PerRuntime<Parts> built = new();

    /// <summary>The last menu's offers on the runtime running on this thread, for tests and the smoke pilot.</summary>
    public static Parts? Last => built.Current;

    /// <summary>The last menu's offers on <paramref name="rt"/>.</summary>
    public static Parts? Of(Runtime rt) => built.Of(rt);

    public static Parts Build(Runtime rt, SceneObject ui, SceneSwapOnClick changer)
    {
        var parts = new Parts();
        var ads = rt.CreateObject("PlayAd").Add<PlayAd>();
        ads.Prompter = rt.FindByName("MsgPrompter")?.Get<MsgPrompter>();
        ads.SoundGen = rt.CreateObject("AdAudio").Add<AudioSource>();
        ads.RewardedAdSound = Sounds.DiamondChime;
        parts.Ads = ads;

        // The reward offer, left of the way in.
        var offer = UiKit.Image(ui, "RewardOffer", UiKit.Center, new Vector2(-620, -120), new Vector2(420, 300), Palette.PanelDark, corner: 26);
        // Title, a hint of up to two lines, and the button at the foot: each has its own band of the card.
        UiKit.Text(offer.Object, "Title", "FREE REWARD", UiKit.Top, new Vector2(0, -24), new Vector2(400, 60), 46, Palette.Gold);
        UiKit.Text(offer.Object, "Hint", "diamonds or gold for one advert", UiKit.Top, new Vector2(0, -88), new Vector2(400, 76), 26, Palette.Bone).Wrap = true;
        parts.RewardButton = UiKit.Button(offer.Object, "RewardAdButton", "WATCH  (R)", UiKit.Bottom, new Vector2(0, 30), new Vector2(340, 84), () => ads.ShowRewardedAd(), fontSize: 36);

        // The warp offer, right of the way in: a tab that slides its panel open.
        var warpRoot = UiKit.Node(ui, "WarpOffer", UiKit.Center, new Vector2(620, -120), new Vector2(420, 300));
        var panel = UiKit.Image(warpRoot, "WarpPanel", UiKit.Center, Vector2.Zero, new Vector2(420, 300), Palette.PanelDark, corner: 26);
        UiKit.Text(panel.Object, "Title", "WARP", UiKit.Top, new Vector2(0, -24), new Vector2(400, 60), 46, Palette.Diamond);
        UiKit.Text(panel.Object, "Hint", "start the next run at wave", UiKit.Top, new Vector2(0, -88), new Vector2(404, 40), 26, Palette.Bone);
        // The wave on a line of its own, big: the hint leaves it no room beside it at every size.
        var num = UiKit.Text(panel.Object, "WaveWarpNum", "", UiKit.Top, new Vector2(0, -132), new Vector2(200, 48), 40, Palette.Gold);
        var warp = rt.CreateObject("WarpManage").Add<WarpManage>();
        warp.ss = changer;
        warp.Target = GameScene.Name;
        warp.pa = ads;
        warp.WaveWarpNum = num;
        parts.WarpButton = UiKit.Button(panel.Object, "WarpAdButton", "WATCH  (W)", UiKit.Bottom, new Vector2(0, 30), new Vector2(340, 84), warp.CheckIfAdWatched, fontSize: 36);
        // Opaque: the panel's own lines showing through read as text laid over text.
        var locked = UiKit.Image(panel.Object, "LockOverlay", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.PanelDark.WithAlpha(1f), corner: 26);
        locked.Object.Get<UiRect>()!.Stretch();
        locked.BlocksPointer = true;
        UiKit.Text(locked.Object, "Title", "WARP", UiKit.Top, new Vector2(0, -24), new Vector2(400, 60), 46, Palette.Ash);
        UiKit.Text(locked.Object, "Text", "Reach wave " + NumberText.General(WarpManage.UnlockWave) + " to unlock", UiKit.Center, new Vector2(0, 10), new Vector2(400, 60), 34, Palette.Bone);
        UiKit.Text(locked.Object, "Hint", "then start runs at your best wave", UiKit.Center, new Vector2(0, -60), new Vector2(400, 76), 26, Palette.Ash).Wrap = true;
        warp.LockOverlay = locked.Object;
        // The tab opens and closes the panel (flag "Main"); it starts open.
        // Closed, the panel folds up under its tab and takes no presses.
        var prect = panel.Object.Get<UiRect>()!;
        var pgroup = panel.Object.Add<OpacityGroup>();
        void Fold(float open)
        {
            prect.AnchoredPosition = new Vector2(0, (1 - open) * 60);
            pgroup.Alpha = open;
            pgroup.Interactable = pgroup.BlocksPointer = open > 0.5f;
        }
        var anim = panel.Object.Add<Animator>();
        anim.AddState(new AnimationState("Open", 0.3f, false, (_, t) => Fold(t)));
        anim.AddState(new AnimationState("Close", 0.3f, false, (_, t) => Fold(1 - t)));
        anim.OnFlag("Main", true, "Open").OnFlag("Main", false, "Close");
        anim.UnscaledTime = true;
        warp.anim = anim;
        warp.MenuOpened = true;
        // Just above the panel's top edge, so the open panel never lies over it.
        parts.WarpTab = UiKit.Button(warpRoot, "WarpTab", "WARP", UiKit.Top, new Vector2(0, 66), new Vector2(220, 56), warp.OpenMenu, Palette.ButtonMuted, 30);
        ads.WarpM = warp;
        parts.Warp = warp;

        // The reward choice, over the menu and its offers (made last, so drawn on top), until a reward is chosen.
        var screen = UiKit.Image(ui, "RewardScreen", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.75f));
        screen.Object.Get<UiRect>()!.Stretch();
        screen.BlocksPointer = true;
        UiKit.Text(screen.Object, "Title", "CHOOSE YOUR REWARD", UiKit.Center, new Vector2(0, 260), new Vector2(1400, 120), 96, Palette.Bone);
        var gem = rt.Pictures.Get(HudArt.Gem);
        var coin = rt.Pictures.Get(HudArt.Coin);
        parts.Diamond = Choice(screen.Object, "ChooseDiamond", new Vector2(-300, 0), gem, "+" + NumberText.General(ads.RewardedAdRevenue) + " DIAMOND", Palette.Diamond, () => ads.ChooseReward("Diamond"));
        parts.Gems = Choice(screen.Object, "ChooseGold", new Vector2(300, 0), coin, "+" + NumberText.General(ads.RewardedAdRevenueGems) + " GOLD", Palette.Gold, () => ads.ChooseReward("Gems"));
        UiKit.Text(screen.Object, "Keys", "Left / Right to pick  ·  Enter to take", UiKit.Center, new Vector2(0, -360), new Vector2(1200, 50), 30, Palette.Ash);
        // A focus screen with no way back: a reward must be chosen. Arrows move between the two, Enter takes one.
        screen.Object.Add<FocusScreen>().First = parts.Diamond;
        screen.Object.Visible = false;
        ads.RewardScreen = screen.Object;
        parts.RewardScreen = screen.Object;

        var keys = rt.CreateObject("MenuOfferKeys").Add<MenuOfferKeys>();
        keys.Offers = parts;
        built.Set(rt, parts);
        return parts;
    }

    static Button Choice(SceneObject parent, string name, Vector2 at, Picture picture, string label, Color color, Action pick)
    {
        var b = UiKit.Button(parent, name, "", UiKit.Center, at, new Vector2(460, 360), pick, Palette.PanelDark, 40);
        UiKit.Image(b.Object, "Icon", UiKit.Center, new Vector2(0, 50), new Vector2(170, 170), Color.White, picture);
        UiKit.Text(b.Object, "Amount", label, UiKit.Center, new Vector2(0, -110), new Vector2(440, 70), 50, color);
        return b;
    }
}

/// <summary>
/// Keys for the menu's offers: R (or the gamepad's North button) asks for the reward video, W (West)
/// for the warp.
/// </summary>
public sealed class MenuOfferKeys : Behaviour
{
    public MenuOffers.Parts? Offers;

    protected override void OnFrame()
    {
        var o = Offers;
        if (o == null || Runtime.Ads.IsShowing) return;
        var input = Input;
        // Not while a name is typed or another screen (the reward choice, the name entry) is over the offers.
        if (o.RewardScreen.VisibleInTree || !OfferKeys.Free(Runtime, o.RewardButton.Object)) return;
        if (input.WasPressed(Key.R) || input.PadPressed(PadButton.North)) o.RewardButton.Click();
        // The lock overlay covers the warp button for the pointer; the key respects it too.
        if ((input.WasPressed(Key.W) || input.PadPressed(PadButton.West)) && o.Warp.MenuOpened && o.Warp.LockOverlay is { VisibleInTree: false })
            o.WarpButton.Click();
    }
}
