using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// An on-screen stick. Its background rectangle is the touch area; a touch maps onto a direction
/// of length at most 1 and moves the knob inside the background. The move stick and the aim stick
/// are two of these, told apart by <see cref="JoystickIdentity"/>.
/// </summary>
public sealed class VirtuaJoystick : Behaviour, IPointerHandler
{
    public UiImage? bgImg;
    public UiImage? joystickImg;
    public Player? PlayerScript;
    public bool HoldInputAfterPointUp;
    public bool IsPressed;
    /// <summary>The current direction, length ≤ 1. Only the stick writes it.</summary>
    public Vector2 InputDirection { get; private set; }
    /// <summary>The last direction given; a release keeps it.</summary>
    public Vector2 IDA;
    /// <summary>"Move" for the move stick; any other name for the aim stick.</summary>
    public string JoystickIdentity = "";

    // A finger (or the mouse) on the stick itself beats any device driving it.
    bool pointerHeld;

    protected override void OnStart()
    {
        bgImg = Object.Get<UiImage>();
        InputDirection = Vector2.Zero;
    }

    // A stick hidden under a finger never hears the lift; let devices have it back.
    protected override void OnHide() => pointerHeld = false;

    public void OnPointerPress(PointerEvent e)
    {
        pointerHeld = true;
        Drag(e.ScreenPosition);
        IsPressed = true;
    }

    public void OnPointerDrag(PointerEvent e) => Drag(e.ScreenPosition);

    public void OnPointerLift(PointerEvent e)
    {
        pointerHeld = false;
        IsPressed = false;
        Drag(e.ScreenPosition);
        Let();
    }

    /// <summary>
    /// For devices that stand in for a finger (keys, mouse, gamepad): while pressed the stick takes
    /// the direction (clamped to length 1) as if dragged there; the first call that is not pressed
    /// lets it go. Ignored while a pointer holds the stick.
    /// </summary>
    public void Drive(Vector2 direction, bool pressed)
    {
        if (pointerHeld) return;
        if (pressed)
        {
            Give(direction);
            IsPressed = true;
        }
        else if (IsPressed)
        {
            IsPressed = false;
            Let();
        }
    }

    UiRect? Area => bgImg != null ? bgImg.Object.Get<UiRect>() : Object.Get<UiRect>();

    void Drag(Vector2 screen)
    {
        var rect = Area;
        var local = Vector2.Zero;
        var size = Vector2.Zero;
        if (rect != null)
        {
            if (!rect.ScreenToLocal(screen, out local)) local = Vector2.Zero;
            size = rect.UnscaledSize;
        }
        // Local runs 0..1 across the area from a 0 pivot and -1..0 from a 1 pivot; both map onto -1..1.
        var x = size.X != 0 ? local.X / size.X : 0f;
        var y = size.Y != 0 ? local.Y / size.Y : 0f;
        var pivot = rect != null ? rect.Pivot : Vector2.Zero;
        x = pivot.X == 1f ? 2f * x + 1f : 2f * x - 1f;
        y = pivot.Y == 1f ? 2f * y + 1f : 2f * y - 1f;
        Give(new Vector2(x, y));
    }

    void Give(Vector2 direction)
    {
        if (direction.LengthSquared() > 1f) direction = Vector2.Normalize(direction);
        InputDirection = direction;
        IDA = direction;
        var size = Area?.UnscaledSize ?? Vector2.Zero;
        PlaceKnob(new Vector2(direction.X * size.X / 3f, direction.Y * size.Y / 3f));
        if (PlayerScript != null) PlayerScript.CurrentJoystickInput = JoystickIdentity;
    }

    void Let()
    {
        if (!HoldInputAfterPointUp) InputDirection = Vector2.Zero;
        PlaceKnob(Vector2.Zero);
    }

    void PlaceKnob(Vector2 at)
    {
        var knob = joystickImg?.Object.Get<UiRect>();
        if (knob != null) knob.AnchoredPosition = at;
    }
}
