using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop keys for the buttons of the game screen: Esc or the gamepad's Start pauses and resumes,
/// G or the gamepad's East button drops the held gun. They press the same operations the
/// on-screen buttons call.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    public PauseMenu? Pause;
    public Player? PlayerScript;

    protected override void OnStart() => PlayerScript ??= FindWithTag("Player")?.Get<Player>();

    protected override void OnFrame()
    {
        var input = Input;
        // The advert card takes the keys while it is up, and the press that closes it.
        var nav = Runtime.Ui.Navigation;
        if (Runtime.Ads.IsShowing || nav.Took(Key.Escape) || nav.Took(PadButton.East)) return;
        if (Pause != null && (input.WasPressed(Key.Escape) || input.PadPressed(PadButton.Start)))
            Pause.PauseOrPlay(false);
        var paused = Pause != null && Pause.GameIsPaused;
        if (!paused && PlayerScript != null && !PlayerScript.IsDead && (input.WasPressed(Key.G) || input.PadPressed(PadButton.East)))
            PlayerScript.DropItem(false);
    }
}
