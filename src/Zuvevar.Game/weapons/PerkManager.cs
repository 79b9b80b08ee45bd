using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The shared perk manager; its six flags are the perks of the current wave.</summary>
public sealed class PerkManager : Behaviour
{
    public static PerkManager? mainPM;

    /// <summary>BoostedBash, StoppingForce, EagleEye, WellArmored, ChaingunHeaven, Incendiary Bullets.</summary>
    public bool[] ActivePerk = new bool[6];

    protected override void OnCreate() => mainPM = this;

    /// <summary>Ends the perk of the finished wave.</summary>
    public void ClearPerks() => Array.Clear(ActivePerk);
}
