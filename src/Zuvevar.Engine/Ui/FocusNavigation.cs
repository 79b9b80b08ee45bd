using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// Marks a UI object as a screen the keyboard and the gamepad can work (a menu, a pause screen,
/// a confirm box). While it is the topmost open screen its focusable buttons take the focus.
/// </summary>
public sealed class FocusScreen : Component
{
    /// <summary>The screen's way back, for Esc and the gamepad's East button; null: it has none.</summary>
    public Action? Back;
    /// <summary>Where the focus goes when the screen opens; the first focusable button when null.</summary>
    public Button? First;

    protected internal override void Attached() => Runtime.Ui.Navigation.Register(this);
    protected internal override void Detached() => Runtime.Ui.Navigation.Unregister(this);
}

/// <summary>
/// Keyboard and gamepad focus among the buttons of the topmost open screen. The whole contract:
/// <list type="bullet">
/// <item>Put a <see cref="FocusScreen"/> on the root object of a screen. Every <see cref="Button"/>
/// under it whose <see cref="Button.Focusable"/> is set (the default) and that is interactable
/// takes part; disabled buttons are passed over.</item>
/// <item>The topmost open screen is the visible, interactable <see cref="FocusScreen"/> drawn last.
/// When it changes, the focus goes to its <see cref="FocusScreen.First"/> (or its first focusable
/// button in drawing order). With no screen open nothing is focused and no key is taken.</item>
/// <item>Arrows, the d-pad and the left stick move the focus to the nearest button that way;
/// Tab and Shift+Tab step through the buttons in drawing order, round the ends.</item>
/// <item>Enter, Space and the gamepad's South button press the focused button; Esc and East call
/// the screen's <see cref="FocusScreen.Back"/>.</item>
/// <item>A pointer press on a focusable button of the screen moves the focus onto it.</item>
/// <item><see cref="Took(Key)"/> and <see cref="Took(PadButton)"/> tell game code that the focus
/// acted on a key this frame, so one press does not do two things (Esc closing the pause screen
/// and opening it again).</item>
/// <item>While a text field has the keyboard, or <see cref="KeyCapture"/> is set, the focus leaves
/// the keys alone.</item>
/// </list>
/// It runs with the UI's input, first in the frame, in unscaled time.
/// </summary>
public sealed class FocusNavigation
{
    /// <summary>Left-stick deflection that counts as one move; it must come back under <see cref="StickRelease"/> before the next.</summary>
    public float StickPress = 0.6f;
    public float StickRelease = 0.3f;
    /// <summary>The colour of the ring drawn round the focused button.</summary>
    public Color RingColor = new(1f, 0.93f, 0.7f);

    readonly List<Button> buttons = new();
    readonly List<Rect> areas = new();
    readonly List<FocusScreen> screens = new();
    readonly List<Key> tookKeys = new();
    readonly List<PadButton> tookPad = new();
    FocusScreen? lastScreen;
    bool stickHeld;

    /// <summary>Something waits for a key press of its own (a key being rebound): the focus leaves the keys and buttons alone.</summary>
    public bool KeyCapture;

    /// <summary>The topmost open screen, as of this frame's input.</summary>
    public FocusScreen? Screen { get; private set; }
    /// <summary>The focused button, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Puts the focus on a button (of the open screen, or it moves on next frame).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>The focus acted on this key in this frame.</summary>
    public bool Took(Key key) => tookKeys.Contains(key);
    public bool Took(PadButton button) => tookPad.Contains(button);

    internal void Register(FocusScreen s) => screens.Add(s);
    internal void Unregister(FocusScreen s)
    {
        screens.Remove(s);
        if (lastScreen == s) lastScreen = null;
    }

