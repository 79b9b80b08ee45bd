using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Opens the pause screen when the window loses the focus (a click elsewhere, switching
/// windows), so nobody dies while looking away. Only while the setting is on, the game is
/// running and the character is alive; coming back leaves the game paused until resumed.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public PauseMenu? Pause;
    public Player? PlayerScript;
    bool hadFocus = true;

    protected override void OnFrame()
    {
        var focused = Runtime.Host.HasFocus;
        var lost = hadFocus && !focused;
        hadFocus = focused;
        if (!lost || Pause == null || Pause.GameIsPaused) return;
        if (!PlayerSettings.PauseOnFocusLoss(Prefs)) return;
        if (PlayerScript != null && PlayerScript.IsDead) return;
        Pause.Pause();
    }
}
