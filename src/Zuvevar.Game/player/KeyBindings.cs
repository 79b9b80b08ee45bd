using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The keyboard actions a player can put on keys of their choice.</summary>
public enum KeyAction { MoveUp, MoveLeft, MoveDown, MoveRight, Fire, Drop, Pause, GadgetUse, GadgetSwitch, AddTime, StartWave }

/// <summary>A mouse button, as a binding holds it.</summary>
public enum MouseButton { None, Left, Right, Middle }

/// <summary>One row of the key list: an action's key, or the mouse button of an action the mouse serves.</summary>
public readonly record struct BindingSlot(KeyAction Action, bool Mouse);

/// <summary>
/// Which key does what on the desktop. Each action has one key, stored by the key's name under a
/// key of its own in the preference store (a missing or unknown name means the default). No two
/// actions share a key, and the keys the game keeps for itself (the arrows, which walk and move
/// the menus' focus, Enter, Tab, Backspace and F11) are never handed out. The actions the mouse
/// serves, firing and using a gadget, also have a mouse button each, kept the same way: stored by
/// name, never shared, a default when missing.
/// </summary>
public sealed class KeyBindings
{
    public static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();
    /// <summary>The actions that also go on a mouse button.</summary>
    public static readonly KeyAction[] MouseActions = [KeyAction.Fire, KeyAction.GadgetUse];
    /// <summary>The key list's rows in order: each action's key, and after each mouse action its button.</summary>
    public static readonly BindingSlot[] Slots = BuildSlots();

    /// <summary>The keys a new player starts with, one per action.</summary>
    public static Key Default(KeyAction a) => a switch
    {
        KeyAction.MoveUp => Key.W,
        KeyAction.MoveLeft => Key.A,
        KeyAction.MoveDown => Key.S,
        KeyAction.MoveRight => Key.D,
        KeyAction.Fire => Key.Space,
        KeyAction.Drop => Key.G,
        KeyAction.Pause => Key.Escape,
        KeyAction.GadgetUse => Key.F,
        KeyAction.GadgetSwitch => Key.Q,
        KeyAction.AddTime => DesktopKeys.AddTimeKey,
        KeyAction.StartWave => ScoutingCard.StartKey,
        _ => Key.None,
    };

    /// <summary>The mouse button a new player starts with for an action the mouse serves.</summary>
    public static MouseButton DefaultMouse(KeyAction a) => a switch
    {
        KeyAction.Fire => MouseButton.Left,
        KeyAction.GadgetUse => MouseButton.Right,
        _ => MouseButton.None,
    };

    public static bool HasMouse(KeyAction a) => Array.IndexOf(MouseActions, a) >= 0;

    /// <summary>What the settings screen calls the action.</summary>
    public static string Label(KeyAction a) => a switch
    {
        KeyAction.MoveUp => "Walk up",
        KeyAction.MoveLeft => "Walk left",
        KeyAction.MoveDown => "Walk down",
        KeyAction.MoveRight => "Walk right",
        KeyAction.Fire => "Fire where you face",
        KeyAction.Drop => "Drop the gun",
        KeyAction.Pause => "Pause",
        KeyAction.GadgetUse => "Use gadget",
        KeyAction.GadgetSwitch => "Next gadget",
        KeyAction.AddTime => "Intermission +5 s",
        KeyAction.StartWave => "Start the next wave",
        _ => a.ToString(),
    };

    /// <summary>What the settings screen calls a row of the key list.</summary>
    public static string Label(BindingSlot s) => !s.Mouse ? Label(s.Action) : s.Action switch
    {
        KeyAction.Fire => "Aim and fire",
        KeyAction.GadgetUse => "Use gadget (mouse)",
        _ => Label(s.Action) + " (mouse)",
    };

    /// <summary>Kept by the game: walking and the menus' focus, confirming, cancelling a rebind, full screen.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Up or Key.Down or Key.Left or Key.Right
        or Key.Enter or Key.Tab or Key.Backspace or Key.F11;

    public static string PrefKey(KeyAction a) => "Bind_" + a;
    public static string MousePrefKey(KeyAction a) => "Bind_" + a + "Mouse";

    readonly Key[] keys = new Key[Actions.Length];
    readonly MouseButton[] buttons = new MouseButton[Actions.Length];

    KeyBindings() { }

    /// <summary>The bindings stored now. A stored set that breaks the rules (two actions on one key,
    /// a reserved key) is not trusted: such an action gets its default, or none when that is taken.</summary>
    public static KeyBindings Load(PreferenceStore prefs)
    {
        var b = new KeyBindings();
        for (var i = 0; i < Actions.Length; i++)
        {
            var stored = prefs.GetString(PrefKey(Actions[i]));
            b.keys[i] = Enum.TryParse<Key>(stored, out var k) && Enum.IsDefined(k) && !IsReserved(k) ? k : Default(Actions[i]);
        }
        for (var i = 0; i < Actions.Length; i++)
            for (var j = 0; j < i; j++)
                if (b.keys[j] == b.keys[i])
                    b.keys[i] = Default(Actions[i]) is var d && Array.IndexOf(b.keys, d) < 0 ? d : Key.None;
        foreach (var a in MouseActions)
        {
            var stored = prefs.GetString(MousePrefKey(a));
            b.buttons[(int)a] = Enum.TryParse<MouseButton>(stored, out var m) && Enum.IsDefined(m) && m != MouseButton.None ? m : DefaultMouse(a);
        }
        foreach (var a in MouseActions)
            foreach (var other in MouseActions)
            {
                if (other == a) break;
                if (b.buttons[(int)other] != b.buttons[(int)a]) continue;
                var d = DefaultMouse(a);
                b.buttons[(int)a] = Array.IndexOf(b.buttons, d) < 0 ? d : MouseButton.None;
            }
        return b;
    }

