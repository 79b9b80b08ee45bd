using System.Numerics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>How the player spends the arena case.</summary>
public enum ArenaPlay
{
    /// <summary>Stands still in the middle of the crowd.</summary>
    Stand,
    /// <summary>Walks a slow circle with the move stick.</summary>
    Circle,
    /// <summary>Stands and fires a gun into the crowd, which is topped up as it dies.</summary>
    Fight,
}

/// <summary>One side of the arena comparison: <see cref="Prepare"/> is untimed upkeep, <see cref="Step"/> is timed.</summary>
public interface IArenaSide
{
    string Name { get; }
    /// <summary>Physics steps the last <see cref="Step"/> ran (a frame may run none or several).</summary>
    int StepsPerCall { get; }
    void Prepare();
    void Step();
    /// <summary>Where the crowd is now: mean and largest distance from the player, contacts and touching pairs.</summary>
    ArenaSpread Spread();
}

public readonly record struct ArenaSpread(float MeanDistance, float MaxDistance, int Bodies, int Contacts, int Touching)
{
    /// <summary>How the zombies of a game's world lie round the player, and what its physics holds;
    /// <paramref name="found"/> is the caller's list, reused.</summary>
    public static ArenaSpread Of(Runtime rt, Vector2 me, List<SceneObject> found)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        double sum = 0;
        var max = 0f;
        foreach (var o in found)
        {
            var d = Vector2.Distance(o.Transform.Position, me);
            sum += d;
            max = MathF.Max(max, d);
        }
        var (contacts, touching) = BareCrowd.CountContacts(rt.Physics.Native);
        return new ArenaSpread(found.Count == 0 ? 0f : (float)(sum / found.Count), max, rt.Physics.BodyCount, contacts, touching);
    }
}

/// <summary>
/// The real game scene, headless: the arena, the player, the wave director kept in its intermission
/// with its living cap lifted, and a crowd of the director's own basic zombies spawned round the
/// player and counted the way the director counts them. Stepped one physics step at a time
/// (<see cref="Drive.Step"/>) or as whole frames (<see cref="Drive.Frame"/>).
/// </summary>
public sealed class ArenaGame : IArenaSide, IDisposable
{
    public enum Drive { Step, Frame }

    const float StepTime = 0.02f;
    /// <summary>Far beyond any case: the countdown to the next wave never runs out.</summary>
    const float EndlessIntermission = 1e7f;

    readonly Runtime rt;
    readonly GameScene.Parts parts;
    readonly Drive drive;
    readonly ArenaPlay play;
    readonly int target;
    readonly Random rng;
    readonly List<SceneObject> found = new();
    long stepsBefore, prepares;
    Weapon? gun;

    public ArenaGame(int n, Drive drive, ArenaPlay play, int gunIndex = 0, Action<Runtime>? setUp = null)
    {
        this.drive = drive;
        this.play = play;
        target = n;
        Log = new Log { ToConsole = false };
        rt = new Runtime(new RuntimeOptions { Seed = 7, Log = Log });
        setUp?.Invoke(rt);
        GameContent.Install(rt);
        // As the desktop game does: a clip's first play would load it (the first level-up's sound did).
        rt.Audio.Preload(GameContent.Sounds);
        rt.Scenes.Load(GameScene.Name);
        rt.Tick(0f);          // builds the scene
        parts = GameScene.Of(rt) ?? throw new InvalidOperationException("the game scene did not build");
        rt.Tick(StepTime);    // starts it: the director sets its countdown in its start call
        if (parts.Player.RequireInputToMove) throw new InvalidOperationException("the game scene waits for input");

        var zm = parts.ZombieManager;
        zm.MaxLivingBasicZombies = float.MaxValue;
        // Measured by night: the darkness and the flashlight are on (the step's light work is the same by day).
        zm.IsNight = true;
        HoldIntermission();

        var start = ArenaLayout.StartPositions(n, PlayerPosition);
        rng = new Random(ArenaLayout.Seed ^ n);
        rt.Build(() =>
        {
            for (var i = 0; i < n; i++) SpawnZombie(start[i]);
        });

        // The numbers the bare world copies: taken from a live zombie, so they follow the templates.
        var first = rt.FindWithTag("Enemy") ?? throw new InvalidOperationException("no zombie spawned");
        var enemy = first.Get<Enemy>()!;
        ZombieRadius = first.Get<CircleCollider>()!.Radius * first.Transform.Scale.X;
        ZombieMass = first.Get<Body>()!.Mass;
        ZombieSpeed = enemy.StartMoveSpeed * zm.GlobalSpeed;
        PlayerRadius = parts.Player.Object.Get<CircleCollider>()!.Radius * parts.Player.Transform.Scale.X;
        PlayerMass = parts.Player.Object.Get<Body>()!.Mass;

        if (play == ArenaPlay.Fight) GiveGun(gunIndex);
    }

