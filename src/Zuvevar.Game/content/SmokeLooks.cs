using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Smoke-run stages that end on a screen worth a picture: the scouting card between waves, the
/// blurred pause screen, and the death screen's recap after standing still (which also shows
/// that a player who does nothing does not live through wave 1).
/// </summary>
public static class SmokeLooks
{
    public static readonly string[] Stages = ["scout", "pause", "death"];

    /// <summary>Runs a stage's frame; true when the pilot should not fight this frame.</summary>
    public static bool Drive(string stage, ScriptedInput input, GameScene.Parts parts, double t, ref double stagedAt, out bool finished)
    {
        finished = false;
        var zm = parts.Director;
        switch (stage)
        {
            case "scout":
                // The card of the coming wave, once it has faded fully in; the pilot stays put.
                if (zm.wave >= 1 && zm.IntermissionStarted && zm.Intermission > 0f && zm.incomAlpha >= 1f && zm.SpecialInfBG is { } bg && bg.Object.VisibleInTree)
                {
                    if (stagedAt < 0) stagedAt = t;
                    finished = t - stagedAt > 0.5;
                }
                return false;
            case "pause":
                if (stagedAt < 0 && t > 8 && zm.wave >= 1 && !zm.IntermissionStarted)
                {
                    input.Press(Key.Escape);
                    stagedAt = t;
                    return true;
                }
                if (stagedAt >= 0)
                {
                    input.Release(Key.Escape);
                    finished = t - stagedAt > 1.6;
                    return true;
                }
                return false;
            case "death":
                var p = parts.Player;
                if (p.ReviveScreen is { } revive && revive.Object.VisibleInTree && revive.Alpha >= 1f)
                {
                    if (stagedAt < 0) stagedAt = t;
                    if (t - stagedAt > 1.5) p.CancelRevive();
                }
                if (p.DeathScreen is { } death && death.Object.VisibleInTree && death.Alpha >= 1f && zm.GameOver) finished = true;
                return true; // stands still, with nothing in hand
        }
        return false;
    }
}
