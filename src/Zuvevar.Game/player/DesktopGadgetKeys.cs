using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop controls for the gadget buttons (the player's bindings; the defaults named here): F, the
/// right mouse button or the gamepad's right shoulder uses the selected gadget; Q, the mouse wheel or the left shoulder selects the next one.
/// They press the same operations as the on-screen gadget buttons, which do nothing while time
/// stands still (paused, dead, or waiting for the first move).
/// </summary>
public sealed class DesktopGadgetKeys : Behaviour
{
    public MeleeWeapon? Melee;
    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;
    bool mouseWasDown;

    protected override void OnStart()
    {
        Keys ??= KeyBindings.Load(Prefs);
        // A refused use names the key that switches, as the player has it bound.
        if (Melee != null) Melee.SwitchHint = KeyBindings.KeyName(Keys[KeyAction.GadgetSwitch]);
    }

    protected override void OnFrame()
    {
        var input = Input;
        var button = Keys!.Mouse(KeyAction.GadgetUse);
        var down = KeyBindings.IsDown(input, button);
        // On the left button a press that lands on the UI is the UI's (the gadget icon is a button itself).
        var mousePressed = button == MouseButton.Left ? input.PointerPressed && !Runtime.Ui.PointerCaptured : down && !mouseWasDown;
        mouseWasDown = down;
        if (Melee == null) return;
        if (Keys!.WasPressed(input, KeyAction.GadgetUse) || mousePressed || input.PadPressed(PadButton.RightBumper))
            Melee.UseGadget();
        if (Keys!.WasPressed(input, KeyAction.GadgetSwitch) || input.Wheel != 0f || input.PadPressed(PadButton.LeftBumper))
            Melee.SetGadget();
    }
}
