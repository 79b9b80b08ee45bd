using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// The desktop game's own crowd world, headless: the menu, the smoke pilot playing (a gun, circling
/// and shooting), and a crowd fed the way the desktop's smoke crowd is fed: once the game scene has
/// run a frame, the director is held in its intermission with its living cap lifted, the crowd is
/// topped up to N with its basic templates at most <see cref="Burst"/> a frame on the ring round the
/// player, and every <see cref="CullEvery"/> s <see cref="Cull"/> of them get a killing blow. A call
/// of <see cref="Step"/> is one frame of one physics step (<c>Runtime.Tick</c>), as a step of play.
/// </summary>
public sealed class GameWorld : IArenaSide, IDisposable
{
    const float StepTime = 0.02f;
    const float EndlessIntermission = 1e7f;
    public const int Burst = 200, Cull = 100;
    public const float CullEvery = 2f;

    readonly Runtime rt;
    readonly ScriptedInput input = new() { ScreenSize = new Vector2(1280, 720) };
    readonly SmokePilot pilot = new();
    readonly string dir;
    readonly int target;
    readonly Random rng;
    readonly List<SceneObject> found = new();
    readonly bool cull;
    GameScene.Parts? parts;
    int framesInScene;
    double nextCull = CullEvery;
    long stepsBefore;

    /// <param name="cull">Kill <see cref="Cull"/> every <see cref="CullEvery"/> s, as the desktop's smoke crowd does.</param>
    public GameWorld(int n, int seed = 1, bool cull = true)
    {
        target = n;
        this.cull = cull;
        rng = new Random(seed);
        dir = Directory.CreateTempSubdirectory("zuvevar-gameworld-").FullName;
        Log = new Log { ToConsole = false };
        rt = new Runtime(new RuntimeOptions { Seed = seed, DataDir = dir, Log = Log, Input = input, Offline = true });
        GameContent.Install(rt);
        rt.Audio.Preload(GameContent.Sounds);
        rt.Scenes.Load(GameContent.FirstScene);
    }

    public Log Log { get; }
    public Runtime Runtime => rt;
    public string Name => "game";
    public int StepsPerCall { get; private set; }
    /// <summary>The crowd is out and the pilot is in the game scene.</summary>
    public bool Active { get; private set; }
    public int Alive => parts == null ? 0 : (int)parts.ZombieManager.TotalZombiesAlive;
    public Vector2 PlayerPosition => parts?.Player.Transform.Position ?? Vector2.Zero;
    public GameScene.Parts? Parts => parts;

    /// <summary>Untimed: the pilot's hands and the crowd's feeding, as the desktop does them before its tick.</summary>
    public void Prepare()
    {
        pilot.Drive(rt, input);
        Feed();
    }

    void Feed()
    {
        if (rt.Scenes.Current != GameScene.Name || GameScene.Of(rt) is not { } p) { parts = null; Active = false; return; }
        if (!ReferenceEquals(p, parts)) { parts = p; framesInScene = 0; Active = false; }
        if (++framesInScene < 2) return;
        var zm = p.ZombieManager;
        zm.MaxLivingBasicZombies = float.MaxValue;
        if (zm.Intermission < EndlessIntermission / 2) zm.Intermission = EndlessIntermission;
        p.Player.II = 1e6f;
        if (zm.Zombie.Length == 0) return;
        var centre = p.Player.Transform.Position;
        var spawned = 0;
        for (var alive = (int)zm.TotalZombiesAlive; alive < target && spawned < Burst && zm.RoomForOne(); alive++, spawned++)
        {
            rt.Spawn(zm.Zombie[rng.Next(zm.Zombie.Length)], CrowdRing.Point(rng, centre), 0f);
            zm.TotalZombiesSpawned += 1f;
            zm.TotalZombiesAlive += 1f;
        }
        Active = true;
        if (!cull || rt.Time.Elapsed < nextCull) return;
        nextCull = rt.Time.Elapsed + CullEvery;
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        for (var i = 0; i < Cull && found.Count > 0; i++)
        {
            var k = rng.Next(found.Count);
            found[k].Get<Enemy>()?.TakeDamage(1e6f, 0f, true);
            found[k] = found[^1];
            found.RemoveAt(found.Count - 1);
        }
    }

    public void Step()
    {
        stepsBefore = rt.Time.StepCount;
        rt.Tick(StepTime);
        input.EndFrame();
        StepsPerCall = (int)(rt.Time.StepCount - stepsBefore);
    }

    public ArenaSpread Spread() => ArenaSpread.Of(rt, PlayerPosition, found);

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>What a physics world holds right now: the figures that set what its step costs.</summary>
public readonly record struct WorldCensus(int Bodies, int Dynamic, int Static, int Kinematic, int Awake, int Fixtures, int Triggers,
    int Proxies, int Contacts, int Touching, int Enabled, int DynamicPairs, int StaticPairs, int TriggerPairs)
{
    public static WorldCensus Of(World w)
    {
        int bodies = 0, dyn = 0, stat = 0, kin = 0, awake = 0, fixtures = 0, triggers = 0;
        foreach (var b in w.BodyList)
        {
            if (!b.Enabled) continue;
            bodies++;
            switch (b.BodyType)
            {
                case BodyType.Dynamic: dyn++; break;
                case BodyType.Static: stat++; break;
                default: kin++; break;
            }
            if (b.Awake) awake++;
            foreach (var f in b.FixtureList)
            {
                fixtures++;
                if (f.Restitution > 1f || f.IsSensor) triggers++;
            }
        }
        int all = 0, touching = 0, enabled = 0, dynPairs = 0, statPairs = 0, trigPairs = 0;
        var head = w.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            all++;
            if (c.IsTouching) touching++;
            if (c.Enabled) enabled++;
            var a = c.FixtureA;
            var b = c.FixtureB;
            if (a.Restitution > 1f || b.Restitution > 1f || a.IsSensor || b.IsSensor) trigPairs++;
            else if (a.Body.BodyType == BodyType.Static || b.Body.BodyType == BodyType.Static) statPairs++;
            else dynPairs++;
        }
        return new WorldCensus(bodies, dyn, stat, kin, awake, fixtures, triggers, w.ContactManager.BroadPhase.ProxyCount,
            all, touching, enabled, dynPairs, statPairs, trigPairs);
    }
}
