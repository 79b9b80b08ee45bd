using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The game scene: the arena, the player, the wave director, the camera rig and the heads-up display.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Half the width and height of the walled arena, in world units.</summary>
    public const float ArenaHalfSize = 24f;
    /// <summary>
    /// The most basic zombies the walled arena can hold at once: its floor packed as tightly as
    /// circles go (a hexagonal packing covers 90.7 % of a plane) with small zombies. More would be
    /// pressed into each other and into the walls, and the solver would spend ever longer pushing.
    /// </summary>
    public static int CrowdCapacity(float zombieRadius) =>
        (int)(2f * ArenaHalfSize * 2f * ArenaHalfSize * 0.9069f / (MathF.PI * zombieRadius * zombieRadius));

    /// <summary>Longest solid piece of an outer wall.</summary>
    const float WallPiece = 4f;
    /// <summary>How far above or below its pitch each shot, hit, bite and death plays.</summary>
    const float ShotPitchJitter = 0.07f;

    /// <summary>Everything a scene builder wires together, kept for the smoke pilot, tests and benchmarks.</summary>
    public sealed class Parts
    {
        public Player Player = null!;
        public ZombieManager ZombieManager = null!;
        public Camera Camera = null!;
        public VirtuaJoystick MoveStick = null!, AimStick = null!;
        public SceneObject Hud = null!;
        public PerkManager Perks = null!;
        /// <summary>The gun spawner (null until guns are placed in the scene).</summary>
        public WeaponManager? Weapons;
        public CameraShake Shake = null!;
        /// <summary>The melee weapon, which also holds the gadgets.</summary>
        public MeleeWeapon? Melee;
        public PlayAd Ads = null!;
        public CrateManager Crates = null!;
        public DeadzoneManager DeadZone = null!;
        /// <summary>Where each kind of thing on the screen lives.</summary>
        public HudRegions.Places Places = null!;
        /// <summary>The intermission card.</summary>
        public ScoutingCard Card = null!;
    }

    static readonly PerRuntime<Parts> built = new();

    /// <summary>The last game scene built on the runtime running on this thread.</summary>
    public static Parts? Last => built.Current;

    /// <summary>The last game scene built on <paramref name="rt"/>, for readers outside its frames.</summary>
    public static Parts? Of(Runtime rt) => built.Of(rt);

    public static void Build(Runtime rt)
    {
        var parts = new Parts();
        rt.CreateObject("GameControl").Add(new GameControl { level = 1 });
        RunStart.Begin(rt); // the run's seed and clocks, before anything of it is built
        rt.CreateObject("Highscores").Add<Highscores>(); // the game-over upload goes through it
        parts.Perks = rt.CreateObject("PerkManager").Add<PerkManager>();

        // Shared sound sources and effect holders that zombies, guns and blasts find by tag.
        AudioSource Shared(string name, string tag)
        {
            var o = rt.CreateObject(name);
            o.Tag = tag;
            return o.Add<AudioSource>();
        }
        var enemyAudio = Shared("EnemyAudio", "EnemyAudioSource");
        var impactAudio = Shared("ImpactAudio", "ImpactSoundGen");
        // Shots, hits, bites and deaths repeat fast: each plays a little higher or lower.
        enemyAudio.PitchJitter = impactAudio.PitchJitter = ShotPitchJitter;
        var blastAudio = Shared("ExplosionAudio", "EXPAudio");
        var effects = rt.CreateObject("ParticleParent");
        effects.Tag = "ParticleParent";
        // Blood and shatter bursts wait here after their zombie is gone: room for a busy fight up front.
        effects.Transform.ReserveChildren(256);
        rt.PrepareParticleBuffers(32);
        rt.CreateObject("ParticleParentEXP").Tag = "ParticleParentEXP";

        // Zombies (layer 1) pass through gun pickups and puddles (layer 2), and their touches with
        // each other are not handed out: nothing reacts to them.
        rt.Physics.SetLayersCollide(1, 2, false);
        rt.Physics.SetLayersReport(1, 1, false);
        BuildArena(rt);
        var hud = parts.Hud = UiKit.Canvas(rt, "HudCanvas");
        var sticksDriver = rt.CreateObject("DesktopSticks").Add<DesktopSticks>();
        BuildPlayer(rt, parts);
        sticksDriver.PlayerScript = parts.Player;
        BuildCamera(rt, parts);
        sticksDriver.Cam = parts.Camera;
        Hud.Overlays(rt, hud, parts.Player);
        // The message line on a canvas of its own, over every screen and under the fade cover.
        var promptCanvas = UiKit.Canvas(rt, "PromptCanvas", sortOrder: MenuScene.PromptSortOrder);
        var places = parts.Places = HudRegions.Build(hud, promptCanvas);
        MenuScene.AddPrompterIn(rt, places.Toast);
        BuildSticks(rt, parts, places);
        BuildZombieManager(rt, parts, places);
        var gunAudio = rt.CreateObject("GunAudio").Add<AudioSource>();
        gunAudio.PitchJitter = ShotPitchJitter;
        BuildGuns(rt, parts, hud, gunAudio, impactAudio);
        BuildPlayerHud(rt, parts, hud, gunAudio);
        ArsenalScene.Build(rt, parts);
        ArenaEvents.Build(rt, parts);
        IntermissionCard.Follow(parts.Card, parts.ZombieManager, parts.DeadZone);

        // The fade cover sits over everything, on its own canvas.
        var cover = UiKit.Canvas(rt, "FadeCanvas", sortOrder: 100);
        // The wave director sets the game music's level itself, so this changer leaves the music alone.
        var changer = Hud.Fader(rt, cover, null);
        changer.ZM = parts.ZombieManager;
        changer.P = parts.Player;
        // The pause screen first, so the revive and death screens cover its button.
        var pause = Hud.Pause(rt, hud, parts.Player, changer);
        Hud.DeathAndRevive(rt, hud, parts.Player, changer);
        pause.SoundGenerators = [parts.ZombieManager.Music, enemyAudio, impactAudio, blastAudio, gunAudio, parts.Player.GenericAudioSource, parts.Player.SizzleAS];
        rt.CreateObject("DesktopKeys").Add<DesktopKeys>().Pause = pause;
        GameSettings.Build(rt, parts, pause);
        Presentation.Build(rt, parts, hud, pause);
        parts.Card.Pause = pause;
        // Last, so the queues see what their panels' rules set this frame.
        places.StartQueues();
        DeveloperCrowd.Build(rt, parts, RunStart.Of(rt).Current!);
        built.Set(rt, parts);
    }

    static void BuildGuns(Runtime rt, Parts parts, SceneObject hud, AudioSource gunAudio, AudioSource impactAudio)
    {
        var p = parts.Player;
        var free = rt.CreateObject("GunsOnTheGround");
        p.Free = free;

        // Rays leave from these points ahead of the character: the first straight on, the rest fanned for the shotgun.
        ReadOnlySpan<float> fan = [0f, -5f, 5f, -10f, 10f];
        var look = new Transform[fan.Length];
        for (var i = 0; i < fan.Length; i++)
            look[i] = p.Object.AddChild("Muzzle", Transform.Rotate(new Vector2(0.75f, 0), fan[i]) + new Vector2(0, -0.05f)).Transform;

        var points = rt.CreateObject("GunSpawnPoints");
        ReadOnlySpan<Vector2> at = [new(-14, -14), new(14, -14), new(14, 14), new(-14, 14), new(0, -16), new(0, 16), new(-16, 0), new(16, 0)];
        var spawn = new Transform[at.Length];
        for (var i = 0; i < at.Length; i++) spawn[i] = points.AddChild("GunSpawnPoint", at[i]).Transform;

        var wm = rt.CreateObject("WeaponManager").Add<WeaponManager>();
        wm.Weapons = Guns.Templates(rt);
        wm.requirePurchase = Guns.RequirePurchase();
        wm.HeavenChaingun = Guns.Chaingun(rt);
        wm.SpawnPoints = spawn;
        wm.Main_WeaponSoundGen = gunAudio;
        wm.Main_ImpactSoundGen = impactAudio;
        wm.Main_WeaponPivot = p.WeaponPivot;
        wm.Main_PS = p;
        wm.Main_Look = look;
        wm.Main_CShake = parts.Shake;
        wm.Main_ReloadBar = Hud.ReloadBar(hud);
        p.WM = wm;
        parts.Weapons = wm;
    }

    static void BuildPlayerHud(Runtime rt, Parts parts, SceneObject hud, AudioSource gunAudio)
    {
        var p = parts.Player;
        var places = parts.Places;
        Hud.Main(rt, places, p, parts.ZombieManager);
        Hud.Pointers(rt, p);
        Hud.PopUps(rt, hud, places, parts.ZombieManager);
        // Pop-ups waiting hidden from the start, so the first busy fight makes none.
        parts.ZombieManager.PrepareSparePopUps(12);
        Hud.DiamondBanner(rt, places, parts.ZombieManager);
        Hud.DeadZoneAlert(places, p);

        var voice = p.Object.AddChild("Voice").Add<AudioSource>();
        p.GenericAudioSource = voice;
        p.LevelUpSound = Sounds.LevelUp;
        p.ReviveSound = Sounds.Revive;
        p.GameOverSound = Sounds.GameOver;
        p.Weapon_Sound_Generator = gunAudio;
        var sizzle = p.Object.AddChild("Sizzle").Add<AudioSource>();
        sizzle.Clip = Sounds.FlamethrowerLoop;
        sizzle.Loop = true;
        sizzle.Volume = 0;
        sizzle.Play();
        p.SizzleAS = sizzle;

        var tomb = rt.Pictures.Get(HudArt.Tombstone);
        p.Tombstone = new Template("Tombstone", root =>
        {
            var s = root.Add<Sprite>();
            s.Picture = tomb;
            s.Size = new Vector2(0.9f, 1.05f);
            s.Order = 19;
        });
    }

    static void BuildArena(Runtime rt)
    {
        var ground = rt.Pictures.Get(Art.Ground);
        var arena = rt.CreateObject("Arena");
        const float tile = 4f;
        for (var x = -ArenaHalfSize; x < ArenaHalfSize; x += tile)
        for (var y = -ArenaHalfSize; y < ArenaHalfSize; y += tile)
        {
            var t = arena.AddChild("Ground", new Vector2(x + tile / 2, y + tile / 2));
            var s = t.Add<Sprite>();
            s.Picture = ground;
            s.Size = new Vector2(tile, tile);
            s.Order = -100;
        }

        // Solid outer walls, drawn as a rim of blocks.
        var wall = rt.Pictures.Get(Art.Wall);
        const float thick = 1f;
        ReadOnlySpan<(Vector2 pos, Vector2 size)> sides =
        [
            (new(0, ArenaHalfSize + thick / 2), new(ArenaHalfSize * 2 + thick * 2, thick)),
            (new(0, -ArenaHalfSize - thick / 2), new(ArenaHalfSize * 2 + thick * 2, thick)),
            (new(ArenaHalfSize + thick / 2, 0), new(thick, ArenaHalfSize * 2)),
            (new(-ArenaHalfSize - thick / 2, 0), new(thick, ArenaHalfSize * 2)),
        ];
        foreach (var (pos, size) in sides)
        {
            var w = arena.AddChild("Wall", pos);
            // Drawn as a row of blocks so the stone keeps its proportions.
            var along = size.X > size.Y;
            var count = (int)MathF.Round(along ? size.X : size.Y);
            // Solid in short pieces: one box as long as the arena would sit in the physics search
            // tree beside the crowd and make every crowd query look at it.
            var length = along ? size.X : size.Y;
            var pieces = (int)MathF.Ceiling(length / WallPiece);
            for (var i = 0; i < pieces; i++)
            {
                var piece = length / pieces;
                var offset = -length / 2f + (i + 0.5f) * piece;
                var part = w.AddChild("WallPart", along ? new Vector2(offset, 0) : new Vector2(0, offset));
                part.Add<BoxCollider>().Size = along ? new Vector2(piece, size.Y) : new Vector2(size.X, piece);
            }
            for (var i = 0; i < count; i++)
            {
                var offset = (i - (count - 1) / 2f) * thick;
                var block = w.AddChild("Block", along ? new Vector2(offset, 0) : new Vector2(0, offset));
                var s = block.Add<Sprite>();
                s.Picture = wall;
                s.Size = new Vector2(thick, thick);
                s.Order = -50;
            }
        }
    }

    static void BuildPlayer(Runtime rt, Parts parts)
    {
        var arrow = rt.CreateObject("PlayerArrow");
        arrow.Tag = "PlayerArrow";
        var objective = rt.CreateObject("ArrowObjective");

        var o = rt.CreateObject("Player");
        o.Tag = "Player";
        var body = o.Add<Body>();
        body.Mass = 80;
        o.Add<CircleCollider>().Radius = 0.45f;
        var look = o.Add<Sprite>();
        look.Picture = rt.Pictures.Get(CharacterArt.PlayerBody);
        look.Size = new Vector2(1.1f, 1.1f);
        look.Order = 20;

        var run = o.AddChild("RunPosition", new Vector2(0.2f, -0.32f));
        run.Transform.LocalRotation = -25;
        var aim = o.AddChild("AimPosition", new Vector2(0.42f, -0.05f));
        var pivot = o.AddChild("WeaponPivot", run.Transform.LocalPosition);
        var hands = rt.Pictures.Get(CharacterArt.PlayerHands);
        var handSprites = new List<Sprite>();
        foreach (var side in (ReadOnlySpan<float>)[0.16f, -0.16f])
        {
            var h = pivot.AddChild("Hand", new Vector2(0.02f, side));
            var s = h.Add<Sprite>();
            s.Picture = hands;
            s.Size = new Vector2(0.26f, 0.26f);
            s.Order = 22;
            handSprites.Add(s);
        }

        var bubble = o.AddChild("Shield").Add<Sprite>();
        bubble.Picture = rt.Pictures.Get(HudArt.ShieldBubble);
        bubble.Size = new Vector2(1.5f, 1.5f);
        bubble.Order = 26;
        // Hidden by its colour's alpha, which the shield display fades; the sprite's own opacity stays 1.
        bubble.Tint = Palette.Diamond.WithAlpha(0f);
        var field = o.AddChild("ForceField");
        var fieldLook = field.Add<Sprite>();
        fieldLook.Picture = rt.Pictures.Get(HudArt.ShieldBubble);
        fieldLook.Size = new Vector2(1.9f, 1.9f);
        fieldLook.Tint = Palette.Gold;
        fieldLook.Order = 27;
        field.Visible = false;

        var p = o.Add<Player>();
        p.PlayerImg = p.PlayerSR = look;
        p.ShieldPlayerGraphic = [bubble];
        p.MaxAlphaShieldGraphic = [0.8f];
        p.svd = [0f];
        p.ForceField = field;
        p.ttr = p.TimeToRevive;
        p.Arrow = arrow.Transform;
        p.ArrowObjective = objective.Transform;
        p.RunPosition = run.Transform;
        p.AimPosition = aim.Transform;
        p.WeaponPivot = pivot.Transform;
        handSprites.Add(look);
        p.SpritesHiddenOnX = handSprites.ToArray();
        parts.Player = p;
    }

    static void BuildCamera(Runtime rt, Parts parts)
    {
        // The pivot follows the player; the shaker jitters around the pivot and carries the camera.
        var pivot = rt.CreateObject("CamPivot");
        var follow = pivot.Add<FixCamToPlayer>();
        follow.Player = parts.Player.Transform;
        follow.Pivot = pivot.Transform;

        var shaker = rt.CreateObject("CamShaker");
        var shake = shaker.Add<CameraShake>();
        shake.Pivot = pivot.Transform;
        parts.Shake = shake;

        var cam = shaker.AddChild("Camera").Add<Camera>();
        cam.OrthographicSize = parts.Player.curZoom;
        cam.Background = Palette.Night;
        parts.Player.Cam = cam;
        parts.Camera = cam;
    }

    static void BuildSticks(Runtime rt, Parts parts, HudRegions.Places places)
    {
        VirtuaJoystick Stick(string name, string identity, SceneObject place, Vector2 corner)
        {
            var bg = UiKit.Image(place, name, UiKit.Center, Vector2.Zero, Vector2.Zero, Color.White, rt.Pictures.Get(UiArt.StickBase));
            // Filling its place, pivoted at its screen corner: the stick reads a touch from there.
            bg.Object.Get<UiRect>()!.Stretch().Pivot = corner;
            var knob = UiKit.Image(bg.Object, "Knob", UiKit.Center, Vector2.Zero, new Vector2(136, 136), Color.White, rt.Pictures.Get(UiArt.StickKnob));
            var stick = bg.Object.Add<VirtuaJoystick>();
            stick.bgImg = bg;
            stick.joystickImg = knob;
            stick.PlayerScript = parts.Player;
            stick.JoystickIdentity = identity;
            return stick;
        }
        parts.MoveStick = parts.Player.MoveJoystick = Stick("MoveStick", "Move", places.MoveStick, UiKit.BottomLeft);
        parts.AimStick = parts.Player.AimJoystick = Stick("AimStick", "Aim", places.AimStick, UiKit.BottomRight);

        // Among the notices; the player shows and hides it whole, and its slot goes by that.
        var (prompt, _) = Hud.Notice(places.Notices, "RequireInputPrompt", "Move or aim to start", Palette.PanelDark, 44);
        prompt.Get<OpacityGroup>()!.Alpha = 1f;
        prompt.Transform.Parent!.Object.Get<QueueSlot>()!.Wants = () => prompt.Visible;
        prompt.Visible = parts.Player.RequireInputToMove;
        parts.Player.RequireInputPrompt = prompt;
    }

    static void BuildZombieManager(Runtime rt, Parts parts, HudRegions.Places places)
    {
        var o = rt.CreateObject("ZombieManager");
        o.Tag = "ZM";

        var points = rt.CreateObject("SpawnPoints");
        ReadOnlySpan<Vector2> at =
        [
            new(-21, -21), new(0, -22), new(21, -21), new(22, 0),
            new(21, 21), new(0, 22), new(-21, 21), new(-22, 0),
        ];
        var spawn = new Transform[at.Length];
        for (var i = 0; i < at.Length; i++) spawn[i] = points.AddChild("SpawnPoint", at[i]).Transform;

        var zm = o.Add<ZombieManager>();
        zm.Zombie = ZombieKinds.Basics(rt);
        zm.MaxCrowd = CrowdCapacity(ZombieKinds.SmallRadius);
        zm.SpawnPoints = spawn;
        var specials = ZombieKinds.Specials(rt);
        zm.SpecialZombie = new Template?[specials.Length];
        zm.NameOfSpecialInfected = new string[specials.Length];
        zm.wavesTilSpawn = new float[specials.Length];
        zm.wtsCounter = new float[specials.Length];
        zm.CurAmountOfSpecZombie = new float[specials.Length];
        zm.incrementSpawn = new bool[specials.Length];
        zm.ScoreOfSpecZombie = new float[specials.Length];
        for (var i = 0; i < specials.Length; i++)
        {
            var k = specials[i];
            zm.SpecialZombie[i] = k.Template;
            zm.NameOfSpecialInfected[i] = k.Name;
            zm.wavesTilSpawn[i] = k.WavesTilSpawn;
            zm.CurAmountOfSpecZombie[i] = k.StartCount;
            zm.incrementSpawn[i] = k.IncrementSpawn;
            zm.ScoreOfSpecZombie[i] = k.WarpScore;
        }
        // The card between waves and the banner during them share the top of the screen.
        parts.Card = IntermissionCard.Build(rt, zm, places.Banner);
        IntermissionCard.Banner(zm, places.Banner);
        zm.WaveCounter = UiKit.Text(places.Vitals, "WaveCounter", "Wave 0", UiKit.TopLeft, new Vector2(0, -142), new Vector2(240, 48), 36, Palette.Bone, TextAlign.Left);

        zm.tick = Sounds.CountdownTick;
        zm.TickSfx = o.Add<AudioSource>();
        var music = o.AddChild("Music").Add<AudioSource>();
        music.Clip = Sounds.GameMusic;
        music.Loop = true;
        music.Volume = 0;
        music.Play();
        zm.Music = music;
        zm.Player1 = parts.Player;
        zm.PM = parts.Perks;
        parts.Player.ZM = zm;
        parts.ZombieManager = zm;
    }
}
