using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The player's settings in the game scene: the frame rate and the host's settings put into effect,
/// the frame-time read-out, the camera shake's strength, the music on the music volume, and the
/// pause when the window loses the focus, the player's keys on the HUD's hints, and the guided run.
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
        if (parts.ZombieManager.Music != null) parts.ZombieManager.Music.Music = true;

        var keys = KeyBindings.Load(rt.Prefs);
        if (rt.FindByName("GadgetUseKeys")?.Get<UiText>() is { } use)
            use.Text = "USE: " + KeyBindings.ShortKeyName(keys[KeyAction.GadgetUse]) + " / " + KeyBindings.MouseName(keys.Mouse(KeyAction.GadgetUse)).ToLowerInvariant();
        if (rt.FindByName("GadgetSwitchKeys")?.Get<UiText>() is { } next) next.Text = KeyBindings.ShortKeyName(keys[KeyAction.GadgetSwitch]) + " / wheel";
        if (Label(rt, "AddTime") is { } more) more.Text = "+5 s  [" + KeyBindings.ShortKeyName(keys[KeyAction.AddTime]) + "]";
        GuidedRun.Build(rt, parts, pause);
    }

    /// <summary>The text on a button of the HUD.</summary>
    static UiText? Label(Runtime rt, string button) => rt.FindByName(button)?.GetInChildren<UiText>();
}
