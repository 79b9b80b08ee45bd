using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop keys for the buttons of the game screen: Esc or the gamepad's Start pauses and resumes,
/// G or the gamepad's East button drops the held gun, T adds 5 s to the intermission. They press
/// the same operations the on-screen buttons call.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    /// <summary>Adds 5 s to the intermission's countdown, like the +5 s button on its panel.</summary>
    public const Key AddTimeKey = Key.T;

    public PauseMenu? Pause;
    public Player? PlayerScript;
    public ZombieManager? Director;

    protected override void OnStart()
    {
        PlayerScript ??= FindWithTag("Player")?.Get<Player>();
        Director ??= FindWithTag("ZM")?.Get<ZombieManager>();
    }

    protected override void OnFrame()
    {
        var input = Input;
        // The advert card takes the keys while it is up. A key the open screen already used (Esc
        // closing the pause screen or an advert card) does nothing more here.
        if (Runtime.Ads.IsShowing) return;
        var focus = Runtime.Ui.Navigation;
        if (Pause != null && (input.WasPressed(Key.Escape) && !focus.Took(Key.Escape) || input.PadPressed(PadButton.Start)))
            Pause.PauseOrPlay(false);
        var paused = Pause != null && Pause.GameIsPaused;
        if (!paused && PlayerScript != null && !PlayerScript.IsDead && (input.WasPressed(Key.G) || input.PadPressed(PadButton.East) && !focus.Took(PadButton.East)))
            PlayerScript.DropItem(false);
        if (!paused && Director is { IntermissionStarted: true } && input.WasPressed(AddTimeKey))
            Director.AddTime();
    }
}