    internal void Update(UiSystem ui, IInput input, UiRect? pressed)
    {
        tookKeys.Clear();
        tookPad.Clear();
        Screen = null;
        buttons.Clear();
        areas.Clear();
        if (!AnyScreenShown())
        {
            Focused = null;
            lastScreen = null;
            return;
        }

        var layout = ui.Layout();
        var top = -1;
        for (var i = layout.Count - 1; i >= 0; i--)
            if (layout[i].Interactable && layout[i].Rect.Object.Get<FocusScreen>() != null) { top = i; break; }
        if (top < 0)
        {
            Focused = null;
            lastScreen = null;
            return;
        }
        var screen = Screen = layout[top].Rect.Object.Get<FocusScreen>()!;
        for (var i = top + 1; i < layout[top].SubtreeEnd; i++)
        {
            var n = layout[i];
            if (!n.Interactable) continue;
            var b = n.Rect.Object.Get<Button>();
            if (b is { Focusable: true, Interactable: true }) { buttons.Add(b); areas.Add(n.Area); }
        }

        if (screen != lastScreen || Focused == null || !buttons.Contains(Focused))
        {
            // A new screen starts from its first button; a button that went away hands the focus on.
            var start = screen != lastScreen || Focused == null ? screen.First : null;
            Focused = start != null && buttons.Contains(start) ? start : buttons.Count > 0 ? buttons[0] : null;
        }
        lastScreen = screen;

        if (pressed?.Object.Get<Button>() is { } hit && buttons.Contains(hit)) Focused = hit;
        if (ui.Focused != null || KeyCapture) return; // a text field or a key capture has the keyboard

        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (TakeKey(input, Key.Tab)) Step(shift ? -1 : 1);
        if (TakeKey(input, Key.Up) | TakePad(input, PadButton.DpadUp)) Move(new Vector2(0, 1));
        if (TakeKey(input, Key.Down) | TakePad(input, PadButton.DpadDown)) Move(new Vector2(0, -1));
        if (TakeKey(input, Key.Left) | TakePad(input, PadButton.DpadLeft)) Move(new Vector2(-1, 0));
        if (TakeKey(input, Key.Right) | TakePad(input, PadButton.DpadRight)) Move(new Vector2(1, 0));
        StickMove(input);

        if ((TakeKey(input, Key.Enter) | TakeKey(input, Key.Space) | TakePad(input, PadButton.South)) && Focused != null)
            Focused.Click();
        if (screen.Back != null && (TakeKey(input, Key.Escape) | TakePad(input, PadButton.East)))
        {
            try { screen.Back(); }
            catch (Exception ex) { screen.Runtime.Log.Error($"back of screen '{screen.Object.Name}' failed: {ex}"); }
        }
    }

    bool AnyScreenShown()
    {
        for (var i = 0; i < screens.Count; i++)
            if (screens[i].Object.VisibleInTree) return true;
        return false;
    }

    bool TakeKey(IInput input, Key key)
    {
        if (!input.WasPressed(key)) return false;
        tookKeys.Add(key);
        return true;
    }

    bool TakePad(IInput input, PadButton b)
    {
        if (!input.PadPressed(b)) return false;
        tookPad.Add(b);
        return true;
    }

    void StickMove(IInput input)
    {
        if (!input.PadConnected) { stickHeld = false; return; }
        var v = new Vector2(input.PadAxis(PadAxis.LeftX), input.PadAxis(PadAxis.LeftY));
        var len = v.Length();
        if (stickHeld) { if (len < StickRelease) stickHeld = false; return; }
        if (len < StickPress) return;
        stickHeld = true;
        // The stick's main axis only: a slightly crooked push still means one of four ways.
        Move(MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y)));
    }

    void Step(int by)
    {
        if (buttons.Count == 0) return;
        var i = Focused == null ? -1 : buttons.IndexOf(Focused);
        if (i < 0) { Focused = buttons[0]; return; }
        Focused = buttons[((i + by) % buttons.Count + buttons.Count) % buttons.Count];
    }

    /// <summary>The nearest button whose centre lies that way; leaning off the line counts double.</summary>
    void Move(Vector2 dir)
    {
        var from = Focused == null ? -1 : buttons.IndexOf(Focused);
        if (from < 0) { Step(1); return; }
        var c = areas[from].Center;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (i == from) continue;
            var d = areas[i].Center - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Focused = buttons[best];
    }
}
