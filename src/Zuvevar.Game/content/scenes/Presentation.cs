using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The look and feel of the game scene: the blur behind its pause and revive screens, ground
/// decorations, hit feedback and decals, the run recap on the death screen, the giants' health
/// bars, the crosshair and the on-screen sticks that show only when used. Built last, when every
/// screen it dresses exists.
/// </summary>
public static class Presentation
{
    /// <summary>Decals on the ground at once; the oldest is reused first.</summary>
    public const int DecalCount = 160;

    public static void Build(Runtime rt, GameScene.Parts parts, SceneObject hud, PauseMenu pause)
    {
        var p = parts.Player;
        Sticks(rt, parts, hud, out var sticks);
        var cross = Crosshair(rt, hud, p, sticks);
        Blur(rt, hud, pause, p);
        Decorations(rt);
        Juice(rt, parts);
        Recap(rt, parts);
        GiantBars(rt, hud);
        EdgeArrows(rt, hud, p);
        Crowds(rt, hud, parts);
        Bites(rt, hud, parts);
        var clear = rt.CreateObject("PickupClearance").Add<PickupClearance>();
        clear.PanelNames = ["HealthFrame", "GadgetPanel", "WeaponInfo", "GuidePanel", "SpecialInfBG", "CrateOffer", "PerkInfo", "QuickTip", HudRegions.Notices.Name];
        // The card and the guide are read while the guns lie about: their writing stays.
        clear.BackingOnlyNames = ["GuidePanel", "SpecialInfBG"];
        clear.Crates = parts.Crates;
        // Shots, hits, bites and deaths repeat fast: each plays a little higher or lower.
        foreach (var name in (ReadOnlySpan<string>)["EnemyAudio", "ImpactAudio", "GunAudio"])
            if (rt.FindByName(name)?.Get<AudioSource>() is { } source) source.PitchJitter = 0.07f;
        cross.Transform.MoveToFront();
        ButtonSounds(rt);
        OutlineTexts(hud);
    }

    /// <summary>Every line of the game's screen lies over the arena, from dark field to bright snow: each gets a dark ring.</summary>
    static void OutlineTexts(SceneObject hud)
    {
        var texts = new List<UiText>();
        hud.GetAllInChildren(texts, includeHidden: true);
        foreach (var t in texts) t.Outline = true;
    }

