using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad, read from the window once a frame. The pointer is the
/// left mouse button; the right and middle ones are desktop extras. Stick y axes are turned so up
/// is positive; a small dead zone keeps a resting stick from drifting.
/// </summary>
/// <remarks>
/// Everything the game asks is answered from what <see cref="Poll"/> copied, never from the
/// library: the tick runs on its own thread while the main thread presents, and presenting is
/// where the library takes in new device events.
/// </remarks>
internal sealed class RaylibInput : IInput
{
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.08f;
    const int Pad = 0;

    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    static readonly GamepadButton[] ButtonMap = BuildButtonMap();
    /// <summary>Device key code to the game's key (0: none).</summary>
    static readonly int[] GameKeyOf = BuildReverseMap();

    char[] typed = new char[32];
    int typedCount;
    Vector2 screenSize;
    bool padConnected;
    float leftX, leftY, rightX, rightY, leftTrigger, rightTrigger;
    readonly bool[] keyDown = new bool[KeyMap.Length], keyPressed = new bool[KeyMap.Length];
    readonly PressCarry carry = new(KeyMap.Length);
    readonly bool[] padDown = new bool[ButtonMap.Length], padPressed = new bool[ButtonMap.Length];
    Vector2 pointer;
    bool pointerDown, pointerPressed, pointerReleased, secondaryDown, middleDown;
    float wheel;

    /// <summary>Copies this frame's devices: call on the main thread, while no tick is running.</summary>
    public void Poll()
    {
        for (var k = 0; k < KeyMap.Length; k++)
        {
            var code = KeyMap[k];
            keyDown[k] = code != KeyboardKey.Null && Raylib.IsKeyDown(code);
            keyPressed[k] = code != KeyboardKey.Null && Raylib.IsKeyPressed(code);
        }
        // The queue of presses keeps a key that went down and up again between two frames, and
        // counts a key tapped twice in one frame twice.
        for (var code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
            if (code < GameKeyOf.Length && GameKeyOf[code] is var k and > 0) carry.Count(k);
        carry.Hand(keyPressed);
        pointer = Raylib.GetMousePosition();
        pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        ClickEvents.Take(out var clicked, out var lifted);
        pointerPressed = clicked || Raylib.IsMouseButtonPressed(MouseButton.Left);
        pointerReleased = lifted || Raylib.IsMouseButtonReleased(MouseButton.Left);
        secondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        middleDown = Raylib.IsMouseButtonDown(MouseButton.Middle);
        wheel = Raylib.GetMouseWheelMove();

        typedCount = 0;
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp > 0xFFFF)
            {
                // Outside the basic plane: two UTF-16 units.
                cp -= 0x10000;
                Push((char)(0xD800 + (cp >> 10)));
                Push((char)(0xDC00 + (cp & 0x3FF)));
            }
            else Push((char)cp);
        }

        screenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        padConnected = Raylib.IsGamepadAvailable(Pad);
        if (padConnected)
        {
            (leftX, leftY) = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            (rightX, rightY) = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            leftTrigger = Trigger(GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2);
            rightTrigger = Trigger(GamepadAxis.RightTrigger, GamepadButton.RightTrigger2);
        }
        else leftX = leftY = rightX = rightY = leftTrigger = rightTrigger = 0;
        for (var b = 0; b < ButtonMap.Length; b++)
        {
            padDown[b] = padConnected && Raylib.IsGamepadButtonDown(Pad, ButtonMap[b]);
            padPressed[b] = padConnected && Raylib.IsGamepadButtonPressed(Pad, ButtonMap[b]);
        }
    }

    void Push(char c)
    {
        if (typedCount == typed.Length) Array.Resize(ref typed, typed.Length * 2);
        typed[typedCount++] = c;
    }

    static (float x, float y) Stick(GamepadAxis ax, GamepadAxis ay)
    {
        var v = new Vector2(Raylib.GetGamepadAxisMovement(Pad, ax), -Raylib.GetGamepadAxisMovement(Pad, ay));
        var v2 = ApplyDeadZone(v, StickDeadZone);
        return (v2.X, v2.Y);
    }

    /// <summary>Radial dead zone: inside it the stick reads zero, outside it the range is stretched back to 0..1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 v, float deadZone)
    {
        var len = v.Length();
        if (!(len > deadZone)) return Vector2.Zero;
        var scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * scaled;
    }

    static float Trigger(GamepadAxis axis, GamepadButton button)
    {
        // Triggers rest at -1 and read +1 fully pulled; pads without analogue triggers only report the button.
        var v = (Raylib.GetGamepadAxisMovement(Pad, axis) + 1f) * 0.5f;
        if (Raylib.IsGamepadButtonDown(Pad, button)) v = MathF.Max(v, 1f);
        return v < TriggerDeadZone ? 0f : MathF.Min(1f, v);
    }

    public bool IsDown(Key key) => (uint)key < (uint)keyDown.Length && keyDown[(int)key];
    public bool WasPressed(Key key) => (uint)key < (uint)keyPressed.Length && keyPressed[(int)key];
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    public Vector2 PointerPosition => pointer;
    public bool PointerDown => pointerDown;
    public bool PointerPressed => pointerPressed;
    public bool PointerReleased => pointerReleased;
    public bool SecondaryDown => secondaryDown;
    public bool MiddleDown => middleDown;
    public float Wheel => wheel;

    public bool PadConnected => padConnected;

    public float PadAxis(PadAxis axis) => axis switch
    {
        Engine.PadAxis.LeftX => leftX,
        Engine.PadAxis.LeftY => leftY,
        Engine.PadAxis.RightX => rightX,
        Engine.PadAxis.RightY => rightY,
        Engine.PadAxis.LeftTrigger => leftTrigger,
        Engine.PadAxis.RightTrigger => rightTrigger,
        _ => 0f,
    };

    public bool PadDown(PadButton button) => (uint)button < (uint)padDown.Length && padDown[(int)button];
    public bool PadPressed(PadButton button) => (uint)button < (uint)padPressed.Length && padPressed[(int)button];

    public Vector2 ScreenSize => screenSize;

    /// <summary>Every game key onto the device's code; a key left out stays Null and is never down.</summary>
    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Num0; k <= Key.Num9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Num0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        return map;
    }

    static int[] BuildReverseMap()
    {
        var reverse = new int[400];
        for (var k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != KeyboardKey.Null && (int)KeyMap[k] < reverse.Length) reverse[(int)KeyMap[k]] = k;
        return reverse;
    }

    static GamepadButton[] BuildButtonMap()
    {
        var map = new GamepadButton[Enum.GetValues<PadButton>().Length];
        map[(int)PadButton.South] = GamepadButton.RightFaceDown;
        map[(int)PadButton.East] = GamepadButton.RightFaceRight;
        map[(int)PadButton.West] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.North] = GamepadButton.RightFaceUp;
        map[(int)PadButton.LeftBumper] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightBumper] = GamepadButton.RightTrigger1;
        map[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        map[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        map[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.LeftStick] = GamepadButton.LeftThumb;
        map[(int)PadButton.RightStick] = GamepadButton.RightThumb;
        return map;
    }
}
