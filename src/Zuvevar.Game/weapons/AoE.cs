using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The damage box of a gun in trigger-box mode: for four physics steps (the gun sets a timer of 3)
/// it hurts every enemy inside it with the gun's damage and knockback. The enemies apply the hit
/// from their own contact handler; a box tagged "Flammable" burns instead of drawing blood.
/// </summary>
public sealed class AoE : Behaviour
{
    /// <summary>The box deals damage.</summary>
    public bool IsActive;
    /// <summary>Damage per physics step to each enemy inside.</summary>
    public float DamageValue;
    /// <summary>Knockback per physics step to each enemy inside.</summary>
    public float KnockbackValue;
    /// <summary>The gun that fired the box.</summary>
    public SceneObject? ObjectParent;
    /// <summary>Physics steps left, counted down by one per step.</summary>
    public float timer;
    public BoxCollider? boxCol;

    protected override void OnStart()
    {
        var gun = ObjectParent?.Get<Weapon>();
        if (gun != null)
        {
            DamageValue = gun.damage;
            KnockbackValue = gun.knockback;
        }
        // The box still works, with its template's values.
        else Log.Warn("AoE object does not have an active parent!");
    }

    protected override void OnStep()
    {
        if (boxCol != null) boxCol.Enabled = IsActive;
        if (!IsActive) return;
        timer -= 1f;
        if (timer < 0f) Remove(Object);
    }
}
