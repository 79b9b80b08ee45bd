/*
 * Builds the playable scene in code and links its objects by direct references. Build runs the
 * steps in dependency order: arena and canvas, then player, camera, sticks and director. The steps
 * share one Parts object, in which each stores what it made and from which later ones read, so the
 * camera, sticks and director steps need the player to exist already. Once everything is wired,
 * Build publishes the Parts through Last, where the smoke pilot finds the player, camera and
 * director.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The game scene: the arena, the player, the wave director, the camera rig and the heads-up display.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Half the width and height of the walled arena, in world units.</summary>
    public const float ArenaHalfSize = 24f;

    /// <summary>Everything a scene builder wires together, kept for the smoke pilot, tests and benchmarks.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Null until the matching build step has run, although the types are declared non-null, so
        /// a step may read only what an earlier step has stored.
        /// </summary>
        public Player Player = null!;
        public ZombieManager Director = null!;
        public Camera Camera = null!;
        public VirtuaJoystick MoveStick = null!, AimStick = null!;
        public SceneObject Hud = null!;
        public PerkManager Perks = null!;
        /// <summary>The gun spawner (null until guns are placed in the scene).</summary>
        public WeaponManager? Weapons;
    }

    /// <summary>The last game scene built on each runtime.</summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// Makes a new Parts and new objects on each call. An exception part way leaves Last pointing
    /// at the previously built scene, because it is assigned at the very end.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var parts = new Parts();
        rt.CreateObject("GameControl").Add<GameControl>();
        parts.Perks = rt.CreateObject("PerkManager").Add<PerkManager>();

        var enemyAudio = rt.CreateObject("EnemyAudio");
        enemyAudio.Tag = "EnemyAudioSource";
        enemyAudio.Add<AudioSource>();

        BuildArena(rt);
        var hud = parts.Hud = UiKit.Canvas(rt, "HudCanvas");
        // Created before the player and the camera exist, so its two references are filled in
        // below as soon as each has been built.
        var sticksDriver = rt.CreateObject("DesktopSticks").Add<DesktopSticks>();
        BuildPlayer(rt, parts);
        sticksDriver.PlayerScript = parts.Player;
        BuildCamera(rt, parts);
        sticksDriver.Cam = parts.Camera;
        BuildSticks(rt, parts, hud);
        BuildDirector(rt, parts, hud);

        // The pivot set on the next line matches the top-right anchor, so the offset of -30, -30
        // is a 30 unit gap between the button's own corner and the screen's.
        UiKit.Button(hud, "MenuButton", "MENU", UiKit.TopRight, new Vector2(-30, -30), new Vector2(200, 76), () => rt.Scenes.Load(MenuScene.Name), Palette.ButtonMuted, 34)
            .Object.Get<UiRect>()!.Pivot = new Vector2(1f, 1f);
        MenuScene.AddPrompter(rt, hud);
        // One static slot for the whole process: a later build on any runtime replaces it.
        Last = parts;
    }

    /// <summary>
    /// Lays the floor and puts four colliders round it. Needs nothing from Parts, and the player is
    /// not confined by anything else built here.
    /// </summary>
    static void BuildArena(Runtime rt)
    {
        var ground = rt.Pictures.Get(Art.Ground);
        var arena = rt.CreateObject("Arena");
        const float tile = 4f;
        // Steps over the tiles' lower-left corners, from -24 to 20, which gives 12 by 12 tiles
        // with centres from -22 to 22. Half size and tile are whole numbers, so the float steps
        // are exact and no extra column appears. A half size that is not a multiple of 2 would
        // make the last row and column stick out past the walls' inner faces.
        for (var x = -ArenaHalfSize; x < ArenaHalfSize; x += tile)
        for (var y = -ArenaHalfSize; y < ArenaHalfSize; y += tile)
        {
            var t = arena.AddChild("Ground", new Vector2(x + tile / 2, y + tile / 2));
            var s = t.Add<Sprite>();
            s.Picture = ground;
            s.Size = new Vector2(tile, tile);
            // Draw orders in this scene: ground -100, walls -50, player body 20, hands 22.
            s.Order = -100;
        }

        // Solid outer walls, drawn as a rim of blocks.
        var wall = rt.Pictures.Get(Art.Wall);
        const float thick = 1f;
        // Centres lie half a thickness outside the arena, so a wall centred at 24.5 has its inner
        // face exactly at 24. The top and bottom walls are 50 long and cover the corners; the side
        // walls are 48 and fit between them without overlap.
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
            w.Add<BoxCollider>().Size = size;
            var s = w.Add<Sprite>();
            s.Picture = wall;
            s.Size = size;
            s.Order = -50;
        }
    }

    /// <summary>
    /// Assembles the player and stores it in Parts for the camera, stick and director steps. The
    /// camera, joysticks, start prompt and ZM are still unset on return, and those steps fill them
    /// in.
    /// </summary>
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
        // Takes over the run pose's position but not its -25 degree rotation. The hands are
        // children of this pivot, so they move with it.
        var pivot = o.AddChild("WeaponPivot", run.Transform.LocalPosition);
        var hands = rt.Pictures.Get(CharacterArt.PlayerHands);
        foreach (var side in (ReadOnlySpan<float>)[0.16f, -0.16f])
        {
            var h = pivot.AddChild("Hand", new Vector2(0.02f, side));
            var s = h.Add<Sprite>();
            s.Picture = hands;
            s.Size = new Vector2(0.26f, 0.26f);
            s.Order = 22;
        }

        var p = o.Add<Player>();
        p.MoveRunSpeed = 5f;
        p.MoveAimSpeed = 3.4f;
        p.MoveSlimeSpeed = 1.8f;
        p.MoveSpeedWMelee = 4.2f;
        p.MoveSpeed = 5f;
        p.knockbackMulti = 0.08f;
        p.Arrow = arrow.Transform;
        p.ArrowObjective = objective.Transform;
        p.RunPosition = run.Transform;
        p.AimPosition = aim.Transform;
        p.WeaponPivot = pivot.Transform;
        p.MinZoom = 2.5f;
        p.MoveSpeedCamDivider = 1.4f;
        p.IntermissionZoom = 5.5f;
        p.ZoomInOutSpeed = 2f;
        // Also the camera's first size: BuildCamera reads it, so it has to be set before that
        // step.
        p.curZoom = 8f;
        parts.Player = p;
    }

    /// <summary>
    /// Builds two separate roots, one that follows the player and one that shakes, and links them
    /// by transform. The camera is a child of the shaker, so it moves only when the shaker does;
    /// without the shaker's Pivot it would have no link to the player.
    /// </summary>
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
        shake.TargetResetInterval = 0f;
        shake.RecoilRecoverSpeed = 0.01f;

        var cam = shaker.AddChild("Camera").Add<Camera>();
        // Starting at the player's current zoom keeps the two values equal when the scene opens.
        cam.OrthographicSize = parts.Player.curZoom;
        cam.Background = Palette.Night;
        parts.Player.Cam = cam;
        parts.Camera = cam;
    }

    static void BuildSticks(Runtime rt, Parts parts, SceneObject hud)
    {
        // Builds one stick: a base image that carries the joystick script and a centred knob as
        // its child. The corner serves as both anchor and pivot, so the offset is the margin from
        // the screen's edges; the right-hand stick therefore needs a negative x, -70, for the same
        // 70 unit gap.
        VirtuaJoystick Stick(string name, string identity, Vector2 corner, Vector2 position)
        {
            var bg = UiKit.Image(hud, name, corner, position, new Vector2(330, 330), Color.White, rt.Pictures.Get(UiArt.StickBase));
            bg.Object.Get<UiRect>()!.Pivot = corner;
            var knob = UiKit.Image(bg.Object, "Knob", UiKit.Center, Vector2.Zero, new Vector2(150, 150), Color.White, rt.Pictures.Get(UiArt.StickKnob));
            var stick = bg.Object.Add<VirtuaJoystick>();
            stick.bgImg = bg;
            stick.joystickImg = knob;
            stick.PlayerScript = parts.Player;
            stick.JoystickIdentity = identity;
            return stick;
        }
        // Parts and the player receive the same stick object, so input driven through either
        // reference reaches the other.
        parts.MoveStick = parts.Player.MoveJoystick = Stick("MoveStick", "Move", UiKit.BottomLeft, new Vector2(70, 70));
        parts.AimStick = parts.Player.AimJoystick = Stick("AimStick", "Aim", UiKit.BottomRight, new Vector2(-70, 70));

        var prompt = UiKit.Text(hud, "RequireInputPrompt", "Move or aim to start", UiKit.Center, new Vector2(0, -160), new Vector2(1200, 90), 56, Palette.Bone);
        // Read once, here. BuildPlayer does not set RequireInputToMove, so the default in Player
        // decides whether the prompt shows at the start.
        prompt.Object.Visible = parts.Player.RequireInputToMove;
        parts.Player.RequireInputPrompt = prompt.Object;
    }

    /// <summary>
    /// Builds the wave director with its spawn points, intermission panel, banner and music. Needs
    /// both the player and the perk manager in Parts, and closes the loop by giving the player its
    /// reference back to the director.
    /// </summary>
    static void BuildDirector(Runtime rt, Parts parts, SceneObject hud)
    {
        var o = rt.CreateObject("ZombieManager");
        o.Tag = "ZM";

        var points = rt.CreateObject("SpawnPoints");
        // A ring of eight points inside the walls at 24: the corners are 3 units from two walls,
        // the side points 2 units from one.
        ReadOnlySpan<Vector2> at =
        [
            new(-21, -21), new(0, -22), new(21, -21), new(22, 0),
            new(21, 21), new(0, 22), new(-21, 21), new(-22, 0),
        ];
        var spawn = new Transform[at.Length];
        for (var i = 0; i < at.Length; i++) spawn[i] = points.AddChild("SpawnPoint", at[i]).Transform;

        // The intermission screen: a dark panel at the top with the countdown and what is coming.
        var bg = UiKit.Image(hud, "SpecialInfBG", UiKit.Top, new Vector2(0, -120), new Vector2(880, 470), new Color(0, 0, 0, 0.45f), corner: 26);
        bg.Object.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        // Adds an empty line of text to the panel, with a box 1.25 times the font size high. At
        // size 34 that is 42.5, which just fits the 44 unit row step used for the specials below.
        UiText Line(string name, float y, float size) =>
            UiKit.Text(bg.Object, name, "", UiKit.Top, new Vector2(0, y), new Vector2(840, size * 1.25f), size, Palette.Blood);
        var specials = ZombieKinds.Specials(rt);

        var zm = o.Add<ZombieManager>();
        zm.Zombie = ZombieKinds.Basics(rt);
        zm.SpawnPoints = spawn;
        zm.ZombiesSpawned = 8;
        zm.ZombieMultiplier = 1.2f;
        zm.SpawnDelay = 0.8f;
        zm.minX = -22; zm.maxX = 22; zm.minY = -22; zm.maxY = 22;
        zm.IntermissionTime = 12f;
        zm.TickStart = 5f;
        zm.IntermissionText = Line("IntermissionText", -30, 58);
        zm.WaveIncomText = Line("WaveIncomText", -110, 44);
        zm.BasicsText = Line("BasicsText", -175, 38);
        // These arrays run in parallel: index i means the same special in all of them, so they
        // must keep equal lengths and a new per-special array needs a slot for each. wtsCounter is
        // not filled below and starts at zero.
        zm.SpecialZombie = new Template?[specials.Length];
        zm.NameOfSpecialInfected = new string[specials.Length];
        zm.SpecialInfTexts = new UiText?[specials.Length];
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
            // Rows go down by 44 from -225, so the third is at -313. The panel is 470 high, so a
            // seventh special, at -489, would fall below it.
            zm.SpecialInfTexts[i] = Line("Special", -225 - i * 44, 34);
            zm.wavesTilSpawn[i] = k.WavesTilSpawn;
            zm.CurAmountOfSpecZombie[i] = k.StartCount;
            zm.incrementSpawn[i] = k.IncrementSpawn;
            zm.ScoreOfSpecZombie[i] = k.WarpScore;
        }
        zm.SpecialInfBG = bg;

        zm.WaveCounter = UiKit.Text(hud, "WaveCounter", "Wave 0", UiKit.TopLeft, new Vector2(40, -36), new Vector2(420, 64), 46, Palette.Bone, TextAlign.Left);
        zm.WaveCounter.Object.Get<UiRect>()!.Pivot = new Vector2(0, 1);

        // The wave banner fades in when a wave starts.
        var banner = UiKit.Node(hud, "WaveBanner", UiKit.Center, new Vector2(0, 180), new Vector2(700, 300));
        zm.WaveCG = banner.Add<OpacityGroup>();
        // Invisible but present from the start. It lies over the middle of the screen, so it must
        // not block the pointer.
        zm.WaveCG.Alpha = 0;
        zm.WaveCG.BlocksPointer = false;
        UiKit.Text(banner, "WaveLabel", "WAVE", UiKit.Top, new Vector2(0, -10), new Vector2(700, 80), 64, Palette.Bone);
        zm.WaveNumber = UiKit.Text(banner, "WaveNumber", "", UiKit.Bottom, new Vector2(0, 10), new Vector2(700, 210), 190, Palette.Blood);

        zm.tick = Sounds.CountdownTick;
        zm.TickSfx = o.Add<AudioSource>();
        var music = o.AddChild("Music").Add<AudioSource>();
        music.Clip = Sounds.GameMusic;
        music.Loop = true;
        // Playback starts silent; the level of 0.6 is handed to the director separately as
        // MusicVolume.
        music.Volume = 0;
        music.Play();
        zm.Music = music;
        zm.MusicVolume = 0.6f;
        zm.Player1 = parts.Player;
        zm.PM = parts.Perks;
        parts.Player.ZM = zm;
        parts.Director = zm;
    }
}