    static BindingSlot[] BuildSlots()
    {
        var slots = new List<BindingSlot>();
        foreach (var a in Actions)
        {
            slots.Add(new BindingSlot(a, false));
            if (HasMouse(a)) slots.Add(new BindingSlot(a, true));
        }
        return [.. slots];
    }

    public Key this[KeyAction a] => keys[(int)a];
    /// <summary>The mouse button of an action the mouse serves (none for the others).</summary>
    public MouseButton Mouse(KeyAction a) => buttons[(int)a];

    /// <summary>Whether that mouse button is held now (the left one is the pointer).</summary>
    public static bool IsDown(IInput input, MouseButton b) => b switch
    {
        MouseButton.Left => input.PointerDown,
        MouseButton.Right => input.SecondaryDown,
        MouseButton.Middle => input.MiddleDown,
        _ => false,
    };

    /// <summary>The action's mouse button is held.</summary>
    public bool MouseDown(IInput input, KeyAction a) => IsDown(input, buttons[(int)a]);

    public bool IsDown(IInput input, KeyAction a) => keys[(int)a] != Key.None && input.IsDown(keys[(int)a]);
    public bool WasPressed(IInput input, KeyAction a) => keys[(int)a] != Key.None && input.WasPressed(keys[(int)a]);

    /// <summary>The action on a key, if any.</summary>
    public KeyAction? ActionOn(Key k)
    {
        var i = Array.IndexOf(keys, k);
        return k == Key.None || i < 0 ? null : Actions[i];
    }

    /// <summary>
    /// Puts an action on a key and stores it. Refused, with the reason and nothing changed, when the
    /// key is kept by the game or already does something else; binding an action to its own key is fine.
    /// </summary>
    public bool Rebind(PreferenceStore prefs, KeyAction a, Key k, out string refusal)
    {
        refusal = "";
        if (IsReserved(k) || !Enum.IsDefined(k))
        {
            refusal = KeyName(k) + " is kept by the game.";
            return false;
        }
        if (ActionOn(k) is { } other && other != a)
        {
            refusal = KeyName(k) + " is already " + Label(other) + ".";
            return false;
        }
        keys[(int)a] = k;
        prefs.SetString(PrefKey(a), k.ToString());
        return true;
    }

    /// <summary>
    /// Puts a mouse action on a mouse button and stores it, refused like a key when the button
    /// already serves the other action; the button it had is then free.
    /// </summary>
    public bool RebindMouse(PreferenceStore prefs, KeyAction a, MouseButton b, out string refusal)
    {
        refusal = "";
        if (!HasMouse(a) || b == MouseButton.None || !Enum.IsDefined(b))
        {
            refusal = "Mouse buttons go on firing and gadgets only.";
            return false;
        }
        var other = Array.IndexOf(buttons, b);
        if (other >= 0 && other != (int)a)
        {
            refusal = MouseName(b) + " is already " + Label(new BindingSlot(Actions[other], true)) + ".";
            return false;
        }
        buttons[(int)a] = b;
        prefs.SetString(MousePrefKey(a), b.ToString());
        return true;
    }

    /// <summary>Every action back on its default key and mouse button.</summary>
    public void Reset(PreferenceStore prefs)
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            keys[i] = Default(Actions[i]);
            buttons[i] = DefaultMouse(Actions[i]);
            prefs.DeleteKey(PrefKey(Actions[i]));
            if (HasMouse(Actions[i])) prefs.DeleteKey(MousePrefKey(Actions[i]));
        }
    }

    /// <summary>A row's binding as the screens write it.</summary>
    public string Name(BindingSlot s) => s.Mouse ? MouseName(Mouse(s.Action)) : KeyName(this[s.Action]);

    /// <summary>The mouse button as the screens write it.</summary>
    public static string MouseName(MouseButton b) => b switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        MouseButton.Middle => "Middle mouse",
        _ => "—",
    };

    /// <summary>The mouse button as a sentence names it ("the right mouse button").</summary>
    public static string MouseWords(MouseButton b) => b == MouseButton.None ? "no mouse button" : "the " + MouseName(b).ToLowerInvariant() + " button";

    /// <summary>The key as the screens write it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => k.ToString(),
    };

    /// <summary>A key's name as the tight labels of the HUD and the menu's controls line show it: the long ones shortened.</summary>
    public static string ShortKeyName(Key k) => k switch
    {
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        _ => KeyName(k),
    };
}
