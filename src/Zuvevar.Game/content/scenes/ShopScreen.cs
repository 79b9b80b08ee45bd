/*
 * Builds the menu's shop as a tree of widgets under one hidden full-screen overlay and wires it to
 * a single Shop object, whose methods most of the buttons call. Build creates the Shop first, then
 * the header, the catalogue and the confirm window, filling the Shop's fields along the way, and
 * returns the handles a caller needs. A catalogue row becomes a tile of widgets plus a ShopItem on
 * a separate object, and a tap runs from the tile's button to ShopItem.Tap. The small behaviours
 * at the end work per frame: they switch a tile's badges, scroll to the focused button and copy an
 * opacity.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The shop screen of the menu: a header (screen name, switch, upgrade cap and its bar, back), a
/// scrolling catalogue of tiles in sections, and the confirm window with its buy, gun statistics
/// and prestige panels. The layout is made for the 1920 × 1080 canvas, which the window always
/// has at least; a taller or wider window only adds room around it.
/// </summary>
public static class ShopScreen
{
    // ---- tuning ----
    public const float TileW = 280, TileH = 340, Gap = 24, Columns = 6;
    /// <summary>
    /// SectionHeadH enters both the content height and the running y in CatalogueView, and HeaderH
    /// enters both the header's size and the top of the catalogue's view, so a change here moves
    /// everything below along with it.
    /// </summary>
    const float HeaderH = 170, SectionHeadH = 70;
    /// <summary>Room kept at the top for the menu's currency read-outs, which stay in view over the shop.</summary>
    const float TopBarH = 140;
    public const float CapIncrement = 90f;
    /// <summary>Prestiges per raise of the upgrade cap.</summary>
    public const float PrestigeGoal = 2f;
    static readonly Color TileDefault = Color.FromHex("#34413BF2");
    static readonly Color TileEquipped = Color.FromHex("#7A6420F2");
    static readonly Color TileInactive = Color.FromHex("#232A27D9");
    static readonly Color TileHidden = Color.FromHex("#171C1A80");
    /// <summary>
    /// A colour, not an action: the fill of the CONFIRM button in the buy panel.
    /// </summary>
    static readonly Color Confirm = Color.FromHex("#3E8A3A");

    /// <summary>
    /// The record is positional and ends in a run of seven buttons of the same type, so the
    /// arguments at the end of Build must keep this exact order: two swapped buttons would still
    /// compile.
    /// </summary>
    public sealed record Parts(Shop Shop, ShopItem[] Tiles, OpacityGroup Overlay, ScrollPanel Catalogue,
        Button Back, Button Swap, Button ConfirmButton, Button CancelButton, Button PrestigeButton, Button PrestigeCancel, Button StatsClose);

    /// <summary>
    /// The order of steps matters. The Shop must exist before any widget, because the helpers store
    /// widgets in its fields and bind buttons to its methods; the overlay's FocusScreen must exist
    /// before the tiles, because their click handlers capture it; and its first focus can be chosen
    /// only once the tiles are made.
    /// </summary>
    public static Parts Build(Runtime rt, SceneObject canvas, MsgPrompter prompter)
    {
        var pics = rt.Pictures;
        var shopObj = rt.CreateObject("Shop");
        var shop = shopObj.Add<Shop>();
        shop.MsgPrompt = prompter;
        shop.InvSoundGen = shopObj.Add<AudioSource>();
        shop.RefuseNoise = Sounds.UiDenied;
        shop.UpgradePricePerLvl = Catalogue.UpgradePricePerLvl;
        shop.UpgradeStrength = Catalogue.MeleeBonus;
        // These four arrays are projected from the same table, so index i is the same melee row in
        // all of them. Adding or moving a row in Arsenal.Melee shifts them together; filling one
        // from elsewhere would break that match.
        shop.MeleeDamageScale = Array.ConvertAll(Arsenal.Melee, r => r.DamageScale);
        shop.MeleeSwingSpeed = Array.ConvertAll(Arsenal.Melee, r => r.SwingSpeed);
        shop.MeleeReach = Array.ConvertAll(Arsenal.Melee, r => r.Reach);
        shop.MeleeWidth = Array.ConvertAll(Arsenal.Melee, r => r.Width);
        shop.UpgradeHealth = Catalogue.ItemBonus;
        shop.UpgradeHelmHealth = Catalogue.HelmBonus;
        shop.DiamondImg = pics.Get(ShopArt.Diamond);
        shop.CurrencyImg = pics.Get(ShopArt.Coin);
        shop.GemImg = pics.Get(ShopArt.GoldBar);
        shop.UpgradeIcon = pics.Get(ShopArt.UpgradeIcon);
        shop.ShopIcon = pics.Get(ShopArt.ShopIcon);
        shop.incrementsize = CapIncrement;
        shop.ubarscrollspeed = 0.1f;
        shop.PrestigeGoal = PrestigeGoal;

        var overlayImg = UiKit.Image(canvas, "ShopOverlay", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Night);
        overlayImg.Object.Get<UiRect>()!.Stretch();
        // The overlay covers the whole menu and takes the pointer, so clicks between the shop's
        // own widgets do not reach the menu buttons beneath.
        overlayImg.BlocksPointer = true;
        var overlay = overlayImg.Object.Add<OpacityGroup>();
        // The shop starts closed in two ways, fully transparent and not visible; the Shop gets the
        // group and so can reach both the opacity and the object.
        overlay.Alpha = 0;
        overlayImg.Object.Visible = false;
        shop.ShopOverlay = overlay;

        // Keyboard and gamepad: Esc / East leaves the confirm window first, then the shop.
        var focus = overlayImg.Object.Add<FocusScreen>();
        focus.Back = shop.OpenCloseShop;
        var (back, swap) = Header(rt, overlayImg.Object, shop);
        var (scroll, tiles) = CatalogueView(rt, overlayImg.Object, shop, focus);
        // Made after the header and the tiles, so it is the later sibling and its dimmed cover
        // lies over them.
        var buttons = ConfirmWindow(rt, overlayImg.Object, shop);
        // The first tile takes the opening focus, or BACK when the catalogue is empty. This is
        // only the starting value: tapping a tile later puts that tile's button here.
        focus.First = tiles.Length > 0 ? tiles[0].Background!.Object.Get<Button>() : back;
        scroll.Object.Add<KeepFocusInView>().Scroll = scroll;
        return new Parts(shop, tiles, overlay, scroll, back, swap, buttons.confirm, buttons.cancel, buttons.prestige, buttons.prestigeCancel, buttons.statsClose);
    }

    static (Button back, Button swap) Header(Runtime rt, SceneObject overlay, Shop shop)
    {
        var pics = rt.Pictures;
        var header = UiKit.Node(overlay, "Header", UiKit.Top, new Vector2(0, -TopBarH), new Vector2(1840, HeaderH));
        UiKit.Text(header, "Title", "SHOP", UiKit.TopLeft, new Vector2(20, 0), new Vector2(300, 100), 84, Palette.Blood, TextAlign.Left);
        shop.CurSelectedText = UiKit.Text(header, "CurSelectedText", "Shopping Screen", UiKit.TopLeft, new Vector2(24, -100), new Vector2(520, 60), 42, Palette.Bone, TextAlign.Left);

        var swap = UiKit.Button(header, "SwapButton", "SWITCH", UiKit.TopLeft, new Vector2(560, -20), new Vector2(380, 110), shop.SwapScreenType, Palette.ButtonMuted, 44);
        // The label starts after the icon.
        var swapLabel = swap.Object.Transform.Children[0].Object.Get<UiRect>()!;
        // Relies on the label being the button's first child, so it is looked up before the icon
        // is added. The label stretches over the 380 wide button, so a size of -124 leaves 256,
        // and the shift of 56 puts it from 118 to 374. The icon covers 24 to 104, which leaves 14
        // between them.
        swapLabel.Size = new Vector2(-124, 0);
        swapLabel.AnchoredPosition = new Vector2(56, 0);
        var swapIcon = UiKit.Image(swap.Object, "ShopUpgradeSwapper", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(80, 80), Color.White, pics.Get(ShopArt.UpgradeIcon));
        swapIcon.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        shop.ShopUpgradeSwapper = swapIcon;

        // The upgrade cap and the bar that creeps toward its next raise.
        var cap = UiKit.Node(header, "Cap", UiKit.TopLeft, new Vector2(990, -10), new Vector2(560, 150));
        UiKit.Text(cap, "CapLabel", "MAX UPGRADE LEVEL", UiKit.TopLeft, Vector2.Zero, new Vector2(440, 56), 36, Palette.Ash, TextAlign.Left);
        shop.PrestigesDisplay = UiKit.Text(cap, "PrestigesDisplay", "6", UiKit.TopRight, Vector2.Zero, new Vector2(120, 60), 54, Palette.Diamond, TextAlign.Right);
        var track = UiKit.Image(cap, "CapTrack", UiKit.BottomLeft, new Vector2(0, 30), new Vector2(560, 36), Palette.Ink, corner: 10);
        track.Object.Add<ScrollPanel>(); // clips the bar to the track
        var bar = UiKit.Image(track.Object, "MaxUpgradeBar", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(560, 36), Palette.Diamond, corner: 10);
        // Anchored to the track's left edge but pivoted on its own right edge, the 560 wide bar
        // starts wholly left of the track, where the clipping hides it. Moving it right reveals
        // it: a shift of 280 would fill half the track.
        bar.Object.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        shop.MaxUpgradeBar = bar.Object.Get<UiRect>();
        // The 2 is written into the text, here and in the prestige panel's explanation, and does
        // not follow PrestigeGoal. Change all three together.
        UiKit.Text(cap, "CapHint", "2 prestiges raise it by one", UiKit.BottomLeft, new Vector2(0, -10), new Vector2(560, 40), 30, Palette.Ash, TextAlign.Left);

        var back = UiKit.Button(header, "ShopBack", "BACK", UiKit.TopRight, new Vector2(-10, -20), new Vector2(240, 110), shop.OpenCloseShop, Palette.Button, 48);
        return (back, swap);
    }

    static (ScrollPanel, ShopItem[]) CatalogueView(Runtime rt, SceneObject overlay, Shop shop, FocusScreen focus)
    {
        // Given a zero size here because the anchors set below make the view stretch with the
        // canvas height while its width stays fixed.
        var view = UiKit.Node(overlay, "CatalogueView", UiKit.Center, Vector2.Zero, Vector2.Zero);
        var vr = view.Get<UiRect>()!;
        vr.AnchorMin = new Vector2(0.5f, 0);
        vr.AnchorMax = new Vector2(0.5f, 1);
        // From under the header to the message line along the bottom edge.
        const float top = TopBarH + HeaderH + 10, bottom = MenuScene.PromptBottom + MenuScene.PromptHeight + 12;
        // With the anchors at the canvas's bottom and top, a negative height is an inset. Were
        // bottom 100, a 1080 high canvas would give 1080 - 320 - 100 = 660, and the centre would
        // move (100 - 320) / 2 = -110, that is 110 down, leaving 320 free above and 100 below.
        vr.Size = new Vector2(1900, -(top + bottom));
        vr.AnchoredPosition = new Vector2(0, (bottom - top) / 2);
        var scroll = view.Add<ScrollPanel>();
        var catcher = view.Add<UiImage>(); // drags anywhere in the view scroll it
        catcher.Tint = Color.Clear;
        catcher.BlocksPointer = true;

        var sections = ShopCatalogue.Sections();
        // The total must be summed just as y advances in the placing loop below, or the scrolling
        // range would not end at the last row. Columns is a float, so the division keeps its
        // fraction for Ceiling: 7 tiles give 7 / 6, rounded up to 2 rows, and the section takes 70
        // + 2 * 364 = 798. A section without rows takes only its 70 for the heading.
        var height = 0f;
        foreach (var s in sections)
            height += SectionHeadH + MathF.Ceiling(s.Rows.Length / Columns) * (TileH + Gap);
        var content = UiKit.Node(view, "CatalogueContent", UiKit.Top, Vector2.Zero, new Vector2(1900, height + Gap));
        scroll.Content = content.Get<UiRect>();

        var tiles = new List<ShopItem>();
        var y = 0f;
        // Six tiles and the five gaps between them: 6 * 280 + 5 * 24 = 1800, which leaves a margin
        // of 50 on either side of the 1900 wide content.
        var rowWidth = Columns * TileW + (Columns - 1) * Gap;
        foreach (var s in sections)
        {
            // y counts downward from the content's top and is negated when used, since positive
            // positions go up from the anchor.
            UiKit.Text(content, "Section " + s.Heading, s.Heading.ToUpperInvariant(), UiKit.TopLeft, new Vector2((1900 - rowWidth) / 2, -y - 8), new Vector2(900, SectionHeadH - 10), 46, Palette.Ash, TextAlign.Left);
            y += SectionHeadH;
            for (var i = 0; i < s.Rows.Length; i++)
            {
                // The casts turn Columns into an integer so that the remainder and the quotient
                // are whole. Tile 7 of a section lands in column 1 of row 1, at x = 50 + 304 = 354
                // and 364 below the section's first row.
                var col = i % (int)Columns;
                var row = i / (int)Columns;
                var at = new Vector2((1900 - rowWidth) / 2 + col * (TileW + Gap), -y - row * (TileH + Gap));
                tiles.Add(Tile(rt, content, shop, s.Rows[i], at, focus));
            }
            y += MathF.Ceiling(s.Rows.Length / Columns) * (TileH + Gap);
        }
        return (scroll, tiles.ToArray());
    }

    /// <summary>One tile: its widgets in the catalogue and its <see cref="ShopItem"/> on an object of its own,
    /// so it keeps its state (and the tally) up to date while the shop is closed.</summary>
    public static ShopItem Tile(Runtime rt, SceneObject parent, Shop shop, CatalogueItem row, Vector2 at, FocusScreen? focus = null)
    {
        var pics = rt.Pictures;
        var bg = UiKit.Image(parent, "Tile " + row.Name, UiKit.TopLeft, at, new Vector2(TileW, TileH), TileDefault, corner: 22);
        var t = bg.Object;
        // The suffix keeps a gadget's shop entry from sharing its name with an object called by
        // the gadget's bare name, which matters wherever objects are found by name.
        var itemObj = rt.CreateObject(row.Type == "Gadget" ? row.Name + " stock" : row.Name);
        var item = itemObj.Add<ShopItem>();
        item.ShopManager = shop;
        item.Name = row.Name;
        item.Price = row.Price;
        item.StartingItem = row.StartingItem;
        item.ArrayID = row.ArrayID;
        item.Type = row.Type;
        item.CurrencyType = row.CurrencyType;
        item.SpecialItem = row.SpecialItem;
        item.SpecialOwnExeption = row.SpecialOwnExeption;
        item.GadgetBundle = row.GadgetBundle;
        item.PurchaseNoise = Sounds.CoinPickup;
        item.EquipNoise = Sounds.GunPickup;
        item.Background = bg;
        item.DefaultColor = TileDefault;
        item.EquippedColor = TileEquipped;
        item.InactiveColor = TileInactive;
        item.HiddenColor = TileHidden;
        item.ehideColor = Color.Black.WithAlpha(0.85f);
        item.eshowColor = Color.White;
        item.CurrencyIcon = pics.Get(ShopArt.Coin);
        item.PremiumIcon = pics.Get(ShopArt.GoldBar);
        item.DiamondIcon = pics.Get(ShopArt.Diamond);
        item.EmptyIcon = pics.Get(ShopArt.Empty);
        item.LevelLock = pics.Get(ShopArt.LevelLock);
        item.HSLock = pics.Get(ShopArt.ScoreLock);
        item.EggLock = pics.Get(ShopArt.EggLock);
        if (row.Type == "Gun")
        {
            // For guns ArrayID is an index into Guns.Facts() and must lie within it. The seven
            // values are unpacked by position, in the same order as the statistics lines that
            // ConfirmWindow hands to the Shop; other types leave them unset.
            var s = ShopCatalogue.GunStats(Guns.Facts()[row.ArrayID]);
            (item.DV, item.MV, item.CV, item.RV, item.KV, item.WV, item.PV) = s;
        }

        // The button sits on the tile's background object, which is where Build looks for it
        // through Background when it picks the first focus.
        var button = t.Add<Button>();
        button.OnClick = () =>
        {
            // The focus comes back to this tile when its confirm window closes.
            if (focus != null) focus.First = button;
            item.Tap();
        };

        UiKit.Text(t, "Name", row.Name, UiKit.Top, new Vector2(0, -14), new Vector2(TileW - 20, 48), 36, Palette.Bone);
        var picture = pics.Get(ShopCatalogue.Picture(row));
        var img = UiKit.Image(t, "ItemImg", UiKit.Top, new Vector2(0, -66), new Vector2(200, 150), Color.White, picture);
        img.PreserveAspect = true;
        item.ItemImg = img;
        // The pattern takes in all three type names before the && applies, so a starting weapon,
        // item or helmet is not upgradable, whichever of the three it is. Guns and gadgets never
        // are.
        var upgradable = row.Type is "Weapon" or "Item" or "Helmet" && !row.StartingItem;
        // Starting gear never levels, and the bare starting pack and head give nothing to show.
        if (upgradable) item.Curlvl = UiKit.Text(t, "Curlvl", "", UiKit.TopRight, new Vector2(-14, -62), new Vector2(90, 40), 30, Palette.Diamond, TextAlign.Right);
        // A starting weapon is not upgradable yet still gets this line, while a starting item or
        // helmet does not.
        if (upgradable || row.Type == "Weapon")
            item.Bonuses = UiKit.Text(t, "Bonuses", "", UiKit.Bottom, new Vector2(0, 84), new Vector2(TileW - 20, 40), 30, Palette.Toxic);

        var priceRow = UiKit.Node(t, "PriceRow", UiKit.Bottom, new Vector2(0, 16), new Vector2(TileW - 30, 64));
        // Reads CurrencyIcon, so the icons must already be set on the item. The coin is only the
        // starting picture, whatever currency the row is priced in.
        item.CurrencyImage = UiKit.Image(priceRow, "CurrencyImage", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(56, 56), Color.White, item.CurrencyIcon);
        item.CurrencyImage.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        item.PriceDisplay = UiKit.Text(priceRow, "PriceDisplay", "", UiKit.Center, new Vector2(30, 0), new Vector2(TileW - 100, 60), 44, Palette.Bone);

        if (row.Type == "Gadget")
        {
            // These two lines sit at the same height as Bonuses. They cannot collide, because a
            // gadget is neither upgradable nor a weapon and so has no Bonuses line.
            item.GadgetAmount = UiKit.Text(t, "GadgetAmount", "", UiKit.Bottom, new Vector2(-50, 84), new Vector2(150, 40), 30, Palette.Ash, TextAlign.Left);
            item.GadgetBundleText = UiKit.Text(t, "GadgetBundleText", "", UiKit.Bottom, new Vector2(75, 84), new Vector2(90, 40), 34, Palette.Gold, TextAlign.Right);
        }
        // For rows that are not upgradable the item's diamond panel, bar, line and prestige banner
        // are left unassigned.
        if (upgradable) DiamondPanels(rt, t, item);
        Badges(rt, t, item, shop);
        return item;
    }

    /// <summary>The diamonds-needed panel with its bar and line, and the prestige-ready banner.</summary>
    static void DiamondPanels(Runtime rt, SceneObject tile, ShopItem item)
    {
        var req = UiKit.Node(tile, "diamondreq", UiKit.TopLeft, new Vector2(14, -70), new Vector2(34, 110));
        item.diamondreq = req.Add<OpacityGroup>();
        item.diamondreq.Alpha = 0;
        item.diamondreq.BlocksPointer = false;
        // The track takes its height from the item's DiamondBarHeight, the same value that empties
        // the fill below, so the two stay in step if it changes.
        var track = UiKit.Image(req, "DiamondTrack", UiKit.Top, Vector2.Zero, new Vector2(26, item.DiamondBarHeight), Palette.Ink, corner: 6);
        var fill = UiKit.Image(track.Object, "diamondbar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Diamond, corner: 6);
        item.diamondbar = fill.Object.Get<UiRect>()!.Stretch();
        // The fill is stretched over the track and then its top edge is pulled down by the whole
        // track height, so the bar starts empty. Raising this offset toward 0 fills it from the
        // bottom up.
        item.diamondbar.OffsetMax = new Vector2(0, -item.DiamondBarHeight);
        UiKit.Image(req, "DiamondMark", UiKit.Bottom, new Vector2(0, 0), new Vector2(34, 34), Color.White, rt.Pictures.Get(ShopArt.Diamond));
        item.dtext = UiKit.Text(tile, "dtext", "", UiKit.Bottom, new Vector2(0, 124), new Vector2(TileW - 20, 34), 28, Palette.Diamond);
        // dtext fades with the panel: it belongs to the upgrading screen.
        item.dtext.Object.Add<OpacityGroup>().BlocksPointer = false;
        // The line hangs on the tile and not on the panel, which is only 34 wide, so it does not
        // inherit the panel's opacity and needs this link to fade with it.
        tile.Add<FadeWith>().Set(item.dtext.Object.Get<OpacityGroup>()!, item.diamondreq);

        var pb = UiKit.Image(tile, "pbar", UiKit.Center, new Vector2(0, 40), new Vector2(TileW - 30, 60), Palette.BloodDark.WithAlpha(0.92f), corner: 12);
        item.pbar = pb.Object.Add<OpacityGroup>();
        item.pbar.Alpha = 0;
        item.pbar.BlocksPointer = false;
        var pt = UiKit.Text(pb.Object, "PrestigeReady", "PRESTIGE READY", UiKit.Center, Vector2.Zero, Vector2.Zero, 32, Palette.Gold);
        pt.Object.Get<UiRect>()!.Stretch();
    }

    /// <summary>"EQUIPPED" ribbon and the can-upgrade arrow, so a tile's state reads at a glance.</summary>
    static void Badges(Runtime rt, SceneObject tile, ShopItem item, Shop shop)
    {
        var ribbon = UiKit.Image(tile, "EquippedRibbon", UiKit.Top, new Vector2(0, -176), new Vector2(170, 38), Palette.Gold, corner: 8);
        var rt2 = UiKit.Text(ribbon.Object, "Label", "EQUIPPED", UiKit.Center, Vector2.Zero, Vector2.Zero, 26, Palette.Ink);
        rt2.Shadow = false;
        rt2.Object.Get<UiRect>()!.Stretch();
        var arrow = UiKit.Image(tile, "UpgradeArrow", UiKit.TopRight, new Vector2(-10, -100), new Vector2(48, 48), Color.White, rt.Pictures.Get(ShopArt.Arrow));
        // Placed on the tile and not on the ribbon or arrow, so hiding either one does not hide
        // the object that has to show it again.
        var badges = tile.Add<TileBadges>();
        badges.Item = item;
        badges.Shop = shop;
        badges.Ribbon = ribbon.Object;
        badges.Arrow = arrow.Object;
    }

    static (Button confirm, Button cancel, Button prestige, Button prestigeCancel, Button statsClose) ConfirmWindow(Runtime rt, SceneObject overlay, Shop shop)
    {
        var dim = UiKit.Image(overlay, "ConfirmWindow", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.7f));
        dim.Object.Get<UiRect>()!.Stretch();
        dim.BlocksPointer = true;
        dim.Object.Visible = false;
        var win = dim.Object;
        shop.ConfirmWindow = win;
        var focus = win.Add<FocusScreen>();
        // Esc takes the same way out as the CANCEL and CLOSE buttons of all three panels, so
        // closing behaves alike however it is asked for.
        focus.Back = shop._CloseConfirmWindow;
        // Two small empty nodes that mark positions for the statistics panel. At -640 its 460
        // width spans -870 to -410, just clear of the 800 wide buy panel that begins at -400;
        // widening either panel means moving this mark.
        shop.GSMLeft = UiKit.Node(win, "GSMLeft", UiKit.Center, new Vector2(-640, 0), new Vector2(10, 10)).Get<UiRect>();
        shop.GSMMiddle = UiKit.Node(win, "GSMMiddle", UiKit.Center, Vector2.Zero, new Vector2(10, 10)).Get<UiRect>();

        // Buy or upgrade.
        var panel = UiKit.Image(win, "ConfirmPanel", UiKit.Center, Vector2.Zero, new Vector2(800, 680), Palette.PanelDark, corner: 28);
        var p = panel.Object;
        shop.ConfirmPanel = p;
        shop.ConfirmationOrUpgradeText = UiKit.Text(p, "ConfirmationOrUpgradeText", "", UiKit.Top, new Vector2(0, -30), new Vector2(740, 70), 56, Palette.Bone);
        shop.ConfirmationImg = UiKit.Image(p, "ConfirmationImg", UiKit.Top, new Vector2(0, -110), new Vector2(280, 210), Color.White);
        shop.ConfirmationImg.PreserveAspect = true;
        shop.ConfirmationName = UiKit.Text(p, "ConfirmationName", "", UiKit.Top, new Vector2(0, -330), new Vector2(740, 64), 52, Palette.Gold);
        shop.ConfirmationBonuses = UiKit.Text(p, "ConfirmationBonuses", "", UiKit.Top, new Vector2(0, -396), new Vector2(740, 50), 38, Palette.Toxic);
        var priceRow = UiKit.Node(p, "PriceRow", UiKit.Top, new Vector2(0, -456), new Vector2(420, 80));
        shop.MoneyIcon = UiKit.Image(priceRow, "MoneyIcon", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 72), Color.White);
        shop.MoneyIcon.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        shop.ConfirmationPrice = UiKit.Text(priceRow, "ConfirmationPrice", "", UiKit.Center, new Vector2(40, 0), new Vector2(320, 80), 60, Palette.Bone);
        var confirm = UiKit.Button(p, "ConfirmButton", "CONFIRM", UiKit.Bottom, new Vector2(-190, 36), new Vector2(340, 110), shop.CompletePurchase, Confirm, 50);
        var cancel = UiKit.Button(p, "CancelButton", "CANCEL", UiKit.Bottom, new Vector2(190, 36), new Vector2(340, 110), shop._CloseConfirmWindow, Palette.ButtonMuted, 50);

        // Gun statistics, beside the buy panel or alone in the middle.
        var stats = UiKit.Image(win, "GunStatMenu", UiKit.Center, Vector2.Zero, new Vector2(460, 680), Palette.PanelDark, corner: 28);
        // The statistics and prestige panels start hidden and the buy panel does not, so the
        // window's initial state is the buy panel alone.
        stats.Object.Visible = false;
        shop.GunStatMenu = stats.Object;
        UiKit.Text(stats.Object, "StatsTitle", "STATS", UiKit.Top, new Vector2(0, -24), new Vector2(420, 64), 50, Palette.Bone);
        // Line i starts 104 + 62 * i below the top, so the seventh starts at 476 and ends at 532,
        // while CLOSE begins at 680 - 30 - 96 = 554. An eighth line would run into the button. The
        // array is then dealt out by position, so its order decides which value shows on which
        // line.
        var lines = new UiText[7];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = UiKit.Text(stats.Object, "Stat" + i, "", UiKit.TopLeft, new Vector2(34, -104 - i * 62), new Vector2(400, 56), 36, Palette.Bone, TextAlign.Left);
        (shop.DamageValue, shop.MsgValue, shop.ClipValue, shop.RoFValue, shop.KnockbackValue, shop.WeightValue, shop.PowerValue) =
            (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5], lines[6]);
        var statsClose = UiKit.Button(stats.Object, "StatsClose", "CLOSE", UiKit.Bottom, new Vector2(0, 30), new Vector2(300, 96), shop._CloseConfirmWindow, Palette.ButtonMuted, 46);

        // Prestige offer.
        var pres = UiKit.Image(win, "PrestigeMenu", UiKit.Center, Vector2.Zero, new Vector2(800, 680), Palette.PanelDark, corner: 28);
        pres.Object.Visible = false;
        shop.PrestigeMenu = pres.Object;
        UiKit.Text(pres.Object, "PrestigeTitle", "PRESTIGE?", UiKit.Top, new Vector2(0, -30), new Vector2(740, 70), 56, Palette.Gold);
        shop.PrestigeConfirmationImg = UiKit.Image(pres.Object, "PrestigeConfirmationImg", UiKit.Top, new Vector2(0, -110), new Vector2(280, 210), Color.White);
        shop.PrestigeConfirmationImg.PreserveAspect = true;
        shop.PrestigeConfirmationName = UiKit.Text(pres.Object, "PrestigeConfirmationName", "", UiKit.Top, new Vector2(0, -330), new Vector2(740, 64), 52, Palette.Bone);
        var why = UiKit.Text(pres.Object, "PrestigeWhy", "It goes back to level 1 for free. Every 2 prestiges raise the max level of all gear by one.",
            UiKit.Top, new Vector2(0, -400), new Vector2(700, 110), 34, Palette.Ash);
        why.Wrap = true;
        var prestige = UiKit.Button(pres.Object, "PrestigeButton", "PRESTIGE", UiKit.Bottom, new Vector2(-190, 36), new Vector2(340, 110), shop.PrestigeItem, Palette.Button, 50);
        var prestigeCancel = UiKit.Button(pres.Object, "PrestigeCancel", "CANCEL", UiKit.Bottom, new Vector2(190, 36), new Vector2(340, 110), shop._CloseConfirmWindow, Palette.ButtonMuted, 50);
        focus.First = confirm; // else the first shown: the statistics' close or the prestige button
        return (confirm, cancel, prestige, prestigeCancel, statsClose);
    }
}

/// <summary>Shows a tile's "EQUIPPED" ribbon and its can-upgrade arrow.</summary>
public sealed class TileBadges : Behaviour
{
    /// <summary>
    /// Both must be set before the badges follow the item's state; while either is null they stay
    /// as they were built.
    /// </summary>
    public ShopItem? Item;
    public Shop? Shop;
    public SceneObject? Ribbon, Arrow;

    protected override void OnFrame()
    {
        if (Item == null || Shop == null) return;
        // The ribbon belongs to the buying view, so it goes away while the shop is in upgrades,
        // even on equipped gear.
        if (Ribbon != null) Ribbon.Visible = !Shop.InUpgrades && Item.IsOwned && Item.IsEquipped;
        // The comparison is strict: with a cap of 6, an item at level 5 can show the arrow and one
        // at level 6 cannot, until the cap rises.
        if (Arrow != null) Arrow.Visible = Item.IsUpgradable && Item.upgrade && Item.Level < Shop.CurrentUpgradeMax;
    }
}

/// <summary>Scrolls the catalogue so the button the keyboard or gamepad focused is in view.</summary>
public sealed class KeepFocusInView : Behaviour
{
    public ScrollPanel? Scroll;
    /// <summary>Room kept between the focused tile and the view's edge.</summary>
    public float Margin = 30f;

    /// <summary>
    /// The button focused on the previous frame, or null when there was none; it exists only to
    /// notice a change.
    /// </summary>
    Button? last;

    protected override void OnFrame()
    {
        // Only when the focus moves: the wheel and dragging scroll freely while a tile keeps the focus.
        var now = Runtime.Ui.Navigation.Focused;
        if (now == last) return;
        // Stored before the checks below, so focus on a button outside the catalogue is remembered
        // too, and returning to the same tile counts as a new move and scrolls again.
        last = now;
        if (Scroll?.Content is not { } content || now is not { } focused) return;
        // Buttons in the header or the confirm window are not part of the scrolled content, so
        // focusing them must not move it.
        if (!Under(focused.Object.Transform, content.Transform)) return;
        var view = Scroll.Object.Get<UiRect>()!.CanvasRect;
        var r = focused.Object.Get<UiRect>()!.CanvasRect;
        // Moves by just the missing distance, and not at all if the tile already fits. With the
        // view starting at 320 and a tile at 300, the offset grows by 320 + 30 - 300 = 50. At the
        // far edge, a tile ending at 1240 in a view ending at 1000 lowers it by 1240 - 970 = 270.
        // A tile too tall for both margins is aligned by the first edge.
        if (r.Y < view.Y + Margin) Scroll.Offset += view.Y + Margin - r.Y;
        else if (r.Y + r.H > view.Y + view.H - Margin) Scroll.Offset -= r.Y + r.H - (view.Y + view.H - Margin);
    }

    /// <summary>
    /// Climbs the parent chain from t until it meets root or runs out. It starts at the parent, so
    /// root does not count as being under itself.
    /// </summary>
    static bool Under(Transform t, Transform root)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}

/// <summary>Keeps one opacity group at another's opacity.</summary>
public sealed class FadeWith : Behaviour
{
    /// <summary>
    /// Both are null until Set is called, and until then OnFrame does nothing.
    /// </summary>
    OpacityGroup? follower, leader;

    public void Set(OpacityGroup follower, OpacityGroup leader)
    {
        this.follower = follower;
        this.leader = leader;
    }

    protected override void OnFrame()
    {
        // Overwrites the follower's opacity on each frame, so a value set on the follower directly
        // does not last; change the leader instead.
        if (follower != null && leader != null) follower.Alpha = leader.Alpha;
    }
}
