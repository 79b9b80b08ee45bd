using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The player's settings in the game scene: the frame rate and the host's settings put into effect,
/// the frame-time read-out, the camera shake's strength, the music on the music volume, and the
/// pause when the window loses the focus.
/// </summary>
public static class GameSettings
{
    public static void Build(Runtime rt, GameScene.Parts parts, PauseMenu pause)
    {
        rt.CreateObject("LimitFps").Add<LimitFps>();
        rt.CreateObject("FpsDisplay").Add<FpsDisplay>();
        var away = rt.CreateObject("FocusPause").Add<FocusPause>();
        away.Pause = pause;
        away.PlayerScript = parts.Player;
        parts.Shake.Strength = PlayerSettings.ShakeStrength(rt.Prefs);
        if (parts.Director.Music != null) parts.Director.Music.Music = true;
    }
}
