using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The game scene's arena events: the advert component, the loot-crate offer and its crates, the
/// perks' panel and badge, the closing dead zone, the night's flashlight and the quick tips.
/// </summary>
public static class ArenaEvents
{
    /// <summary>Physics layer of the dead-zone walls: only the player (layer 0) meets them.</summary>
    public const int DeadZoneLayer = 4;
    /// <summary>Inner edge of the dead-zone walls before the first close, and after it.</summary>
    const float StartEdge = 25.5f, FirstCloseEdge = 23f;
    const float WallThickness = 30f;

    public static void Build(Runtime rt, GameScene.Parts parts)
    {
        var p = parts.Player;
        var zm = parts.Director;
        var prompter = rt.FindByName("MsgPrompter")?.Get<MsgPrompter>();

        var ads = rt.CreateObject("PlayAd").Add<PlayAd>();
        ads.P = p;
        ads.Prompter = prompter;
        ads.SoundGen = rt.CreateObject("AdAudio").Add<AudioSource>();
        ads.RewardedAdSound = Sounds.DiamondChime;
        p.AdMachine = ads;
        parts.Ads = ads;

        var perkAudio = p.Object.AddChild("PerkVoice").Add<AudioSource>();
        BuildPerkPanels(rt, parts, perkAudio);
        var crates = BuildCrates(rt, parts, ads, perkAudio);
        ads.cm = crates;
        zm.cm = crates;
        zm.DM = BuildDeadZone(rt, parts.Places);
        parts.DeadZone = zm.DM;
        if (parts.Weapons != null) parts.Weapons.DM = zm.DM;
        BuildNight(parts);
        BuildTips(parts.Places, zm);
    }

    // ---------------------------------------------------------------- perks

    static void BuildPerkPanels(Runtime rt, GameScene.Parts parts, AudioSource perkAudio)
    {
        var pm = parts.Perks;
        Perks.Fill(pm, rt.Pictures);
        pm.P = parts.Player;
        pm.WM = parts.Weapons;
        pm.PerkSound = perkAudio;
        pm.PerkClip = Sounds.PerkPickup;

        // The perk's card slides up into the bottom place when a perk is drawn; the tip waits behind it.
        OpacityGroup group = null!;
        var slot = RegionQueue.Slot(parts.Places.Bottom, "PerkInfo", PerkCardHeight, () => group.Alpha > 0.01f, fromBottom: true, first: true);
        var panel = UiKit.Image(slot, "PerkInfo", UiKit.Bottom, new Vector2(0, -PerkCardHeight - 20), new Vector2(900, PerkCardHeight), Palette.PanelDark, corner: 26);
        var rect = panel.Object.Get<UiRect>()!;
        group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        pm.PerkImgHolder = UiKit.Image(panel.Object, "PerkImg", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(150, 150), Color.White);
        UiKit.Text(panel.Object, "Caption", "PERK UNTIL THE NEXT WAVE ENDS", UiKit.TopLeft, new Vector2(200, -14), new Vector2(680, 36), 26, Palette.Ash, TextAlign.Left);
        pm.PerkNameHolder = UiKit.Text(panel.Object, "PerkName", "", UiKit.TopLeft, new Vector2(200, -50), new Vector2(680, 60), 50, Palette.Gold, TextAlign.Left);
        pm.PerkDescriptionHolder = UiKit.Text(panel.Object, "PerkDescription", "", UiKit.TopLeft, new Vector2(200, -112), new Vector2(680, 78), 30, Palette.Bone, TextAlign.Left);
        pm.PerkDescriptionHolder.Wrap = true;
        pm.PerkDescriptionHolder.VAlign = VerticalAlign.Top;
        var anim = panel.Object.Add<Animator>();
        anim.AddState(new AnimationState("UpSlide", 0.4f, false, (_, t) => Slide(rect, group, Ease(t))));
        anim.AddState(new AnimationState("DownSlide", 0.4f, false, (_, t) => Slide(rect, group, 1 - Ease(t))));
        pm.DisplayPerkAnim = anim;

        // The badge of the active perk, beside the wave line.
        var badge = UiKit.Node(parts.Places.Vitals, "ActivePerk", UiKit.TopLeft, new Vector2(450, -140), new Vector2(84, 84));
        pm.ActivePerkHolder = badge.Add<OpacityGroup>();
        pm.ActivePerkHolder.Alpha = 0;
        pm.ActivePerkHolder.BlocksPointer = false;
        pm.ActivePerkDisplayer = UiKit.Image(badge, "Img", UiKit.Center, Vector2.Zero, new Vector2(84, 84), Color.White);
    }

    const float PerkCardHeight = 200, TipHeight = 110;

    // ---------------------------------------------------------------- crates

