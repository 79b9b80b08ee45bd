using System.Numerics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// A standing crowd for measuring how fast a full arena draws (the smoke run's --smoke-zombies).
/// Once the game scene runs it keeps the wave director in its intermission with the living cap
/// lifted, and tops the zombies up to the asked number with the director's own basic templates,
/// at most <see cref="Burst"/> a frame, spawned 6..22 units round the player inside the walls and
/// counted as the director counts its own; the arena's own cap still holds. Every
/// <see cref="CullEvery"/> seconds it kills <see cref="Cull"/> of them at once, through the rules,
/// so the frames round a mass death are measured too. The player is kept from being bitten to death
/// so the crowd keeps chasing it.
/// </summary>
internal sealed class CrowdLoad
{
    /// <summary>Far beyond any run: the countdown to the next wave never runs out.</summary>
    const float EndlessIntermission = 1e7f;

    /// <summary>Most zombies spawned in one frame (that frame's tick runs at least one step with them).</summary>
    public const int Burst = 200;
    /// <summary>Zombies killed at once, and how often.</summary>
    public const int Cull = 100;
    public const float CullEvery = 2f;

    readonly int target;
    readonly Random rng;
    double nextCull = CullEvery;
    readonly List<SceneObject> found = new();
    GameScene.Parts? parts;
    int framesInScene;

    public CrowdLoad(int target, int seed)
    {
        this.target = target;
        rng = new Random(seed);
    }

    /// <summary>The crowd is out (spawned this game scene); frame figures taken from now on are crowd frames.</summary>
    public bool Active { get; private set; }

    /// <summary>Zombies of any kind in the scene right now.</summary>
    public int Alive(Runtime rt)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        rt.FindAllWithTag("Special", found);
        return found.Count;
    }

    /// <summary>Called once a frame before the tick.</summary>
    public void Frame(Runtime rt)
    {
        if (rt.Scenes.Current != GameScene.Name || GameScene.Of(rt) is not { } p)
        {
            parts = null;
            Active = false;
            return;
        }
        if (!ReferenceEquals(p, parts))
        {
            parts = p;
            framesInScene = 0;
            Active = false;
        }
        // One frame for the scene to start: the director sets its countdown when it starts.
        if (++framesInScene < 2) return;

        var zm = p.Director;
        zm.MaxLivingBasicZombies = float.MaxValue;
        if (zm.Intermission < EndlessIntermission / 2) zm.Intermission = EndlessIntermission;
        p.Player.II = 1e6f; // bites are let through the rules but never land

        if (zm.Zombie.Length == 0) return;
        var centre = p.Player.Transform.Position;
        var spawned = 0;
        for (var alive = (int)zm.TotalZombiesAlive; alive < target && spawned < Burst && zm.RoomForOne(); alive++, spawned++)
        {
            rt.Spawn(zm.Zombie[rng.Next(zm.Zombie.Length)], RingPoint(centre), 0f);
            zm.TotalZombiesSpawned += 1f;
            zm.TotalZombiesAlive += 1f;
        }
        Active = true;

        if (rt.Time.Elapsed >= nextCull)
        {
            nextCull = rt.Time.Elapsed + CullEvery;
            found.Clear();
            rt.FindAllWithTag("Enemy", found);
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

    Vector2 RingPoint(Vector2 centre) => CrowdRing.Point(rng, centre);
}
