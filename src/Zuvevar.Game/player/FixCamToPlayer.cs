using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Keeps the camera's follow pivot on the player character, one physics step at a time.</summary>
public sealed class FixCamToPlayer : Behaviour
{
    public Transform? Player;
    /// <summary>Fraction of the way to the player per physics step (1: the pivot sits on the player).</summary>
    public float Speed = 1f;
    public Transform? Pivot;

    protected override void OnStep()
    {
        if (Player == null || Pivot == null) return;
        Pivot.Position = Vector2.Lerp(Pivot.Position, Player.Position, Math.Clamp(Speed, 0f, 1f));
    }
}
