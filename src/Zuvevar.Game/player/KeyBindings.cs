using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The keyboard actions a player can put on keys of their choice.</summary>
public enum KeyAction { MoveUp, MoveLeft, MoveDown, MoveRight, Fire, Drop, Pause, GadgetUse, GadgetSwitch, AddTime }

/// <summary>
/// Which key does what on the desktop. Each action has one key, stored by the key's name under a
/// key of its own in the preference store (a missing or unknown name means the default). No two
/// actions share a key, and the keys the game keeps for itself (the arrows, which walk and move
/// the menus' focus, Enter, Tab, Backspace and F11) are never handed out.
/// </summary>
public sealed class KeyBindings
{
    public static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();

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
        _ => Key.None,
    };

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
        _ => a.ToString(),
    };

    /// <summary>Kept by the game: walking and the menus' focus, confirming, cancelling a rebind, full screen.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Up or Key.Down or Key.Left or Key.Right
        or Key.Enter or Key.Tab or Key.Backspace or Key.F11;

    public static string PrefKey(KeyAction a) => "Bind_" + a;

    readonly Key[] keys = new Key[Actions.Length];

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
        return b;
    }

    public Key this[KeyAction a] => keys[(int)a];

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

    /// <summary>Every action back on its default key.</summary>
    public void Reset(PreferenceStore prefs)
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            keys[i] = Default(Actions[i]);
            prefs.DeleteKey(PrefKey(Actions[i]));
        }
    }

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
}
