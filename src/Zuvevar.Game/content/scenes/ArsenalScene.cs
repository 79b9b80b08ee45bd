/*
 * Assembles the arsenal once for a game scene and hands it over as one configured MeleeWeapon,
 * which also carries the data for gear, terrain and gadgets. Build creates that component first,
 * then passes it to the gear, ground and gadget steps, which fill its fields from the parallel
 * tables in Arsenal and Catalogue. The row index is the only link between those tables, so their
 * order must agree. Explosives and the shove ring are Templates: pictures and blast effects are
 * prepared up front, while the objects themselves are put together in each template's action.
 * AddMeleeOutline stands apart and dresses one zombie at a time.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Puts the arsenal into the game scene: the melee weapon with its hit box, anchor and holster, the
/// gear on the character, the terrain's ground, the gadget stock on the HUD with its controls, and
/// the explosive templates the gadgets spawn.
/// </summary>
public static class ArsenalScene
{
    /// <summary>Physics layer of the melee hit box: it meets zombies only.</summary>
    public const int MeleeLayer = 3;

    /// <summary>
    /// BuildMelee must come first because the later steps write into the component it returns. The
    /// player's WeaponPivot, the HUD places and the camera shake in parts have to be set before the
    /// call, and the finished weapon is both stored in parts.Melee and returned.
    /// </summary>
    public static MeleeWeapon Build(Runtime rt, GameScene.Parts parts)
    {
        var p = parts.Player;
        var m = BuildMelee(rt, p);
        BuildGear(rt, p, m);
        // Stays null when the scene has no object named Arena, so the arena has to be built before
        // this step for the terrain to have tiles to repaint.
        m.Ground = GatherGround(rt);
        BuildGadgets(rt, parts, parts.Places.Gadgets, m);
        m.cgMSG = Hud.Notice(parts.Places.Notices, "MeleeBounceMessage", "Too big to bash! Grab a gun.", new Color(0, 0, 0, 0.55f), 40).Group;
        rt.CreateObject("GadgetKeys").Add<DesktopGadgetKeys>().Melee = m;
        parts.Melee = m;
        return m;
    }

    /// <summary>The outline a zombie shows while the player aims the melee weapon and the zombie is too strong for it.</summary>
    public static void AddMeleeOutline(Runtime rt, SceneObject zombie, float bodyUnits)
    {
        // The ring is a quarter wider than the body, so a body of 1.6 units gets an outline of 2
        // units. It is attached with opacity 0 and stays unseen until something finds it, by its
        // tag for instance, and raises the opacity.
        var o = zombie.AddChild("MeleeOutline");
        o.Tag = "MeleeOutline";
        var s = o.Add<Sprite>();
        s.Picture = rt.Pictures.Get(ArsenalArt.Outline);
        s.Size = new Vector2(bodyUnits * 1.25f, bodyUnits * 1.25f);
        s.Tint = new Color(0.4f, 0f, 0f);
        s.Opacity = 0f;
        s.Order = 8;
    }

    static MeleeWeapon BuildMelee(Runtime rt, Player p)
    {
        // Layers collide unless a pair is switched off, so the hit box is cut off from the player
        // (layer 0), the crates' layer 2 and its own layer. The dead-zone pair is switched off in
        // ArenaEvents.BuildDeadZone. A new physics layer that melee should ignore needs its own
        // line.
        rt.Physics.SetLayersCollide(MeleeLayer, 0, false);
        rt.Physics.SetLayersCollide(MeleeLayer, 2, false);
        rt.Physics.SetLayersCollide(MeleeLayer, MeleeLayer, false);

        var hand = p.WeaponPivot!;
        // The anchor copies the hand's world pose once and is not its child, so it does not follow
        // the hand through the hierarchy. The holster below is a child of the player and does move
        // with the body.
        var anchor = rt.CreateObject("MeleeAnchor");
        anchor.Transform.Position = hand.Position;
        anchor.Transform.Rotation = hand.Rotation;
        // Across the back, blade up over the shoulder, while a gun is in hand.
        var holster = p.Object.AddChild("MeleePivot", new Vector2(-0.28f, 0.12f));
        // The character faces +x, so 150 degrees points the blade mostly backward and partly to
        // the left: its direction is about (-0.87, 0.5).
        holster.Transform.LocalRotation = 150f;

        var o = rt.CreateObject("MeleeWeapon");
        o.Transform.Position = hand.Position;
        var look = o.Add<Sprite>();
        look.Order = 21;
        var box = o.Add<BoxCollider>();
        box.Layer = MeleeLayer;
        box.Size = new Vector2(0.85f, 0.4f);
        // Starts disabled so that a weapon merely held touches nothing; this size is only a
        // starting value beside the per-weapon Reach and HitWidth filled in below.
        box.Enabled = false;
        var voice = o.Add<AudioSource>();

        var m = o.Add<MeleeWeapon>();
        m.P = p;
        m.Look = look;
        m.BoxCol = box;
        m.MPivot = anchor.Transform;
        m.MeleePivot = holster.Transform;
        m.Weapon_Sound_Generator = voice;
        m.Volume = 0.8f;
        m.HitCool = 1f;
        m.SwingSound = Sounds.MeleeSwing;
        m.SwingArc = 75f;

        var rows = Arsenal.Melee;
        // The catalogue sets the length of each array, while the loop also stops at the end of the
        // Arsenal rows. With five catalogue names and four rows, index 4 would keep a null picture
        // and zero damage, speed and reach, so add to both tables together and in the same order.
        var n = Catalogue.MeleeWeapons.Length;
        m.MeleeNames = Catalogue.MeleeWeapons.Select(i => i.Name).ToArray();
        m.MeleeBonus = Catalogue.MeleeBonus;
        m.Skins = new Picture?[n];
        m.DamageScale = new float[n];
        m.SwingSpeed = new float[n];
        m.Reach = new float[n];
        m.HitWidth = new float[n];
        m.LookLength = new float[n];
        m.PFX = new ParticleEffect?[n];
        m.SoundsPerWeapon = new SoundClip[n][];
        for (var i = 0; i < n && i < rows.Length; i++)
        {
            var r = rows[i];
            m.Skins[i] = rt.Pictures.Get(r.Picture);
            m.DamageScale[i] = r.DamageScale;
            m.SwingSpeed[i] = r.SwingSpeed;
            m.Reach[i] = r.Reach;
            m.HitWidth[i] = r.Width;
            m.LookLength[i] = r.Length;
            // The tests run in order and the damage scale wins: a katana at 1.5 would chop, at 1.4
            // it slashes, and any other weapon below 1.5 gets the blunt sounds.
            m.SoundsPerWeapon[i] = r.DamageScale >= 1.5f ? [ArsenalSounds.Chop, Sounds.MeleeHit]
                : r.Picture is ArsenalArt.Machete or ArsenalArt.Katana ? [ArsenalSounds.Slash, Sounds.FleshHit]
                : [Sounds.MeleeHit, Sounds.FleshHit];
            // Rows without a glint leave a null in PFX, so readers of that array must allow for
            // it. Each glinting row adds its own child to the one shared weapon object.
            if (r.Glint) m.PFX[i] = Glint(rt, o, r.Length);
        }
        m.MeleeSound = [Sounds.MeleeHit, Sounds.FleshHit];
        // Builds a new array that keeps the sprites already listed and adds this one; BuildGear
        // extends it again in the same way. Plain assignment here would drop the player's earlier
        // entries, and the array must not be null beforehand.
        p.SpritesHiddenOnX = [.. p.SpritesHiddenOnX, look];
        return m;
    }

    /// <summary>
    /// Sparkles cover the outer blade: centred at 60% of the length with a radius of 30%, they
    /// reach from 0.3 to 0.9 on a blade of length 1. At 10 a second and at most 0.35 s of life,
    /// about four are alive at once, well under the cap of 16.
    /// </summary>
    static ParticleEffect Glint(Runtime rt, SceneObject weapon, float length)
    {
        var fx = weapon.AddChild("Glint", new Vector2(length * 0.6f, 0)).Add<ParticleEffect>();
        fx.Picture = rt.Pictures.Get(GunArt.Spark);
        fx.Additive = true;
        fx.Loop = true;
        fx.Burst = 0;
        fx.Rate = 10;
        fx.EmitRadius = length * 0.3f;
        fx.SpeedMin = 0; fx.SpeedMax = 0.3f;
        fx.LifeMin = 0.15f; fx.LifeMax = 0.35f;
        fx.SizeStart = 0.12f; fx.SizeEnd = 0f;
        fx.StartColor = Color.FromHex("#E6F4FF");
        fx.EndColor = Color.FromHex("#9FE6FF00");
        fx.MaxParticles = 16;
        fx.Order = 23;
        return fx;
    }

    /// <summary>
    /// Makes the pack and helmet sprites without a picture and gives the weapon component the
    /// tables to choose one from. Order 23 draws the helmet over the pack, which is at 21.
    /// </summary>
    static void BuildGear(Runtime rt, Player p, MeleeWeapon m)
    {
        var pack = p.Object.AddChild("Accessory", new Vector2(-0.28f, 0));
        var packLook = pack.Add<Sprite>();
        packLook.Size = new Vector2(0.55f, 0.82f);
        packLook.Order = 21;
        var helmet = p.Object.AddChild("Helmet", new Vector2(0.07f, 0));
        var helmetLook = helmet.Add<Sprite>();
        helmetLook.Size = new Vector2(0.5f, 0.5f);
        helmetLook.Order = 23;
        m.Accessory = pack;
        m.Helmet = helmet;
        m.PackNames = Catalogue.Accessories.Select(i => i.Name).ToArray();
        m.HelmNames = Catalogue.Helmets.Select(i => i.Name).ToArray();
        m.ItemBonus = Catalogue.ItemBonus;
        m.HelmBonus = Catalogue.HelmBonus;
        // Sized by the catalogue, so an index into PackNames is also valid in BackSkins; the
        // helmets below follow the same rule.
        m.BackSkins = Pictures(rt, Arsenal.AccessoryPictures, Catalogue.Accessories.Length);
        m.HelmetSkins = Pictures(rt, Arsenal.HelmetPictures, Catalogue.Helmets.Length);
        m.TSkins = Pictures(rt, Arsenal.TerrainGrounds, Catalogue.Terrains.Length);
        p.SpritesHiddenOnX = [.. p.SpritesHiddenOnX, packLook, helmetLook];
    }

    /// <summary>
    /// Returns exactly count entries whatever the length of names. A null name or a missing one
    /// gives null, and surplus names are ignored: count 3 with one name followed by a null yields a
    /// picture and two nulls.
    /// </summary>
    static Picture?[] Pictures(Runtime rt, IReadOnlyList<string?> names, int count)
    {
        var pics = new Picture?[count];
        for (var i = 0; i < count && i < names.Count; i++) pics[i] = names[i] is { } name ? rt.Pictures.Get(name) : null;
        return pics;
    }

    /// <summary>The arena's ground tiles, gathered under one object so the terrain can repaint them.</summary>
    static SceneObject? GatherGround(Runtime rt)
    {
        var arena = rt.FindByName("Arena");
        if (arena == null) return null;
        var ground = rt.CreateObject("Ground");
        // The tiles are collected before any is moved, because SetParent changes the arena's child
        // list and that must not happen while it is being enumerated.
        var tiles = new List<Transform>();
        foreach (var c in arena.Transform.Children) if (c.Object.Name == "Ground") tiles.Add(c);
        // Keeping the world pose leaves the tiles where they lie although their parent changes.
        foreach (var t in tiles) t.SetParent(ground.Transform, keepWorld: true);
        return ground;
    }

    static void BuildGadgets(Runtime rt, GameScene.Parts parts, SceneObject place, MeleeWeapon m)
    {
        var rows = Arsenal.Gadgets;
        // Only gadgets present in both tables count. At least one is required, since the icon
        // below takes GSkins[0] as its first picture.
        var n = Math.Min(rows.Length, Catalogue.Gadgets.Length);
        var templates = Templates(rt, parts);
        // This is the last valid index, not the count: four gadgets give 3.
        m.AmountOfGadgets = n - 1;
        m.GSkins = new Picture?[n];
        m.GadgetObject = new Template?[n];
        m.GadgetType = new string[n];
        m.GadgetNames = new string[n];
        m.UseDelay = new float[n];
        m.ud = new float[n];
        for (var i = 0; i < n; i++)
        {
            m.GSkins[i] = rt.Pictures.Get(rows[i].Icon);
            m.GadgetType[i] = rows[i].Type;
            m.GadgetNames[i] = Catalogue.Gadgets[i].Name;
            m.UseDelay[i] = rows[i].UseDelay;
            // A kind with no entry in Templates gets null, which marks a gadget that spawns
            // nothing from here; code that spawns must check for it.
            m.GadgetObject[i] = templates.TryGetValue(rows[i].Kind, out var t) ? t : null;
        }
        m.ShieldBonus = Arsenal.ShieldBonus;
        m.ShieldSound = ArsenalSounds.ShieldUp;

        // Over the aim stick: the icon (tap to use) with its stock and cooldown, the switch and drop
        // buttons beside it, and the keys under them.
        var panel = UiKit.Node(place, "GadgetPanel", UiKit.Center, Vector2.Zero, Vector2.Zero);
        panel.Get<UiRect>()!.Stretch();
        var icon = UiKit.Image(panel, "GadgetIcon", new Vector2(0, 1), Vector2.Zero, new Vector2(150, 150), Color.White, m.GSkins[0]);
        icon.Object.Add<Button>().OnClick = m.UseGadget;
        m.GadgetIcon = icon;
        var stock = UiKit.Text(icon.Object, "GadgetAmount", "0", UiKit.BottomRight, new Vector2(6, -6), new Vector2(90, 50), 40, Palette.Bone, TextAlign.Right);
        m.GAmount = stock;

        // The shade lies over the icon, so it must not block the pointer, or it would swallow the
        // taps meant for the icon's button. A corner of 70 on a 140-unit square makes it a full
        // circle.
        var cool = UiKit.Node(icon.Object, "GadgetCooldown", UiKit.Center, Vector2.Zero, new Vector2(150, 150));
        var coolGroup = cool.Add<OpacityGroup>();
        coolGroup.Alpha = 0f;
        coolGroup.BlocksPointer = false;
        UiKit.Image(cool, "Shade", UiKit.Center, Vector2.Zero, new Vector2(140, 140), new Color(0, 0, 0, 0.6f), corner: 70);
        m.DisplayGadgetDelayTime = UiKit.Text(cool, "GadgetDelay", "", UiKit.Center, Vector2.Zero, new Vector2(140, 80), 64, Palette.Bone);
        m.DisplayGadgetDelayTimeAlpha = coolGroup;

        // Offsets run from the panel's top left corner: the icon takes 150 units, then a gap of 16
        // puts this button at 166 to 316, and DROP starts at 326. Resizing one means shifting
        // those to its right.
        UiKit.Button(panel, "GadgetSwitch", "NEXT", new Vector2(0, 1), new Vector2(166, -2), new Vector2(150, 58), m.SetGadget, Palette.ButtonMuted, 30);
        // The keys' lines reach to the place's right edge: a long key name needs the room.
        UiKit.Text(panel, "GadgetSwitchKeys", "Q / wheel", new Vector2(0, 1), new Vector2(166, -64), new Vector2(374, 34), 24, Palette.Ash, TextAlign.Left);
        // The drop button shows with the sticks, for touch; a keyboard drops with its key.
        var p = parts.Player;
        UiKit.Button(panel, "DropButton", "DROP", new Vector2(0, 1), new Vector2(326, -2), new Vector2(150, 58), () => p.DropItem(false), Palette.ButtonMuted, 30);
        UiKit.Text(panel, "GadgetUseKeys", "USE: F / right click", new Vector2(0, 1), new Vector2(166, -106), new Vector2(374, 40), 24, Palette.Ash, TextAlign.Left);
    }

    // ---------------------------------------------------------------- explosive templates

    static Dictionary<Arsenal.GadgetKind, Template> Templates(Runtime rt, GameScene.Parts parts)
    {
        // The shake is handed to the three explosives only; the shove shield does without it. A
        // new gadget kind that spawns something needs its entry in this dictionary, or
        // BuildGadgets finds no template for it.
        var shake = parts.Shake;
        return new()
        {
            [Arsenal.GadgetKind.Grenade] = Grenade(rt, shake),
            [Arsenal.GadgetKind.Claymore] = Claymore(rt, shake),
            [Arsenal.GadgetKind.Rocket] = Rocket(rt, shake),
            [Arsenal.GadgetKind.ShoveShield] = ShoveShield(rt),
        };
    }

    /// <summary>Flash, fire, smoke and a scorch mark that fades; left under the blast holder for a few seconds.</summary>
    public static Template BlastEffect(Runtime rt, float radius) => new("Blast", root =>
    {
        // Sizes are diameters derived from the blast radius: for a radius of 2 the scorch is 4.2
        // across, slightly wider than the blast, and the flash 2.6. Order -70 keeps the scorch
        // beneath the gadgets and characters.
        var scorch = root.Add<Sprite>();
        scorch.Picture = rt.Pictures.Get(GunArt.Scorch);
        scorch.Size = new Vector2(radius * 2.1f, radius * 2.1f);
        scorch.Order = -70;
        var flash = root.AddChild("Flash").Add<Sprite>();
        flash.Picture = rt.Pictures.Get(ArsenalArt.Flash);
        flash.Size = new Vector2(radius * 1.3f, radius * 1.3f);
        flash.Order = 46;
        var fade = root.Add<BlastFade>();
        fade.Scorch = scorch;
        fade.Flash = flash;
        Effects.Blast(rt, root, radius);
    });

    /// <summary>
    /// Common core of the three explosives. The blast circle starts disabled so that nothing is
    /// caught in it before the explosion; the caller still has to set the picture, delays and shake
    /// amount, plus a touch box if contact should set it off.
    /// </summary>
    static Explosion Explosive(SceneObject root, float radius, float damage, Template effect, CameraShake shake)
    {
        var area = root.Add<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = radius;
        area.Enabled = false;
        var ex = root.Add<Explosion>();
        ex.Circle = area;
        ex.ExplosionDamage = damage;
        ex.ExplosionPS = effect;
        ex.ExplosionSFX = Sounds.BombieExplosion;
        ex.Shake = shake;
        return ex;
    }

    static Template Grenade(Runtime rt, CameraShake shake)
    {
        // Effect and picture are made once here and captured, so the grenades built from this
        // template share them.
        var effect = BlastEffect(rt, Arsenal.GrenadeRadius);
        var pic = rt.Pictures.Get(ArsenalArt.Grenade);
        return new Template("Grenade", root =>
        {
            var s = root.Add<Sprite>();
            s.Picture = pic;
            s.Size = new Vector2(0.36f, 0.36f);
            s.Order = 25;
            var ex = Explosive(root, Arsenal.GrenadeRadius, Arsenal.GrenadeDamage, effect, shake);
            ex.Img = s;
            // A grenade gets no touch box: its fuse is this delay, with no arming time before it.
            ex.Delay = Arsenal.GrenadeFuse;
            ex.InitialDelay = 0f;
            ex.WillStun = true;
            ex.ShakeAmount = 0.45f;
            var g = root.Add<Grenade_EA>();
            g.ExplosionScript = ex;
            g.ThrowTime = Arsenal.GrenadeThrowTime;
            g.ThrowSpeed = Arsenal.GrenadeThrowSpeed;
            g.rotationSpeed = Arsenal.GrenadeSpin;
            // Placed inside the template's action, so the throw is heard when a grenade is built,
            // not when the scene is.
            FindWithTagAudio(rt)?.PlayOnce(Sounds.GunThrow, 0.8f);
        });
    }

    static Template Claymore(Runtime rt, CameraShake shake)
    {
        var effect = BlastEffect(rt, Arsenal.ClaymoreRadius);
        var pic = rt.Pictures.Get(ArsenalArt.Claymore);
        return new Template("Claymore", root =>
        {
            var s = root.Add<Sprite>();
            s.Picture = pic;
            s.Size = new Vector2(0.6f, 0.4f);
            // Lies on the ground, above scorch marks at -70 and below the character's gear at 21
            // and up.
            s.Order = -20;
            var ex = Explosive(root, Arsenal.ClaymoreRadius, Arsenal.ClaymoreDamage, effect, shake);
            ex.Img = s;
            var touch = root.Add<BoxCollider>();
            touch.IsTrigger = true;
            // The touch box exceeds the 0.6 by 0.4 picture by 0.15 on every side. Unlike the blast
            // circle it is left enabled.
            touch.Size = new Vector2(0.9f, 0.7f);
            ex.Box = touch;
            ex.IsClaymore = true;
            ex.InitialDelay = Arsenal.ClaymoreArming;
            ex.Delay = Arsenal.ClaymoreFuse;
            ex.PlayedActivateSound = false;
            ex.ActivateSFX = ArsenalSounds.Arm;
            ex.TriggeredSFX = ArsenalSounds.Trip;
            ex.ShakeAmount = 0.4f;
            ex.ClaymoreRadarParticle = RadarBlink(rt, root);
        });
    }

    static ParticleEffect RadarBlink(Runtime rt, SceneObject claymore)
    {
        var fx = claymore.AddChild("Radar").Add<ParticleEffect>();
        fx.Picture = rt.Pictures.Get(GunArt.Spark);
        fx.Additive = true;
        fx.Loop = true;
        fx.Burst = 0;
        // One spark every 0.4 s that lives 0.25 s leaves a dark gap of 0.15 s, which reads as a
        // blink. With no speed it stays on the mine.
        fx.Rate = 2.5f;
        fx.SpeedMin = fx.SpeedMax = 0f;
        fx.LifeMin = fx.LifeMax = 0.25f;
        fx.SizeStart = 0.35f; fx.SizeEnd = 0.1f;
        fx.StartColor = Color.FromHex("#FF4A3A");
        fx.EndColor = Color.FromHex("#FF4A3A00");
        fx.MaxParticles = 4;
        fx.Order = 30;
        return fx;
    }

    static Template Rocket(Runtime rt, CameraShake shake)
    {
        var effect = BlastEffect(rt, Arsenal.RocketRadius);
        var pic = rt.Pictures.Get(ArsenalArt.Rocket);
        return new Template("Rocket", root =>
        {
            var s = root.Add<Sprite>();
            s.Picture = pic;
            s.Size = new Vector2(0.8f, 0.25f);
            s.Order = 25;
            var ex = Explosive(root, Arsenal.RocketRadius, Arsenal.RocketDamage, effect, shake);
            ex.Img = s;
            var touch = root.Add<BoxCollider>();
            touch.IsTrigger = true;
            touch.Size = new Vector2(0.8f, 0.35f);
            ex.Box = touch;
            // Both flags are set on purpose: the rocket has a touch box like the claymore, but a
            // near-zero arming time and no fuse, so it does not linger after contact.
            ex.IsRocket = true;
            ex.IsClaymore = true;
            ex.InitialDelay = 0.02f;
            ex.Delay = 0f;
            ex.ProjectileSpeed = Arsenal.RocketTopSpeed;
            ex.ProjectileSpeedup = Arsenal.RocketSpeedup;
            ex.ShakeAmount = 0.6f;
            var trail = Effects.Fire(rt, root);
            // Half of the 0.8-unit body length, which puts the flame at the tail of a rocket
            // flying along +x. Gravity is zeroed so the trail does not drift off sideways.
            trail.Object.Transform.LocalPosition = new Vector2(-0.4f, 0);
            trail.Rate = 60;
            trail.Gravity = Vector2.Zero;
            trail.PlayOnStart = true;
            FindWithTagAudio(rt)?.PlayOnce(ArsenalSounds.Launch, 1f);
        });
    }

    static Template ShoveShield(Runtime rt)
    {
        var pic = rt.Pictures.Get(ArsenalArt.ShoveRing);
        return new Template("ShoveShield", root =>
        {
            root.Tag = "ShoveShield";
            var s = root.Add<Sprite>();
            s.Picture = pic;
            // Twice the radius, so the ring is drawn as wide as the trigger circle below. That
            // circle is not disabled as the explosives' are, so it is live from the moment the
            // shield is built.
            s.Size = new Vector2(Arsenal.ShoveRadius * 2f, Arsenal.ShoveRadius * 2f);
            s.Order = 27;
            var area = root.Add<CircleCollider>();
            area.IsTrigger = true;
            area.Radius = Arsenal.ShoveRadius;
            var w = root.Add<ShoveWave>();
            w.Ring = s;
            w.Life = Arsenal.ShoveLife;
            w.BurstSound = ArsenalSounds.Shove;
        });
    }

    /// <summary>
    /// Gives null when no object has the tag or it carries no AudioSource; callers use ?. and the
    /// gadget then simply appears without its sound.
    /// </summary>
    static AudioSource? FindWithTagAudio(Runtime rt) => rt.FindWithTag("EXPAudio")?.Get<AudioSource>();
}
