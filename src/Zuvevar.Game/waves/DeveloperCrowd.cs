using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A standing crowd for measuring a full arena, part of the run when its header asks for one
/// (<see cref="ReplayHeader.Crowd"/>): the run and every re-play of it build the same crowd from the
/// run's seed and clocks, so its replay re-plays to the same score and check. It keeps the wave
/// director in a held intermission with the living cap lifted, and tops the zombies up to the asked
/// number with the director's own basic templates, at most <see cref="Burst"/> a frame, spawned
/// round the player inside the walls and counted as the director counts its own; the arena's own
/// cap still holds. Every <see cref="CullEvery"/> seconds it kills <see cref="Cull"/> of them at
/// once, through the rules, so a mass death is part of the run too. The player is kept from being
/// bitten to death so the crowd keeps chasing it. Such a run is no normal run: its score never
/// becomes the best, its replay is never a best, and the board refuses it.
/// </summary>
public sealed class DeveloperCrowd : Behaviour
{
    /// <summary>Most zombies spawned in one frame.</summary>
    public const int Burst = 200;
    /// <summary>Zombies killed at once, and how often (seconds of play).</summary>
    public const int Cull = 100;
    public const float CullEvery = 2f;
    /// <summary>The most a crowd may ask for.</summary>
    public const int MostZombies = 20000;

    public int Target;
    Random rng = null!;
    double nextCull = CullEvery;
    int frames;
    readonly List<SceneObject> found = new();

    /// <summary>The crowd is out: the frames from now on are crowd frames.</summary>
    public bool Active { get; private set; }

    /// <summary>The crowd of the game scene now on <paramref name="rt"/>, if it has one.</summary>
    public static DeveloperCrowd? Of(Runtime rt) => rt.FindByName(nameof(DeveloperCrowd))?.Get<DeveloperCrowd>();

    /// <summary>Adds the crowd a run's header asks for (none for a normal run).</summary>
    public static void Build(Runtime rt, GameScene.Parts parts, ReplayHeader run)
    {
        if (run.Crowd <= 0) return;
        parts.ZombieManager.NoBest = true;
        var crowd = rt.CreateObject(nameof(DeveloperCrowd)).Add<DeveloperCrowd>();
        crowd.Target = Math.Min(run.Crowd, MostZombies);
        // A draw of its own, from the run's seed: the run's random stays the director's.
        crowd.rng = new Random(unchecked(run.Seed * 17 + 3));
    }

    protected override void OnFrame()
    {
        if (GameScene.Of(Runtime) is not { } p) return;
        // One frame for the scene to start: the wave director sets its countdown when it starts.
        if (++frames < 2) return;

        var zm = p.ZombieManager;
        zm.MaxLivingBasicZombies = float.MaxValue;
        if (zm.Intermission < ZombieManager.HeldCountdown) zm.Intermission = ZombieManager.HeldIntermission;
        p.Player.II = 1e6f; // bites are let through the rules but never land

        if (zm.Zombie.Length == 0) return;
        var centre = p.Player.Transform.Position;
        var spawned = 0;
        for (var alive = (int)zm.TotalZombiesAlive; alive < Target && spawned < Burst && zm.RoomForOne(); alive++, spawned++)
        {
            Runtime.Spawn(zm.Zombie[rng.Next(zm.Zombie.Length)], CrowdRing.Point(rng, centre), 0f);
            zm.TotalZombiesSpawned += 1f;
            zm.TotalZombiesAlive += 1f;
        }
        Active = true;

        if (Runtime.Time.Elapsed >= nextCull)
        {
            nextCull = Runtime.Time.Elapsed + CullEvery;
            found.Clear();
            Runtime.FindAllWithTag("Enemy", found);
            // Killing blows, so they die in the next step as any killed zombie does.
            for (var i = 0; i < Cull && found.Count > 0; i++)
            {
                var k = rng.Next(found.Count);
                found[k].Get<Enemy>()?.TakeDamage(1e6f, 0f, true);
                found[k] = found[^1];
                found.RemoveAt(found.Count - 1);
            }
        }
    }
}
