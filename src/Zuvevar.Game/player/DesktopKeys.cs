using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop keys for the buttons of the game screen (the player's bindings; the defaults named
/// here): Esc or the gamepad's Start pauses and resumes, G or the gamepad's East button drops the
/// held gun, T adds 5 s to the intermission. They press the same operations the on-screen buttons call.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    /// <summary>The key that adds 5 s to the intermission's countdown until the player rebinds it.</summary>
    public const Key AddTimeKey = Key.T;

    public PauseMenu? Pause;
    public Player? PlayerScript;
    public ZombieManager? ZM;
    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;

    protected override void OnStart()
    {
        PlayerScript ??= FindWithTag("Player")?.Get<Player>();
        ZM ??= FindWithTag("ZM")?.Get<ZombieManager>();
        Keys ??= KeyBindings.Load(Prefs);
    }

    protected override void OnFrame()
    {
        var input = Input;
        var keys = Keys!;
        // The advert card takes the keys while it is up. A key the open screen already used (Esc
        // closing the pause screen or an advert card) does nothing more here.
        if (Runtime.Ads.IsShowing) return;
        var focus = Runtime.Ui.Navigation;
        var pauseKey = keys[KeyAction.Pause];
        if (Pause != null && (keys.WasPressed(input, KeyAction.Pause) && !focus.Took(pauseKey) || input.PadPressed(PadButton.Start)))
            Pause.PauseOrPlay(false);
        var paused = Pause != null && Pause.GameIsPaused;
        if (!paused && PlayerScript != null && !PlayerScript.IsDead && (keys.WasPressed(input, KeyAction.Drop) || input.PadPressed(PadButton.East) && !focus.Took(PadButton.East)))
            PlayerScript.DropItem(false);
        if (!paused && ZM is { IntermissionStarted: true } && keys.WasPressed(input, KeyAction.AddTime))
            ZM.AddTime();
    }
}