    static CrateManager BuildCrates(Runtime rt, GameScene.Parts parts, PlayAd ads, AudioSource landAudio)
    {
        var cm = rt.CreateObject("CrateManager").Add<CrateManager>();
        cm.Ads = ads;
        cm.Player = parts.Player.Transform;
        cm.ZM = parts.Director;
        cm.PMFillIn = parts.Perks;
        cm.LootCrateDropSpot = rt.CreateObject("LootCrateDropSpot").Transform;
        // Below the middle, clear of the intermission panel at the top of the screen.
        cm.LootCrateDropSpot.Position = new Vector2(0f, -3f);
        cm.TimeOfferActivated = 7f;

        // The offer: a panel in its place on the right, with the button and the shrinking time bar.
        var panel = UiKit.Image(parts.Places.Offer, "CrateOffer", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.PanelDark, corner: 26);
        panel.Object.Get<UiRect>()!.Stretch();
        cm.CrateAdObject = panel.Object.Add<OpacityGroup>();
        cm.CrateAdObject.Alpha = 0;
        UiKit.Image(panel.Object, "Crate", UiKit.TopLeft, new Vector2(16, -14), new Vector2(90, 90), Color.White, rt.Pictures.Get(ArenaArt.Crate));
        UiKit.Text(panel.Object, "Title", "LOOT CRATE!", UiKit.TopLeft, new Vector2(122, -12), new Vector2(344, 50), 44, Palette.Gold, TextAlign.Left);
        UiKit.Text(panel.Object, "Hint", "a perk for an advert", UiKit.TopLeft, new Vector2(122, -62), new Vector2(344, 36), 26, Palette.Bone, TextAlign.Left);
        UiKit.Button(panel.Object, "CrateAdButton", "WATCH  (Enter)", UiKit.Bottom, new Vector2(0, 40), new Vector2(420, 62), cm.RequestLootAd, fontSize: 36);
        // The bar's right edge runs in by 300 units as the offer runs out: a 300-unit track.
        var track = UiKit.Image(panel.Object, "BarTrack", UiKit.Bottom, new Vector2(0, 14), new Vector2(300, 16), Color.FromHex("#2A1A18"), corner: 6);
        var bar = UiKit.Image(track.Object, "Bar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Gold, corner: 6);
        cm.Bar = bar.Object.Get<UiRect>()!.Stretch();
        panel.Object.Visible = false;

        var keys = rt.CreateObject("CrateOfferKeys").Add<CrateOfferKeys>();
        keys.Crates = cm;

        // The one-perk prompt, among the notices.
        var opp = rt.CreateObject("OnePerkPrompt").Add<OnePerkPrompt>();
        opp.cg = Hud.Notice(parts.Places.Notices, "OnePerkPrompt", "Only one perk can be active at a time", Palette.PanelDark, 38).Group;
        cm.OPP = opp;

        var crate = rt.Pictures.Get(ArenaArt.Crate);
        var shadow = rt.Pictures.Get(ArenaArt.CrateShadow);
        var spark = rt.Pictures.Get(ArenaArt.Spark);
        cm.LootCrate = new Template("LootCrate", root =>
        {
            var s = root.Add<Sprite>();
            s.Picture = shadow;
            s.Size = new Vector2(1.4f, 1.4f);
            s.Order = 5;
            var fx = root.Add<ParticleEffect>();
            fx.Picture = spark;
            fx.Burst = 24;
            fx.LifeMin = 0.3f; fx.LifeMax = 0.6f;
            fx.SpeedMin = 2f; fx.SpeedMax = 5f;
            fx.SizeStart = 0.25f; fx.SizeEnd = 0.02f;
            fx.StartColor = Palette.Gold;
            fx.Additive = true;
            fx.Order = 30;

            var box = root.AddChild("Crate");
            var lookObject = box.AddChild("Look");
            var look = lookObject.Add<Sprite>();
            look.Picture = crate;
            look.Size = new Vector2(1.1f, 1.1f);
            look.Order = 18;
            var area = box.Add<CircleCollider>();
            area.Radius = 0.55f;
            area.IsTrigger = true;
            area.Layer = 2;
            var lc = box.Add<Lootcrate>();
            lc.scale = 5f;
            lc.MinScale = 1f;
            lc.CrateColor = look;
            lc.Look = lookObject.Transform;
            lc.blink = fx;
            lc.CrateParent = root;
            lc.LandSound = landAudio;
            lc.LandClip = Sounds.CrateLand;
            lookObject.Transform.LocalScale = new Vector2(lc.scale, lc.scale);
        });
        parts.Crates = cm;
        return cm;
    }

    // ---------------------------------------------------------------- dead zone

    static DeadzoneManager BuildDeadZone(Runtime rt, HudRegions.Places places)
    {
        rt.Physics.SetLayersCollide(DeadZoneLayer, 1, false);
        rt.Physics.SetLayersCollide(DeadZoneLayer, 2, false);
        rt.Physics.SetLayersCollide(DeadZoneLayer, DeadZoneLayer, false);
        rt.Physics.SetLayersCollide(DeadZoneLayer, ArsenalScene.MeleeLayer, false);

        var dm = rt.CreateObject("DeadzoneManager").Add<DeadzoneManager>();
        dm.closeTime = 4f;
        dm.closeAmount = 1.5f;
        dm.MaxCloses = 10f;
        dm.WaveCount = 2f;
        // The side walls span the gap between the top and bottom walls.
        dm.crushedScale = 2f * StartEdge + WallThickness;

        var zone = rt.CreateObject("DeadZone");
        const float half = WallThickness / 2f;
        ReadOnlySpan<(string name, Vector2 dir, string step, bool side, string body)> walls =
        [
            ("Left", new(-1, 0), "Right", true, ArenaArt.DeadWallSide),
            ("Right", new(1, 0), "Left", true, ArenaArt.DeadWallSide),
            ("Top", new(0, 1), "Down", false, ArenaArt.DeadWallTop),
            ("Bottom", new(0, -1), "Up", false, ArenaArt.DeadWallBottom),
        ];
        dm.zones = new SceneObject[walls.Length];
        dm.zoneTarget = new SceneObject[walls.Length];
        dm.zoneDirection = new string[walls.Length];
        dm.yscaleaffected = new bool[walls.Length];
        var edges = new Sprite[walls.Length];
        for (var i = 0; i < walls.Length; i++)
        {
            var (name, dir, step, side, body) = walls[i];
            var w = zone.AddChild("DeadzoneWall" + name, dir * (StartEdge + half));
            w.Tag = "Deadzone";
            // The wall darkens outward from a lit inner edge, so it reads as a wall and where it begins is plain.
            var s = w.Add<Sprite>();
            s.Picture = rt.Pictures.Get(body);
            // Side walls are one unit tall, scaled to their height; top and bottom span the arena and more.
            s.Size = side ? new Vector2(WallThickness, 1f) : new Vector2(2f * StartEdge + 2f * WallThickness, WallThickness);
            s.FlipX = name == "Right";
            s.Order = 60;
            var box = w.Add<BoxCollider>();
            box.Size = s.Size;
            box.IsTrigger = true;
            box.Layer = DeadZoneLayer;
            var edge = w.AddChild("Edge", -dir * half).Add<Sprite>();
            edge.Picture = rt.Pictures.Get(side ? ArenaArt.DeadEdgeAlongY : ArenaArt.DeadEdgeAlongX);
            edge.Size = side ? new Vector2(EdgeWidth, 1f) : new Vector2(s.Size.X, EdgeWidth);
            edge.Order = 61;
            edge.Opacity = EdgeAtRest;
            edges[i] = edge;
            if (side) w.Transform.LocalScale = new Vector2(1f, dm.crushedScale);
            var target = zone.AddChild("DeadzoneTarget" + name, dir * (FirstCloseEdge + half));
            dm.zones[i] = w;
            dm.zoneTarget[i] = target;
            dm.zoneDirection[i] = step;
            dm.yscaleaffected[i] = side;
        }

        // The close prompt, among the notices.
        var (_, group) = Hud.Notice(places.Notices, "DeadzonePrompt", "THE DEAD ZONE IS CLOSING IN", Palette.BloodDark.WithAlpha(0.9f), 44);
        var anim = group.Object.Add<Animator>();
        anim.AddState(new AnimationState("DeadzoneClosePrompt", 0.35f, false, (_, t) => Fade(group, Ease(t))));
        anim.AddState(new AnimationState("DeadzoneCloseDisappear", 0.6f, false, (_, t) => Fade(group, 1 - t)));
        dm.DZCloseAnim = anim;

        // The glitch is the walls' own: their edges flare and flicker while the warning lasts, in the
        // arena and nowhere else, and settle when it stops.
        var flicker = zone.Add<Animator>();
        flicker.AddState(new AnimationState("Glitch", 0.5f, true, (_, t) =>
        {
            var k = (int)(t * 10f);
            var a = k % 4 == 3 ? 0.35f : 0.75f + 0.25f * MathF.Sin(t * MathF.Tau);
            foreach (var e in edges) e.Opacity = a;
        }));
        dm.GlitchAnim = flicker;
        var look = zone.Add<DeadZoneEdges>();
        look.Anim = flicker;
        look.Edges = edges;
        look.AtRest = EdgeAtRest;
        return dm;
    }

    /// <summary>World units across a wall's lit edge, and how bright it is between warnings.</summary>
    const float EdgeWidth = 1.2f, EdgeAtRest = 0.7f;

    // ---------------------------------------------------------------- night

    static void BuildNight(GameScene.Parts parts)
    {
        var zm = parts.Director;
        var p = parts.Player;
        // The character faces +x; a light's cone points along its object's up, so turn it a quarter.
        var beam = p.Object.AddChild("Flashlight", new Vector2(0.3f, 0f));
        beam.Transform.LocalRotation = -90f;
        var light = beam.Add<PointLight>();
        light.ConeAngle = 70f;
        light.Intensity = 0f;
        zm.Flashlight = light;
        zm.LightIntensity = 8f;
        zm.DefaultRange = 10f;
        zm.ExtendedRange = 14f;
        zm.CurRange = zm.DefaultRange;
        zm.lightChangeSpeed = 1f;
        // A faint glow all round the character, so what bites from behind is not wholly unseen.
        var halo = p.Object.AddChild("Halo").Add<PointLight>();
        halo.Range = 2.6f;
        halo.Intensity = 0.85f;
    }

    // ---------------------------------------------------------------- tips

    static void BuildTips(HudRegions.Places places, ZombieManager zm)
    {
        OpacityGroup group = null!;
        var slot = RegionQueue.Slot(places.Bottom, "QuickTip", TipHeight, () => group.Alpha > 0.01f, fromBottom: true);
        var panel = UiKit.Image(slot, "QuickTip", UiKit.Bottom, new Vector2(0, -TipHeight - 20), new Vector2(1100, TipHeight), Palette.PanelDark, corner: 24);
        var rect = panel.Object.Get<UiRect>()!;
        group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        UiKit.Text(panel.Object, "Label", "TIP", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(100, 60), 40, Palette.Gold, TextAlign.Left);
        zm.QuickTipText = UiKit.Text(panel.Object, "TipText", "", new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(930, TipHeight - 14), 34, Palette.Bone, TextAlign.Left);
        zm.QuickTipText.Wrap = true;
        var anim = panel.Object.Add<Animator>();
        anim.AddState(new AnimationState("QuickTipOpen", 0.45f, false, (_, t) => Slide(rect, group, Ease(t))));
        anim.AddState(new AnimationState("QuickTipClose", 0.45f, false, (_, t) => Slide(rect, group, 1 - Ease(t))));
        zm.QuickTip = anim;
        zm.QuickTips = Tips.All;
        zm.TipDisappearAt = 3f;
    }

    // ---------------------------------------------------------------- helpers

    static float Ease(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>A panel in a slot of the bottom place rises from below the screen's edge into the slot.</summary>
    static void Slide(UiRect rect, OpacityGroup group, float shown)
    {
        var hidden = -rect.Size.Y - 20f;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, hidden * (1 - shown));
        group.Alpha = shown;
    }

    static void Fade(OpacityGroup group, float alpha) => group.Alpha = alpha;
}

/// <summary>The dead zone's lit edges rest at one brightness whenever the warning's flicker is not playing.</summary>
public sealed class DeadZoneEdges : Behaviour
{
    public Animator? Anim;
    public Sprite[] Edges = [];
    public float AtRest = 1f;