    /// <summary>The menu scene's blur behind its open panels, and its buttons' sound.</summary>
    public static void Menu(Runtime rt, SceneObject ui, SceneObject? shop)
    {
        var img = UiKit.Image(ui, "BackgroundBlur", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0f));
        img.Object.Get<UiRect>()!.Stretch();
        var blur = img.Object.Add<BlurScript>();
        blur.rend = img;
        blur.maxBlur = 5f;
        blur.InGame = false;
        // Panels on canvases of their own sort above this one; those on the menu's canvas go over the blur.
        blur.Leaderboard = rt.FindByName("LeaderboardPanel");
        blur.Reward = rt.FindByName("RewardScreen");
        blur.Shop = shop;
        if (SettingsMenu.Of(rt) is { } settings)
        {
            blur.Options = settings.Panel;
            blur.Tutorial = settings.Tutorial.Panel;
            blur.PatchNotes = settings.Notes.Panel;
            // The starter pack here is a small offer always on the menu, not a screen: it does not blur.
        }
        blur.Reward?.Transform.MoveToFront();
        ButtonSounds(rt);
    }

    /// <summary>Every button of the scene as built clicks through one shared sound source.</summary>
    static void ButtonSounds(Runtime rt)
    {
        var o = rt.CreateObject("SelectAudio");
        var player = o.Add<PlaySelectAudio>();
        player.MainAS = o.Add<AudioSource>();
        var click = Sounds.UiClick;
        var buttons = new List<Button>();
        foreach (var root in rt.Objects)
            if (root.Transform.Parent == null) root.GetAllInChildren(buttons, includeHidden: true);
        foreach (var b in buttons)
        {
            var press = b.OnClick;
            b.OnClick = () =>
            {
                player.PlaySelectedSoundEffect(click);
                press?.Invoke();
            };
        }
    }

    /// <summary>Each special kind: its name, its body picture and the colour of the ring it stands on.</summary>
    static readonly (string Name, string Body, string Ring)[] Kinds =
    [
        ("Sprinter", CharacterArt.SpeedyBody, "#FF9A3C"),
        ("Jumper", CharacterArt.JumperBody, "#B57BFF"),
        ("Bombie", CharacterArt.BombieBody, "#FF3B2F"),
        ("Sludger", CharacterArt.SludgeBody, "#7CFF4A"),
        ("Giant", CharacterArt.GiantBody, "#FFD23F"),
    ];

    public static Color RingColour(string kind)
    {
        foreach (var k in Kinds) if (k.Name == kind) return Color.FromHex(k.Ring);
        return Color.White;
    }

    public static string BodyPicture(string kind)
    {
        foreach (var k in Kinds) if (k.Name == kind) return k.Body;
        return CharacterArt.BasicBody(0);
    }

    /// <summary>
    /// A special zombie's ring in its kind's colour under it (untinted, so health tints never blur
    /// two kinds together) and its glowing eyes, which blink.
    /// </summary>
    public static void DressSpecial(Runtime rt, SceneObject root, string body)
    {
        var colour = Color.White;
        foreach (var k in Kinds) if (k.Body == body) colour = Color.FromHex(k.Ring);
        var ring = root.AddChild("KindRing").Add<Sprite>();
        ring.Picture = rt.Pictures.Get(CharacterArt.KindRing);
        ring.Size = new Vector2(ZombieKinds.BodyUnits * 0.95f, ZombieKinds.BodyUnits * 0.95f);
        ring.Tint = colour;
        ring.Order = 8;
        if (body == CharacterArt.GiantBody)
        {
            // Over the tinted body, untinted: the tint colours the giant without flattening it.
            var detail = root.AddChild("GiantDetail").Add<Sprite>();
            detail.Picture = rt.Pictures.Get(CharacterArt.GiantDetail);
            detail.Size = new Vector2(ZombieKinds.BodyUnits, ZombieKinds.BodyUnits);
            detail.Order = 11;
        }
        // The eyes sit on the head; turned a quarter so the blink closes them along the facing.
        var eyes = root.AddChild("Eyes", new Vector2(ZombieKinds.BodyUnits * 0.15f, 0f));
        eyes.Transform.LocalRotation = 90f;
        var look = eyes.Add<Sprite>();
        look.Picture = rt.Pictures.Get(PresentationArt.Eyes);
        look.Size = new Vector2(ZombieKinds.BodyUnits * 0.3f, ZombieKinds.BodyUnits * 0.15f);
        look.Order = 11;
        var blink = eyes.Add<EyeBlink>();
        blink.EyeBlinkSpeed = 9f;
        blink.BlinkIntervalMin = 1.5f;
        blink.BlinkIntervalMax = 4f;
    }

    // ---- blur: a clear full-screen image just under the pause, revive and death screens ----
    static void Blur(Runtime rt, SceneObject hud, PauseMenu pause, Player p)
    {
        var img = UiKit.Image(hud, "BackgroundBlur", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White.WithAlpha(0f));
        img.Object.Get<UiRect>()!.Stretch();
        var blur = img.Object.Add<BlurScript>();
        blur.rend = img;
        blur.maxBlur = 4f;
        blur.InGame = true;
        blur.pm = pause;
        blur.RetryPanel = p.ReviveScreen?.Object;
        // The screens it blurs for go over it.
        pause.pauseMenuUI?.Transform.MoveToFront();
        p.ReviveScreen?.Object.Transform.MoveToFront();
        p.DeathScreen?.Object.Transform.MoveToFront();
    }

    // ---- ground decorations of the default field ----
    static void Decorations(Runtime rt)
    {
        var pics = new Picture[PresentationArt.DecoCount];
        for (var i = 0; i < pics.Length; i++) pics[i] = rt.Pictures.Get(PresentationArt.Deco(i));
        var deco = rt.CreateObject("Decorations").Add<GenerateDeco>();
        deco.DecorationSetOne = pics;
        deco.DecorationPrefab = new Template("Decoration", root =>
        {
            var s = root.Add<Sprite>();
            s.Size = new Vector2(0.9f, 0.9f);
            s.Order = -95; // on the ground, under puddles, scorches and blood
            s.Opacity = 0.85f;
        });
        deco.min = -GameScene.ArenaHalfSize + 1f;
        deco.max = GameScene.ArenaHalfSize - 1f;
        deco.minScale = 55f;
        deco.maxScale = 130f;
        deco.TargetGeneratedObjects = 90f;
    }

    // ---- hit flash, damage numbers, decals, shake ----
    static void Juice(Runtime rt, GameScene.Parts parts)
    {
        var o = rt.CreateObject("HitJuice");
        var decals = new Sprite[DecalCount];
        for (var i = 0; i < decals.Length; i++)
        {
            var s = o.AddChild("Decal").Add<Sprite>();
            s.Picture = rt.Pictures.Get(PresentationArt.Blood(0));
            s.Order = -80; // one order for all of them: one run of quads from the atlas
            s.Opacity = 0f;
            decals[i] = s;
        }
        var tracers = new Sprite[24];
        for (var i = 0; i < tracers.Length; i++)
        {
            var s = o.AddChild("Tracer").Add<Sprite>();
            s.Picture = rt.Pictures.Get(GunArt.Trail);
            s.Tint = Color.FromHex("#FFE9A8");
            s.Order = 38; // under the muzzle flash
            s.Opacity = 0f;
            tracers[i] = s;
        }
        var juice = o.Add<HitJuice>();
        juice.Decals = decals;
        juice.Tracers = tracers;
        var blood = new Picture[PresentationArt.BloodCount];
        for (var i = 0; i < blood.Length; i++) blood[i] = rt.Pictures.Get(PresentationArt.Blood(i));
        juice.BloodPictures = blood;
        juice.ScorchPicture = rt.Pictures.Get(GunArt.Scorch);
        juice.Shake = parts.Shake;
        juice.DamageNumber = new Template("DamageNumber", root =>
        {
            var t = root.Add<WorldText>();
            t.Size = 0.42f;
            t.Order = 120;
            var f = root.Add<Fade>();
            f.c = t;
            f.FadeMultiplier = 1.6f;
            root.Add<DamageNumberRise>();
        }) { Pooled = true };
    }

    // ---- the death screen's recap ----
    static void Recap(Runtime rt, GameScene.Parts parts)
    {
        var p = parts.Player;
        var recap = rt.CreateObject("RunRecap").Add<RunRecap>();
        recap.Player1 = p;
        recap.ZM = parts.Director;
        if (p.DeathScreen == null) return;
        // Between the kill count and the button, where the screen leaves it room.
        var lines = UiKit.Text(p.DeathScreen.Object, "Recap", "", UiKit.Center, new Vector2(0, -82), new Vector2(1700, 150), 32, Palette.Bone);
        lines.Wrap = true;
        recap.Lines = lines;
        LastSeconds(rt, parts);
    }

    // ---- the moment of the fall, played behind the death screen ----
    static void LastSeconds(Runtime rt, GameScene.Parts parts)
    {
        var p = parts.Player;
        var death = p.DeathScreen!.Object;
        var screen = rt.CreateObject("KillcamScreen").Add<KillcamScreen>();
        screen.Player1 = p;
        screen.ZM = parts.Director;
        screen.Backdrop = death.Get<UiImage>();
        screen.Hud = parts.Hud;
        // Along the bottom, under the buttons: what plays, and the way past it. The top is the message line's.
        var caption = UiKit.Image(death, "KillcamCaption", UiKit.Bottom, new Vector2(0, 16), new Vector2(1100, 96), Palette.PanelDark.WithAlpha(0.85f), corner: 22);
        UiKit.Text(caption.Object, "KillcamTitle", "YOUR LAST SECONDS", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(560, 70), 44, Palette.Blood, TextAlign.Left)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        var skip = UiKit.Button(caption.Object, "SkipKillcam", "SKIP", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 72), screen.SkipKillcam, Palette.ButtonMuted, 36);
        skip.Object.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        UiKit.Text(caption.Object, "KillcamKeys", "Enter / A / click", new Vector2(1, 0.5f), new Vector2(-236, 0), new Vector2(280, 50), 26, Palette.Ash, TextAlign.Right)
            .Object.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        screen.Caption = caption.Object;
        screen.Skip = skip;
        caption.Object.Visible = false;
    }

    // ---- giants' health bars, pinned over them ----
    static void GiantBars(Runtime rt, SceneObject hud)
    {
        var bars = rt.CreateObject("GiantBars").Add<GiantBars>();
        const int n = 4;
        bars.Bars = new LockToPos[n];
        bars.Fills = new UiImage[n];
        for (var i = 0; i < n; i++)
        {
            var back = UiKit.Image(hud, "GiantBar", UiKit.BottomLeft, Vector2.Zero, new Vector2(170, 20), Color.Black.WithAlpha(0.7f), corner: 6);
            back.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, -3.2f); // drawn above the giant's centre
            var fill = UiKit.Image(back.Object, "Fill", UiKit.Center, Vector2.Zero, Vector2.Zero, Color.FromHex("#D8322C"));
            fill.Object.Get<UiRect>()!.Stretch(3);
            fill.Fill = FillMode.Horizontal;
            bars.Bars[i] = back.Object.Add<LockToPos>();
            bars.Fills[i] = fill;
            back.Object.Visible = false;
        }
    }

    // ---- arrows at the screen's edge to the specials off screen ----
    static void EdgeArrows(Runtime rt, SceneObject hud, Player p)
    {
        var arrows = rt.CreateObject("EdgeArrows").Add<EdgeArrows>();
        arrows.Player1 = p;
        const int n = 8;
        arrows.Arrows = new UiRect[n];
        arrows.Distances = new UiText[n];
        var pic = rt.Pictures.Get(UiArt.Pointer);
        for (var i = 0; i < n; i++)
        {
            var img = UiKit.Image(hud, "EdgeArrow", UiKit.BottomLeft, Vector2.Zero, new Vector2(58, 58), Color.FromHex("#FF5A4A"), pic);
            img.PreserveAspect = true;
            // The distance sits inward of the arrow, so it never leaves the screen.
            var label = UiKit.Text(img.Object, "Distance", "", UiKit.Center, new Vector2(-78, 0), new Vector2(110, 40), 30, Color.FromHex("#FF8A7A"));
            arrows.Arrows[i] = img.Object.Get<UiRect>()!;
            arrows.Distances[i] = label;
            img.Object.Visible = false;
        }
    }

    // ---- arrows at the screen's edge to crowds closing in off screen ----
    static void Crowds(Runtime rt, SceneObject hud, GameScene.Parts parts)
    {
        var arrows = rt.CreateObject("CrowdArrows").Add<CrowdArrows>();
        arrows.Player1 = parts.Player;
        // Inward of the specials' arrows (70 from the edge), so the two never lie on each other.
        arrows.Margin = 150f;
        // Clear of what the places along the edges and above and below the character show, of the
        // message line, and of the floating numbers by the read-outs.
        var places = parts.Places;
        arrows.KeepClearOf = Array.ConvertAll([places.Vitals, places.Score, places.Offer, places.Guide, places.Banner, places.Notices,
            places.GunLine, places.Gadgets, places.MoveStick, places.AimStick, places.Bottom, places.Toast, parts.Director.ScoreIncParent!],
            place => place.Get<UiRect>()!);
        const int n = CrowdArrows.Sectors;
        arrows.Arrows = new UiRect[n];
        arrows.Counts = new UiText[n];
        var pic = rt.Pictures.Get(UiArt.Pointer);
        for (var i = 0; i < n; i++)
        {
            var img = UiKit.Image(hud, "CrowdArrow", UiKit.BottomLeft, Vector2.Zero, new Vector2(64, 64), Palette.Bone.WithAlpha(0.9f), pic);
            img.PreserveAspect = true;
            img.Object.Get<UiRect>()!.Pivot = UiKit.Center; // placed and turned about its middle
            var g = img.Object.Add<OpacityGroup>();
            g.BlocksPointer = false;
            g.Interactable = false;
            // The count sits inward of the arrow, so it never leaves the screen.
            var label = UiKit.Text(img.Object, "Count", "", UiKit.Center, new Vector2(-74, 0), new Vector2(90, 40), 32, Palette.Bone);
            arrows.Arrows[i] = img.Object.Get<UiRect>()!;
            arrows.Counts[i] = label;
            img.Object.Visible = false;
        }
    }

    // ---- the side a bite came from: arcs round the character ----
    static void Bites(Runtime rt, SceneObject hud, GameScene.Parts parts)
    {
        var o = rt.CreateObject("BiteMarkers");
        var marks = o.Add<BiteMarkers>();
        marks.Player1 = parts.Player;
        marks.Radius = 150f;
        marks.Notices = parts.Places.Notices;
        marks.Life = 1.2f;
        marks.Marks = new UiRect[6];
        var pic = rt.Pictures.Get(PresentationArt.BiteArc);
        for (var i = 0; i < marks.Marks.Length; i++)
        {
            var img = UiKit.Image(hud, "BiteMark", UiKit.BottomLeft, Vector2.Zero, new Vector2(54, 108), Color.White, pic);
            img.Object.Get<UiRect>()!.Pivot = UiKit.Center; // placed and turned about its middle
            var g = img.Object.Add<OpacityGroup>();
            g.BlocksPointer = false;
            g.Interactable = false;
            marks.Marks[i] = img.Object.Get<UiRect>()!;
            img.Object.Visible = false;
        }
        if (rt.FindByName("HitJuice")?.Get<HitJuice>() is { } juice) juice.Bites = marks;
    }

    // ---- crosshair ----
    static SceneObject Crosshair(Runtime rt, SceneObject hud, Player p, ScreenSticks sticks)
    {
        var img = UiKit.Image(hud, "Crosshair", UiKit.BottomLeft, Vector2.Zero, new Vector2(64, 64), Color.White, rt.Pictures.Get(PresentationArt.Crosshair));
        var group = img.Object.Add<OpacityGroup>();
        group.BlocksPointer = false;
        group.Interactable = false;
        var c = img.Object.Add<Crosshair>();
        c.Rect = img.Object.Get<UiRect>();
        c.Group = group;
        c.Player1 = p;
        c.Sticks = sticks;
        return img.Object;
    }

    // ---- sticks that show when used ----
    static void Sticks(Runtime rt, GameScene.Parts parts, SceneObject hud, out ScreenSticks sticks)
    {
        var s = rt.CreateObject("ScreenSticks").Add<ScreenSticks>();
        var groups = new List<OpacityGroup?>();
        var touches = new List<StickTouch?>();
        foreach (var stick in (ReadOnlySpan<VirtuaJoystick>)[parts.MoveStick, parts.AimStick])
        {
            var g = stick.Object.Get<OpacityGroup>() ?? stick.Object.Add<OpacityGroup>();
            g.Alpha = 0f;
            g.Interactable = false;
            groups.Add(g);
            touches.Add(stick.Object.Add<StickTouch>());
        }
        if (rt.FindByName("DropButton") is { } drop)
        {
            var g = drop.Get<OpacityGroup>() ?? drop.Add<OpacityGroup>();
            g.Alpha = 0f;
            s.Buttons = [g];
        }
        s.Groups = groups.ToArray();
        s.Touches = touches.ToArray();
        sticks = s;
    }
}
