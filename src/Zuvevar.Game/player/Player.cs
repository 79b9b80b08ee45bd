using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The player character.</summary>
public sealed class Player : Behaviour
{
    // Health and regeneration (filled in with the health rules).
    public bool SpeedRegen;
    public float raht;

    // Slime counter in physics steps: 5 on every step of slime contact, minus 1 per step.
    public float InSlime;

    // Death and revive (filled in with the death rules).
    public bool IsDead;
    public float ttr;

    /// <summary>May show a plain advert after enough play time (adverts come later).</summary>
    public void _TestAdShow() { }
}
