using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop keys for the buttons of the game screen (the player's bindings, defaults named here): Esc or the gamepad's Start pauses and resumes,
/// G or the gamepad's East button drops the held gun. They press the same operations the
/// on-screen buttons call.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    public PauseMenu? Pause;
    public Player? PlayerScript;
    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;

    protected override void OnStart()
    {
        PlayerScript ??= FindWithTag("Player")?.Get<Player>();
        Keys ??= KeyBindings.Load(Prefs);
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (Pause != null && (Keys!.WasPressed(input, KeyAction.Pause) || input.PadPressed(PadButton.Start)))
            Pause.PauseOrPlay(false);
        var paused = Pause != null && Pause.GameIsPaused;
        if (!paused && PlayerScript != null && !PlayerScript.IsDead && (Keys!.WasPressed(input, KeyAction.Drop) || input.PadPressed(PadButton.East)))
            PlayerScript.DropItem(false);
    }
}
