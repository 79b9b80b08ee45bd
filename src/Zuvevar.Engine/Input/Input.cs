using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>Keys the game knows about (the host maps its device codes onto these).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// The devices of one frame: keyboard, pointer (mouse, and touch on the on-screen sticks) and
/// a gamepad. The pointer is in screen pixels with y down. Stick y axes point up.
/// </summary>
public interface IInput
{
    bool IsDown(Key key);
    /// <summary>Went down this frame.</summary>
    bool WasPressed(Key key);
    /// <summary>Characters typed this frame, for text input.</summary>
    ReadOnlySpan<char> TypedText { get; }

    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    /// <summary>Right mouse button, for desktop extras.</summary>
    bool SecondaryDown { get; }
    /// <summary>Middle mouse button (the wheel pressed), for desktop extras.</summary>
    bool MiddleDown { get; }
    float Wheel { get; }

    bool PadConnected { get; }
    float PadAxis(PadAxis axis);
    bool PadDown(PadButton button);
    bool PadPressed(PadButton button);

    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }
}

/// <summary>No devices at all: every query answers "nothing".</summary>
public sealed class NoInput : IInput
{
    public bool IsDown(Key key) => false;
    public bool WasPressed(Key key) => false;
    public ReadOnlySpan<char> TypedText => ReadOnlySpan<char>.Empty;
    public Vector2 PointerPosition => Vector2.Zero;
    public bool PointerDown => false;
    public bool PointerPressed => false;
    public bool PointerReleased => false;
    public bool SecondaryDown => false;
    public bool MiddleDown => false;
    public float Wheel => 0;
    public bool PadConnected => false;
    public float PadAxis(PadAxis axis) => 0;
    public bool PadDown(PadButton button) => false;
    public bool PadPressed(PadButton button) => false;
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
}

/// <summary>Input set by code: tests and the scripted smoke run drive the game through this.
/// Call <see cref="EndFrame"/> after each tick so presses last one frame.</summary>
public sealed class ScriptedInput : IInput
{
    readonly HashSet<Key> down = new(), pressed = new();
    readonly HashSet<PadButton> padDown = new(), padPressed = new();
    readonly float[] axes = new float[6];
    string typed = "";
    bool pointerDown, pointerPressed, pointerReleased;

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public Vector2 PointerPosition { get; set; }
    public bool SecondaryDown { get; set; }
    public bool MiddleDown { get; set; }
    public float Wheel { get; set; }
    public bool PadConnected { get; set; }

    public void Press(Key k) { if (down.Add(k)) pressed.Add(k); }
    public void Release(Key k) => down.Remove(k);
    public void Type(string text) => typed += text;
    public void SetAxis(PadAxis a, float v) { axes[(int)a] = v; PadConnected = true; }
    public void PadPress(PadButton b) { if (padDown.Add(b)) padPressed.Add(b); PadConnected = true; }
    public void PadRelease(PadButton b) => padDown.Remove(b);

    public void PointerPress(Vector2 at) { PointerPosition = at; if (!pointerDown) pointerPressed = true; pointerDown = true; }
    public void PointerMove(Vector2 to) => PointerPosition = to;
    public void PointerLift() { if (pointerDown) pointerReleased = true; pointerDown = false; }

    public bool IsDown(Key key) => down.Contains(key);
    public bool WasPressed(Key key) => pressed.Contains(key);
    public ReadOnlySpan<char> TypedText => typed;
    public bool PointerDown => pointerDown;
    public bool PointerPressed => pointerPressed;
    public bool PointerReleased => pointerReleased;
    public float PadAxis(PadAxis axis) => axes[(int)axis];
    public bool PadDown(PadButton button) => padDown.Contains(button);
    public bool PadPressed(PadButton button) => padPressed.Contains(button);

    public void EndFrame()
    {
        pressed.Clear(); padPressed.Clear(); typed = "";
        pointerPressed = pointerReleased = false;
        Wheel = 0;
    }
}
