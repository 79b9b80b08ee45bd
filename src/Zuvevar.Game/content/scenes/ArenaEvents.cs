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

    public static void Build(Runtime rt, GameScene.Parts parts, SceneObject hud)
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
        BuildPerkPanels(rt, parts, hud, perkAudio);
        var crates = BuildCrates(rt, parts, hud, ads, perkAudio);
        ads.cm = crates;
        zm.cm = crates;
        zm.DM = BuildDeadZone(rt, hud);
        parts.DeadZone = zm.DM;
        if (parts.Weapons != null) parts.Weapons.DM = zm.DM;
        BuildNight(parts);
        BuildTips(hud, zm);
    }

    // ---------------------------------------------------------------- perks

    static void BuildPerkPanels(Runtime rt, GameScene.Parts parts, SceneObject hud, AudioSource perkAudio)
    {
        var pm = parts.Perks;
        Perks.Fill(pm, rt.Pictures);
        pm.P = parts.Player;
        pm.WM = parts.Weapons;
        pm.PerkSound = perkAudio;
        pm.PerkClip = Sounds.PerkPickup;

        // The info panel slides up from below the bottom edge when a perk is drawn.
        var panel = UiKit.Image(hud, "PerkInfo", UiKit.Bottom, new Vector2(0, -260), new Vector2(900, 200), Palette.PanelDark, corner: 26);
        var rect = panel.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 0f);
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        pm.PerkImgHolder = UiKit.Image(panel.Object, "PerkImg", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(150, 150), Color.White);
        pm.PerkImgHolder.Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        UiKit.Text(panel.Object, "Caption", "PERK UNTIL THE NEXT WAVE ENDS", UiKit.TopLeft, new Vector2(200, -18), new Vector2(680, 36), 26, Palette.Ash, TextAlign.Left)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        pm.PerkNameHolder = UiKit.Text(panel.Object, "PerkName", "", UiKit.TopLeft, new Vector2(200, -54), new Vector2(680, 60), 50, Palette.Gold, TextAlign.Left);
        pm.PerkNameHolder.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        pm.PerkDescriptionHolder = UiKit.Text(panel.Object, "PerkDescription", "", UiKit.TopLeft, new Vector2(200, -118), new Vector2(680, 60), 30, Palette.Bone, TextAlign.Left);
        pm.PerkDescriptionHolder.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        pm.PerkDescriptionHolder.Wrap = true;
        var anim = panel.Object.Add<Animator>();
        anim.AddState(new AnimationState("UpSlide", 0.4f, false, (_, t) => Slide(rect, group, -260, 300, Ease(t))));
        anim.AddState(new AnimationState("DownSlide", 0.4f, false, (_, t) => Slide(rect, group, -260, 300, 1 - Ease(t))));
        pm.DisplayPerkAnim = anim;

        // The badge of the active perk, under the level read-out.
        var badge = UiKit.Node(hud, "ActivePerk", UiKit.TopLeft, new Vector2(40, -250), new Vector2(96, 96));
        badge.Get<UiRect>()!.Pivot = new Vector2(0, 1);
        pm.ActivePerkHolder = badge.Add<OpacityGroup>();
        pm.ActivePerkHolder.Alpha = 0;
        pm.ActivePerkHolder.BlocksPointer = false;
        pm.ActivePerkDisplayer = UiKit.Image(badge, "Img", UiKit.Center, Vector2.Zero, new Vector2(96, 96), Color.White);
    }

    // ---------------------------------------------------------------- crates

    static CrateManager BuildCrates(Runtime rt, GameScene.Parts parts, SceneObject hud, PlayAd ads, AudioSource landAudio)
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

        // The offer: a panel on the right with the button and the shrinking time bar.
        var panel = UiKit.Image(hud, "CrateOffer", new Vector2(1f, 0.5f), new Vector2(-40, 60), new Vector2(460, 300), Palette.PanelDark, corner: 26);
        panel.Object.Get<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        cm.CrateAdObject = panel.Object.Add<OpacityGroup>();
        cm.CrateAdObject.Alpha = 0;
        UiKit.Image(panel.Object, "Crate", UiKit.Top, new Vector2(-150, -30), new Vector2(110, 110), Color.White, rt.Pictures.Get(ArenaArt.Crate))
            .Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.Text(panel.Object, "Title", "LOOT CRATE!", UiKit.Top, new Vector2(60, -36), new Vector2(300, 50), 44, Palette.Gold)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.Text(panel.Object, "Hint", "watch an advert for a perk", UiKit.Top, new Vector2(60, -90), new Vector2(300, 40), 26, Palette.Bone)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.Button(panel.Object, "CrateAdButton", "WATCH  (Enter)", UiKit.Bottom, new Vector2(0, 70), new Vector2(400, 84), cm.RequestLootAd, fontSize: 36);
        // The bar's right edge runs in by 300 units as the offer runs out: a 300-unit track.
        var track = UiKit.Image(panel.Object, "BarTrack", UiKit.Bottom, new Vector2(0, 28), new Vector2(300, 18), Color.FromHex("#2A1A18"), corner: 6);
        var bar = UiKit.Image(track.Object, "Bar", UiKit.Center, Vector2.Zero, Vector2.Zero, Palette.Gold, corner: 6);
        cm.Bar = bar.Object.Get<UiRect>()!.Stretch();
        panel.Object.Visible = false;

        var keys = rt.CreateObject("CrateOfferKeys").Add<CrateOfferKeys>();
        keys.Crates = cm;

        // The one-perk prompt.
        var promptPanel = UiKit.Image(hud, "OnePerkPrompt", UiKit.Center, new Vector2(0, 170), new Vector2(900, 80), Palette.PanelDark, corner: 20);
        var pg = promptPanel.Object.Add<OpacityGroup>();
        pg.Alpha = 0;
        pg.BlocksPointer = false;
        UiKit.Text(promptPanel.Object, "Text", "Only one perk can be active at a time", UiKit.Center, Vector2.Zero, new Vector2(880, 70), 38, Palette.Bone);
        var opp = rt.CreateObject("OnePerkPrompt").Add<OnePerkPrompt>();
        opp.cg = pg;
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

    static DeadzoneManager BuildDeadZone(Runtime rt, SceneObject hud)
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

        var picture = rt.Pictures.Get(ArenaArt.DeadWall);
        var zone = rt.CreateObject("DeadZone");
        const float half = WallThickness / 2f;
        ReadOnlySpan<(string name, Vector2 dir, string step, bool side)> walls =
        [
            ("Left", new(-1, 0), "Right", true),
            ("Right", new(1, 0), "Left", true),
            ("Top", new(0, 1), "Down", false),
            ("Bottom", new(0, -1), "Up", false),
        ];
        dm.zones = new SceneObject[walls.Length];
        dm.zoneTarget = new SceneObject[walls.Length];
        dm.zoneDirection = new string[walls.Length];
        dm.yscaleaffected = new bool[walls.Length];
        for (var i = 0; i < walls.Length; i++)
        {
            var (name, dir, step, side) = walls[i];
            var w = zone.AddChild("DeadzoneWall" + name, dir * (StartEdge + half));
            w.Tag = "Deadzone";
            var s = w.Add<Sprite>();
            s.Picture = picture;
            // Side walls are one unit tall, scaled to their height; top and bottom span the arena and more.
            s.Size = side ? new Vector2(WallThickness, 1f) : new Vector2(2f * StartEdge + 2f * WallThickness, WallThickness);
            s.Order = 60;
            var box = w.Add<BoxCollider>();
            box.Size = s.Size;
            box.IsTrigger = true;
            box.Layer = DeadZoneLayer;
            if (side) w.Transform.LocalScale = new Vector2(1f, dm.crushedScale);
            var target = zone.AddChild("DeadzoneTarget" + name, dir * (FirstCloseEdge + half));
            dm.zones[i] = w;
            dm.zoneTarget[i] = target;
            dm.zoneDirection[i] = step;
            dm.yscaleaffected[i] = side;
        }

        // The close prompt: drops in under the wave counter and leaves.
        var prompt = UiKit.Image(hud, "DeadzonePrompt", UiKit.Top, new Vector2(0, -330), new Vector2(980, 96), Palette.BloodDark.WithAlpha(0.9f), corner: 22);
        var rect = prompt.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 1f);
        var group = prompt.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        UiKit.Text(prompt.Object, "Text", "THE DEAD ZONE IS CLOSING IN", UiKit.Center, Vector2.Zero, new Vector2(960, 86), 52, Palette.Bone);
        var anim = prompt.Object.Add<Animator>();
        anim.AddState(new AnimationState("DeadzoneClosePrompt", 0.35f, false, (_, t) => Fade(group, Ease(t))));
        anim.AddState(new AnimationState("DeadzoneCloseDisappear", 0.6f, false, (_, t) => Fade(group, 1 - t)));
        dm.DZCloseAnim = anim;

        // The glitch: bars of colour jittering over the screen while the warning lasts.
        var glitch = UiKit.Image(hud, "Glitch", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0.8f), rt.Pictures.Get(ArenaArt.Glitch));
        var grect = glitch.Object.Get<UiRect>()!.Stretch();
        glitch.BlocksPointer = false;
        var ganim = glitch.Object.Add<Animator>();
        ganim.AddState(new AnimationState("Glitch", 0.5f, true, (_, t) =>
        {
            // Jumps between a few offsets, now and then fading out for a beat.
            var k = (int)(t * 10f);
            grect.OffsetMin = new Vector2(((k * 37) % 11 - 5) * 14f, ((k * 53) % 7 - 3) * 10f);
            grect.OffsetMax = grect.OffsetMin;
            glitch.Tint = Color.White.WithAlpha(k % 4 == 3 ? 0.05f : 0.3f);
        }));
        dm.GlitchAnim = ganim;
        glitch.Object.Add<ShowWhilePlaying>().Anim = ganim;
        return dm;
    }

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

    static void BuildTips(SceneObject hud, ZombieManager zm)
    {
        var panel = UiKit.Image(hud, "QuickTip", UiKit.Bottom, new Vector2(0, -160), new Vector2(1300, 100), Palette.PanelDark, corner: 24);
        var rect = panel.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 0f);
        var group = panel.Object.Add<OpacityGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        UiKit.Text(panel.Object, "Label", "TIP", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(100, 60), 40, Palette.Gold, TextAlign.Left)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        zm.QuickTipText = UiKit.Text(panel.Object, "TipText", "", UiKit.Center, new Vector2(50, 0), new Vector2(1120, 80), 36, Palette.Bone);
        var anim = panel.Object.Add<Animator>();
        anim.AddState(new AnimationState("QuickTipOpen", 0.45f, false, (_, t) => Slide(rect, group, -160, 290, Ease(t))));
        anim.AddState(new AnimationState("QuickTipClose", 0.45f, false, (_, t) => Slide(rect, group, -160, 290, 1 - Ease(t))));
        zm.QuickTip = anim;
        zm.QuickTips = Tips.All;
        zm.TipDisappearAt = 3f;
    }

    // ---------------------------------------------------------------- helpers

    static float Ease(float t) => 1 - (1 - t) * (1 - t);

    static void Slide(UiRect rect, OpacityGroup group, float hiddenY, float travel, float shown)
    {
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, hiddenY + travel * shown);
        group.Alpha = shown;
    }

    static void Fade(OpacityGroup group, float alpha) => group.Alpha = alpha;
}

/// <summary>Shows its object only while an animation plays (the glitch overlay goes with its animation).</summary>
public sealed class ShowWhilePlaying : Behaviour
{
    public Animator? Anim;

    protected override void OnFrame()
    {
        var img = Object.Get<UiImage>();
        if (img != null && Anim != null && !Anim.IsPlaying) img.Tint = img.Tint.WithAlpha(0f);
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