    /// <summary>Can this build of the game run the fight case with gun <paramref name="gun"/> of the scene's spawner?</summary>
    public static bool FightPossible(int gun, out string why)
    {
        using var probe = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log { ToConsole = false } });
        GameContent.Install(probe);
        probe.Scenes.Load(GameScene.Name);
        probe.Tick(0f);
        var wm = GameScene.Of(probe)?.Weapons;
        why = wm == null ? "the game scene has no gun spawner yet (GameScene.Parts.Weapons is null)"
            : wm.Weapons.Length == 0 ? "the gun spawner has no gun templates"
            : gun >= wm.Weapons.Length ? $"--gun {gun}: the gun spawner has only {wm.Weapons.Length} guns"
            : "";
        return why.Length == 0;
    }

    public Log Log { get; }
    public string Name => drive == Drive.Step ? "step" : "frame";
    public int StepsPerCall { get; private set; }
    public Runtime Runtime => rt;
    public float ZombieRadius { get; }
    public float ZombieMass { get; }
    public float ZombieSpeed { get; }
    public float PlayerRadius { get; }
    public float PlayerMass { get; }
    public float PlayerRunSpeed => parts.Player.MoveRunSpeed;
    public Vector2 PlayerPosition => parts.Player.Transform.Position;
    public int Alive => (int)parts.ZombieManager.TotalZombiesAlive;
    /// <summary>Zombies the upkeep spawned to replace dead ones.</summary>
    public long Respawned { get; private set; }
    public long ShotsFired { get; private set; }
    public string? GunName => gun?.WeaponName;
    public bool HoldsGun => gun != null && parts.Player.WeaponScript == gun.Object;

    void HoldIntermission()
    {
        var zm = parts.ZombieManager;
        if (zm.Intermission < EndlessIntermission / 2) zm.Intermission = EndlessIntermission;
    }

    void SpawnZombie(Vector2 at)
    {
        var zm = parts.ZombieManager;
        var template = zm.Zombie[rng.Next(zm.Zombie.Length)];
        rt.Spawn(template, at, 0f);
        // Counted as the director counts its own spawns.
        zm.TotalZombiesSpawned += 1f;
        zm.TotalZombiesAlive += 1f;
    }

    /// <summary>Finished zombie trees waiting to be spawned into, over the director's basic templates.</summary>
    public int SpareTrees => parts.ZombieManager.Zombie.Sum(Runtime.Spares);

    /// <summary>Spawns this many more zombies on the ring at once, counted as the director counts them.</summary>
    public void SpawnBurst(int count)
    {
        for (var i = 0; i < count; i++) SpawnZombie(ArenaLayout.RingPoint(rng, PlayerPosition));
    }

    /// <summary>Deals a killing blow to this many zombies picked at random; they die in the next step, as shot ones do.</summary>
    public void KillBurst(int count)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        for (var i = 0; i < count && found.Count > 0; i++)
        {
            var k = rng.Next(found.Count);
            found[k].Get<Enemy>()!.TakeDamage(1e6f, 0f, true);
            found[k] = found[^1];
            found.RemoveAt(found.Count - 1);
        }
    }

    /// <summary>Removes this many zombies picked at random straight away, with no rules run (the bare cost of a removal).</summary>
    public void RemoveBurst(int count)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        for (var i = 0; i < count && found.Count > 0; i++)
        {
            var k = rng.Next(found.Count);
            rt.Remove(found[k]);
            parts.ZombieManager.TotalZombiesAlive -= 1f;
            found[k] = found[^1];
            found.RemoveAt(found.Count - 1);
        }
    }

    /// <summary>The deepest and the mean overlap of touching zombie circles now, in world units.</summary>
    public (float Worst, float Mean, int Pairs) Overlap()
    {
        var world = rt.Physics.Native;
        float worst = 0f;
        double sum = 0;
        var pairs = 0;
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Shape is not nkast.Aether.Physics2D.Collision.Shapes.CircleShape a
                || c.FixtureB.Shape is not nkast.Aether.Physics2D.Collision.Shapes.CircleShape b) continue;
            if (c.FixtureA.Tag is not Collider ca || c.FixtureB.Tag is not Collider cb) continue;
            if (!ca.Object.CompareTag("Enemy") || !cb.Object.CompareTag("Enemy")) continue;
            var pa = c.FixtureA.Body.GetWorldPoint(a.Position);
            var pb = c.FixtureB.Body.GetWorldPoint(b.Position);
            var d = MathF.Sqrt((pa.X - pb.X) * (pa.X - pb.X) + (pa.Y - pb.Y) * (pa.Y - pb.Y));
            var depth = MathF.Max(0f, a.Radius + b.Radius - d);
            worst = MathF.Max(worst, depth);
            sum += depth;
            pairs++;
        }
        return (worst, pairs == 0 ? 0f : (float)(sum / pairs), pairs);
    }

    /// <summary>A gun of the spawner's first template at the player's feet, wired as the spawner wires its own; the player picks it up by walking over it.</summary>
    void GiveGun(int index)
    {
        var wm = parts.Weapons ?? throw new InvalidOperationException("no gun spawner in the game scene");
        if (index < 0 || index >= wm.Weapons.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"the gun spawner has {wm.Weapons.Length} guns, there is no gun {index}");
        var o = rt.Spawn(wm.Weapons[index], PlayerPosition);
        var w = o.Get<Weapon>() ?? throw new InvalidOperationException($"gun template '{wm.Weapons[index].Name}' has no Weapon");
        w.Weapon_Sound_Generator = wm.Main_WeaponSoundGen;
        w.ImpactSoundGen = wm.Main_ImpactSoundGen;
        w.WeaponPivot = wm.Main_WeaponPivot;
        w.PlayerScript = wm.Main_PS ?? parts.Player;
        w.CamShake = wm.Main_CShake;
        w.ReloadBar = wm.Main_ReloadBar;
        for (var k = 0; k < w.Look.Length && k < wm.Main_Look.Length; k++) w.Look[k] = wm.Main_Look[k];
        gun = w;
    }

    /// <summary>Untimed upkeep before each step or frame: the rules of the case, not the game's work.</summary>
    public void Prepare()
    {
        prepares++;
        HoldIntermission();
        // The step side never runs a frame of its own: the frame between two steps (pop-ups fading,
        // removals tidied, heads-up display) runs here, untimed, as it would in play.
        if (drive == Drive.Step) rt.Tick(StepTime, runSteps: false);
        var player = parts.Player;
        // Bites are let through the rules but never land, so the player never dies and the crowd keeps chasing.
        player.II = 1e6f;

        switch (play)
        {
            case ArenaPlay.Circle:
            {
                // A slow circle: a third of the stick, turning once every 20 s.
                var a = prepares * StepTime * MathF.Tau / 20f;
                var (s, c) = MathF.SinCos(a);
                player.MoveJoystick?.Drive(new Vector2(c, s) * 0.35f, true);
                break;
            }
            case ArenaPlay.Fight:
                Fight();
                break;
        }
    }

    void Fight()
    {
        var player = parts.Player;

        // Sweep the aim slowly round: the crowd is on every side.
        var a = prepares * StepTime * MathF.Tau / 8f;
        var (s, c) = MathF.SinCos(a);
        player.AimJoystick?.Drive(new Vector2(c, s), true);

        if (gun != null && !gun.Object.IsRemoved)
        {
            if (gun.Ammo < gun.MaxAmmo) ShotsFired += (long)(gun.MaxAmmo - gun.Ammo);
            gun.Ammo = gun.MaxAmmo;
            gun.SpareClips = MathF.Max(gun.SpareClips, 1f);
        }

        for (var alive = Alive; alive < target; alive++)
        {
            SpawnZombie(ArenaLayout.RingPoint(rng, PlayerPosition));
            Respawned++;
        }
    }

    public void Step()
    {
        stepsBefore = rt.Time.StepCount;
        if (drive == Drive.Step) rt.RunStep();
        else rt.Tick(StepTime);
        StepsPerCall = (int)(rt.Time.StepCount - stepsBefore);
    }

    public ArenaSpread Spread() => ArenaSpread.Of(rt, PlayerPosition, found);

    public void Dispose() => rt.Dispose();
}
