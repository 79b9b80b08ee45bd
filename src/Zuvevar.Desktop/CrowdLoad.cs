using System.Numerics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// A standing crowd for measuring how fast a full arena draws (the smoke run's --smoke-zombies).
/// Once the game scene runs it keeps the wave director in its intermission with the living cap
/// lifted, and tops the zombies up to the asked number with the director's own basic templates,
/// spawned 6..22 units round the player inside the walls and counted as the director counts its
/// own. The player is kept from being bitten to death so the crowd keeps chasing it.
/// </summary>
internal sealed class CrowdLoad
{
    /// <summary>Far beyond any run: the countdown to the next wave never runs out.</summary>
    const float EndlessIntermission = 1e7f;

    readonly int target;
    readonly Random rng;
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
        if (rt.Scenes.Current != GameScene.Name || GameScene.Last is not { } p)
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
        for (var alive = (int)zm.TotalZombiesAlive; alive < target; alive++)
        {
            rt.Spawn(zm.Zombie[rng.Next(zm.Zombie.Length)], RingPoint(centre), 0f);
            zm.TotalZombiesSpawned += 1f;
            zm.TotalZombiesAlive += 1f;
        }
        Active = true;
    }

    Vector2 RingPoint(Vector2 centre) => CrowdRing.Point(rng, centre);
}