    protected override void OnFrame()
    {
        if (Anim == null || Anim.IsPlaying) return;
        foreach (var e in Edges) e.Opacity = AtRest;
    }
}

/// <summary>Desktop keys for the crate offer: Enter, Space or the gamepad's South button press its button.</summary>
public sealed class CrateOfferKeys : Behaviour
{
    public CrateManager? Crates;

    protected override void OnFrame()
    {
        if (Crates == null || Crates.toa <= 0f || Runtime.Ads.IsShowing || Time.Scale == 0f) return;
        var panel = Crates.CrateAdObject?.Object;
        if (panel == null || !OfferKeys.Free(Runtime, panel)) return;
        var input = Input;
        var nav = Runtime.Ui.Navigation;
        // A press the focus used (closing an advert card, say) is not a second press here.
        if (input.WasPressed(Key.Enter) && !nav.Took(Key.Enter) || input.WasPressed(Key.Space) && !nav.Took(Key.Space)
            || input.PadPressed(PadButton.South) && !nav.Took(PadButton.South))
            Crates.RequestLootAd();
    }
}

/// <summary>When the offers' own keys may act.</summary>
public static class OfferKeys
{
    /// <summary>No text field has the keyboard, and no focus screen is open over <paramref name="offer"/>
    /// (one that holds it, such as a whole menu, leaves it free).</summary>
    public static bool Free(Runtime rt, SceneObject offer)
    {
        if (rt.Ui.Focused != null) return false;
        var screen = rt.Ui.Navigation.Screen;
        if (screen == null) return true;
        for (var t = offer.Transform; t != null; t = t.Parent)
            if (t.Object == screen.Object) return true;
        return false;
    }
}
