using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Desktop controls, fed into the two on-screen sticks so the character's rules see only sticks:
/// the walking keys (WASD unless rebound) or the arrow keys (or the gamepad's left stick) push the move stick;
/// the fire key pushes the aim stick the way the character faces; holding the fire mouse button
/// (the left one unless rebound) pushes the aim stick towards the cursor, and the gamepad's right
/// stick or right trigger does the same. A press that lands on the UI is left to the UI, so the
/// on-screen sticks and buttons still work with the mouse. Runs every frame, also while time stands still, so a key
/// can open the input gate.
/// </summary>
public sealed class DesktopSticks : Behaviour
{
    public Player? PlayerScript;
    /// <summary>Turns the cursor into a world point; the runtime's camera when empty.</summary>
    public Camera? Cam;
    /// <summary>World distance from the character at which the cursor gives a full aim stick.</summary>
    public float MouseFullReach = 3f;
    /// <summary>Gamepad stick deflection below which a stick counts as released.</summary>
    public float PadDeadZone = 0.25f;
    /// <summary>Right-trigger travel from which it counts as pressed.</summary>
    public float TriggerPress = 0.5f;

    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;

    bool mouseAiming, fireHeld, firePressed;
    MouseButton fireButton = MouseButton.Left;
    Vector2 padAim;

    protected override void OnStart() => Keys ??= KeyBindings.Load(Prefs);

    protected override void OnFrame()
    {
        var p = PlayerScript;
        if (p == null) return;
        // The left button's press comes from the pointer (it catches a click inside one frame);
        // another button's is the frame it went down.
        var fire = fireButton = Keys?.Mouse(KeyAction.Fire) ?? MouseButton.Left;
        var wasHeld = fireHeld;
        fireHeld = KeyBindings.IsDown(Input, fire);
        firePressed = fire == MouseButton.Left ? Input.PointerPressed : fireHeld && !wasHeld;
        if (Runtime.Ui.Navigation.Screen != null)
        {
            // A screen is up (pause, revive, death): the arrows and the pad work its buttons, and
            // must not walk the character or open the input gate behind it.
            p.MoveJoystick?.Drive(Vector2.Zero, false);
            p.AimJoystick?.Drive(Vector2.Zero, false);
            mouseAiming = false;
            return;
        }
        if (p.MoveJoystick != null) DriveMove(p, p.MoveJoystick);
        if (p.AimJoystick != null) DriveAim(p, p.AimJoystick);
    }

    void DriveMove(Player p, VirtuaJoystick stick)
    {
        var d = Vector2.Zero;
        // In keyboard mode the character reads W, A, S and D itself; the keys stay off the stick.
        if (p.IsMobile)
        {
            var x = (Held(KeyAction.MoveRight, Key.Right) ? 1f : 0f) - (Held(KeyAction.MoveLeft, Key.Left) ? 1f : 0f);
            var y = (Held(KeyAction.MoveUp, Key.Up) ? 1f : 0f) - (Held(KeyAction.MoveDown, Key.Down) ? 1f : 0f);
            d = new Vector2(x, y);
            if (d != Vector2.Zero) d = Vector2.Normalize(d);
        }
        if (d == Vector2.Zero && Input.PadConnected) d = PadStick(PadAxis.LeftX, PadAxis.LeftY);
        stick.Drive(d, d != Vector2.Zero);
    }

    void DriveAim(Player p, VirtuaJoystick stick)
    {
        // Decided when the button goes down: a press on the UI (which only the left one reaches) never turns into aiming.
        if (firePressed) mouseAiming = fireButton != MouseButton.Left || !Runtime.Ui.PointerCaptured;
        if (!fireHeld) mouseAiming = false;

        var cam = Cam ?? Runtime.Camera;
        if (mouseAiming && cam != null)
        {
            var screen = Input.ScreenSize;
            var cursor = cam.ScreenToWorld(Input.PointerPosition, screen.X, screen.Y);
            var reach = MouseFullReach > 0f ? MouseFullReach : 1f;
            stick.Drive((cursor - p.Transform.Position) / reach, true);
            return;
        }

        if (Keys != null && Keys.IsDown(Input, KeyAction.Fire))
        {
            // The fire key shoots where the character faces, as the pad's trigger does.
            stick.Drive(p.Transform.Right, true);
            return;
        }

        if (Input.PadConnected)
        {
            var r = PadStick(PadAxis.RightX, PadAxis.RightY);
            if (r != Vector2.Zero)
            {
                padAim = r;
                stick.Drive(r, true);
                return;
            }
            if (Input.PadAxis(PadAxis.RightTrigger) >= TriggerPress || Input.PadDown(PadButton.RightTrigger))
            {
                // Without an earlier right-stick direction, fire where the character faces.
                if (padAim == Vector2.Zero) padAim = p.Transform.Right;
                stick.Drive(padAim, true);
                return;
            }
        }
        stick.Drive(Vector2.Zero, false);
    }

    bool Held(KeyAction a, Key arrow) => Input.IsDown(arrow) || Keys != null && Keys.IsDown(Input, a);

    Vector2 PadStick(PadAxis x, PadAxis y)
    {
        var v = new Vector2(Input.PadAxis(x), Input.PadAxis(y));
        return v.Length() < PadDeadZone ? Vector2.Zero : v;
    }
}
