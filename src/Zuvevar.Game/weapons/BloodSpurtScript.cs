using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Keeps a particle effect alive for a while after its owner is gone. On a blast tagged
/// "FFExplosion" it also carries the damage that blast deals to each enemy it touches.
/// </summary>
public sealed class BloodSpurtScript : Behaviour
{
    /// <summary>Seconds before the object is removed.</summary>
    public float TimeTilDelete = 5f;
    /// <summary>Damage dealt to each enemy by a blast tagged "FFExplosion".</summary>
    public float ExplosiveDmg;
    /// <summary>The object is such a blast and removes itself.</summary>
    public bool Explosive;

    protected override void OnCreate()
    {
        if (Explosive) Remove(Object, TimeTilDelete);
    }

    /// <summary>
    /// Detaches the effect from its owner (keeping its place in the world) so it finishes playing
    /// after the owner is removed, then removes it.
    /// </summary>
    public void Delete()
    {
        // Without the effects holder the effect goes to the scene root: it must not die with its owner.
        var holder = FindWithTag("ParticleParent");
        Transform.SetParent(holder?.Transform, keepWorld: true);
        Remove(Object, TimeTilDelete);
    }
}
