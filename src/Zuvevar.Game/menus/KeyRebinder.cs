using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The key list of the settings screen: pressing an action's button waits for the next key and
/// puts the action on it, unless the key is kept by the game or already does something else, in
/// which case nothing changes and the notice says why. Backspace, the gamepad's East button or
/// pressing the same button again cancels; "reset" puts every key back.
/// </summary>
public sealed class KeyRebinder : Behaviour
{
    /// <summary>One label per action, in the order of <see cref="KeyBindings.Actions"/>, showing its key.</summary>
    public UiText?[] KeyLabels = [];
    public UiText? Hint;
    public MsgPrompter? MsgPrompt;
    /// <summary>Called after any change, so texts that name keys can follow.</summary>
    public Action<KeyBindings>? Changed;

    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    const string IdleHint = "Press an action, then the key you want for it.";

    KeyBindings? keys;
    KeyAction? waiting;
    long waitingSince;

    public KeyBindings Keys => keys ??= KeyBindings.Load(Prefs);
    public KeyAction? Waiting => waiting;

    protected override void OnStart() => Refresh();

    /// <summary>Reads the stored keys again (after a reset of the store) and shows them.</summary>
    public void Refresh()
    {
        keys = KeyBindings.Load(Prefs);
        EndWait();
        ShowAll();
    }

    /// <summary>From an action's button: wait for its new key (pressed again: stop waiting).</summary>
    public void Begin(KeyAction a)
    {
        if (waiting == a)
        {
            EndWait();
            ShowAll();
            return;
        }
        waiting = a;
        // The press that chose the action (Enter, Space, a click) must not become its key.
        waitingSince = Time.FrameCount;
        Runtime.Ui.Navigation.KeyCapture = true;
        ShowAll();
        if (Hint != null) Hint.Text = "Press the new key for " + KeyBindings.Label(a) + " (Backspace cancels).";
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
        if (waiting is not { } a || Time.FrameCount == waitingSince) return;
        if (Input.WasPressed(Key.Backspace) || Input.PadPressed(PadButton.East))
        {
            EndWait();
            ShowAll();
            return;
        }
        var pressed = FirstPressed();
        if (pressed == Key.None) return;
        if (Keys.Rebind(Prefs, a, pressed, out var refusal))
        {
            EndWait();
            ShowAll();
            Changed?.Invoke(Keys);
            return;
        }
        // Refused: keep waiting for another key, and say why.
        MsgPrompt?.Prompt(refusal);
        if (Hint != null) Hint.Text = refusal + " Choose another key for " + KeyBindings.Label(a) + ".";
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
        if (Hint != null) Hint.Text = IdleHint;
    }

    // A closed screen or a scene change must never leave the menus' focus without its keys.
    protected override void OnHide() => EndWait();
    protected override void OnRemove() => EndWait();

    void ShowAll()
    {
        var actions = KeyBindings.Actions;
        for (var i = 0; i < KeyLabels.Length && i < actions.Length; i++)
            if (KeyLabels[i] != null)
                KeyLabels[i]!.Text = waiting == actions[i] ? "press a key…" : KeyBindings.KeyName(Keys[actions[i]]);
    }
}
