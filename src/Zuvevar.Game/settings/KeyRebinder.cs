using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The key list of the settings screen: pressing a row's button waits for the next key (or, on a
/// mouse row, the next mouse button) and puts the action on it, unless it is kept by the game or
/// already does something else, in which case nothing changes and the notice says why. Backspace,
/// the gamepad's East button or pressing the same button again cancels; "reset" puts every key
/// and button back.
/// </summary>
public sealed class KeyRebinder : Behaviour
{
    /// <summary>One label per row, in the order of <see cref="KeyBindings.Slots"/>, showing its key or button.</summary>
    public UiText?[] KeyLabels = [];
    public UiText? Hint;
    public MsgPrompter? MsgPrompt;
    /// <summary>Called after any change, so texts that name keys can follow.</summary>
    public Action<KeyBindings>? Changed;

    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    const string IdleHint = "Pick a row, then its new key.";

    KeyBindings? keys;
    BindingSlot? waiting;
    long waitingSince;
    bool rightWasDown, middleWasDown;

    public KeyBindings Keys => keys ??= KeyBindings.Load(Prefs);
    /// <summary>The action whose key or button is awaited.</summary>
    public KeyAction? Waiting => waiting?.Action;
    public BindingSlot? WaitingSlot => waiting;

    protected override void OnStart() => Refresh();

    /// <summary>Reads the stored keys again (after a reset of the store) and shows them.</summary>
    public void Refresh()
    {
        keys = KeyBindings.Load(Prefs);
        EndWait();
        ShowAll();
    }

    /// <summary>From an action's key button: wait for its new key (pressed again: stop waiting).</summary>
    public void Begin(KeyAction a) => Begin(new BindingSlot(a, false));

    /// <summary>From a row's button: wait for its new key or mouse button (pressed again: stop waiting).</summary>
    public void Begin(BindingSlot slot)
    {
        if (waiting == slot)
        {
            EndWait();
            ShowAll();
            return;
        }
        waiting = slot;
        // The press that chose the row (Enter, Space, a click) must not become its binding.
        waitingSince = Time.FrameCount;
        Runtime.Ui.Navigation.KeyCapture = true;
        // A mouse row takes the next click itself: the click must not press a button under the cursor.
        Runtime.Ui.PointerCapture = slot.Mouse;
        ShowAll();
        // Short, so it stays one line under the list; the row itself says what it waits for.
        if (Hint != null) Hint.Text = slot.Mouse ? "Click its new button (Backspace cancels)." : "Press its new key (Backspace cancels).";
    }

    public void ResetKeys()
    {
        Keys.Reset(Prefs);
        EndWait();
        ShowAll();
        MsgPrompt?.Prompt("Keys back to their defaults.");
        Changed?.Invoke(Keys);
    }

    protected override void OnFrame()
    {
        var input = Input;
        var rightPressed = input.SecondaryDown && !rightWasDown;
        var middlePressed = input.MiddleDown && !middleWasDown;
        rightWasDown = input.SecondaryDown;
        middleWasDown = input.MiddleDown;
        if (waiting is not { } slot || Time.FrameCount == waitingSince) return;
        if (input.WasPressed(Key.Backspace) || input.PadPressed(PadButton.East))
        {
            EndWait();
            ShowAll();
            return;
        }
        string refusal;
        if (slot.Mouse)
        {
            var button = input.PointerPressed ? MouseButton.Left : rightPressed ? MouseButton.Right : middlePressed ? MouseButton.Middle : MouseButton.None;
            if (button == MouseButton.None)
            {
                if (FirstPressed() == Key.None) return;
                refusal = "That row takes a mouse button.";
            }
            else if (Keys.RebindMouse(Prefs, slot.Action, button, out refusal))
            {
                Done();
                return;
            }
        }
        else
        {
            var pressed = FirstPressed();
            if (pressed == Key.None) return;
            if (Keys.Rebind(Prefs, slot.Action, pressed, out refusal))
            {
                Done();
                return;
            }
        }
        // Refused: keep waiting for another, and say why.
        MsgPrompt?.Prompt(refusal);
        if (Hint != null) Hint.Text = refusal + " Try another.";
    }

    void Done()
    {
        EndWait();
        ShowAll();
        Changed?.Invoke(Keys);
    }

    Key FirstPressed()
    {
        for (var i = 0; i < AllKeys.Length; i++)
            if (AllKeys[i] != Key.None && Input.WasPressed(AllKeys[i])) return AllKeys[i];
        return Key.None;
    }

    void EndWait()
    {
        waiting = null;
        Runtime.Ui.Navigation.KeyCapture = false;
        Runtime.Ui.PointerCapture = false;
        if (Hint != null) Hint.Text = IdleHint;
    }

    // A closed screen or a scene change must never leave the menus without their keys or the pointer.
    protected override void OnHide() => EndWait();
    protected override void OnRemove() => EndWait();

    void ShowAll()
    {
        var slots = KeyBindings.Slots;
        for (var i = 0; i < KeyLabels.Length && i < slots.Length; i++)
            if (KeyLabels[i] != null)
                KeyLabels[i]!.Text = waiting == slots[i] ? (slots[i].Mouse ? "click a button…" : "press a key…") : Keys.Name(slots[i]);
    }
}
