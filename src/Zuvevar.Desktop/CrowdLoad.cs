using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// The smoke run's standing crowd (--smoke-zombies), for measuring how fast a full arena draws. The
/// crowd itself is part of the run (<see cref="DeveloperCrowd"/>): the runs started from now on carry
/// it in their header, so their replays re-play to the same score and check, and are never bests nor
/// taken by the board. This only asks for it and tells the frame meter when it is out.
/// </summary>
internal sealed class CrowdLoad
{
    readonly List<SceneObject> found = new();

    public CrowdLoad(Runtime rt, int target) => RunStart.Of(rt).Crowd = target;

    /// <summary>The crowd is out in the game scene: frame figures taken from now on are crowd frames.</summary>
    public bool Active(Runtime rt) => rt.Scenes.Current == GameScene.Name && DeveloperCrowd.Of(rt)?.Active == true;

    /// <summary>Zombies of any kind in the scene right now.</summary>
    public int Alive(Runtime rt)
    {
        found.Clear();
        rt.FindAllWithTag("Enemy", found);
        rt.FindAllWithTag("Special", found);
        return found.Count;
    }
}
