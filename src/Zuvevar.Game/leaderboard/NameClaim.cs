using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A name played before the board could say it is free. The name entry offers it when the board
/// does not answer; from then on the name waits for the board's word (<see cref="PrefKeys.UserPending"/>):
/// a name check waits in the outbox, and every score and replay made meanwhile is held there unsent,
/// so nothing goes on the board under a name that may be another player's. When the board answers:
/// <list type="bullet">
/// <item>free: the name is the player's, and what was held goes out under it;</item>
/// <item>on the board already: another player has it (nothing of ours went out under it). The menu
/// says so and asks for another name; what was held goes out under the name finally chosen: scores
/// as they were made, replays not at all (a replay carries the name it was played under, and the
/// board checks it against the entry's name).</item>
/// </list>
/// Each step is on disk before the next one starts (the preference store flushed, then the outbox
/// written), and <see cref="Settle"/> finishes one a kill cut short.
/// </summary>
public static class NameClaim
{
    /// <summary>The outbox hold of what waits for the name.</summary>
    public const string Hold = "name";
    public const int Unchecked = 1, TakenMeanwhile = 2;

    public static int State(PreferenceStore prefs) => prefs.GetInt(PrefKeys.UserPending);

    /// <summary>The stored name has not been cleared by the board: what goes under it waits.</summary>
    public static bool Waits(PreferenceStore prefs) => State(prefs) != 0;

    /// <summary>The player plays under <paramref name="name"/> before the board could check it.</summary>
    public static void PlayUnchecked(Runtime rt, string name)
    {
        rt.Prefs.SetString(PrefKeys.User, name);
        rt.Prefs.SetInt(PrefKeys.UserPending, Unchecked);
        rt.Prefs.Flush();
        rt.Outbox.RemoveWhere(e => e.Kind == BoardOutbox.NameCheck);
        rt.Outbox.Add(BoardOutbox.NameCheck, "GET", "pipe-get/" + FormEscape.Escape(name));
        rt.Log.Info($"Name '{name}' played before the board could check it; checked once it answers");
    }

    /// <summary>The board cleared <paramref name="name"/> (or the player confirmed a name it cleared):
    /// it is the player's, and whatever waited goes out under it.</summary>
    public static void Confirmed(Runtime rt, string name)
    {
        rt.Prefs.SetString(PrefKeys.User, name);
        if (rt.Prefs.HasKey(PrefKeys.UserPending))
        {
            rt.Prefs.DeleteKey(PrefKeys.UserPending);
            rt.Prefs.Flush();
        }
        Release(rt, name);
    }

    /// <summary>The board's answer for the name waiting: taken, or free.</summary>
    public static void Checked(Runtime rt, bool taken)
    {
        var name = rt.Prefs.GetString(PrefKeys.User);
        if (State(rt.Prefs) != Unchecked || name.Length == 0) return;
        if (!taken)
        {
            rt.Log.Info($"Name '{name}' is free on the board: it is the player's");
            Confirmed(rt, name);
            return;
        }
        rt.Prefs.SetInt(PrefKeys.UserPending, TakenMeanwhile);
        rt.Prefs.Flush();
        rt.Outbox.RemoveWhere(e => e.Kind == BoardOutbox.NameCheck);
        rt.Log.Warn($"Name '{name}' is another player's on the board; the menu asks for another");
    }

    /// <summary>The outbox's name check was answered, or refused: a name the board will not even look
    /// up it would not take either, so the player is asked for another as for a taken one.</summary>
    internal static void CheckAnswered(Runtime rt, OutboxEntry check, HttpWait w)
    {
        // An answer about a name the player has since left says nothing.
        if (NameIn(check.Path) != FormEscape.Escape(rt.Prefs.GetString(PrefKeys.User))) return;
        Checked(rt, taken: !w.Succeeded || w.Text.Length > 0);
    }

    /// <summary>At start: a check waits for a name played unchecked, and a name cleared before a kill
    /// lets go of what it held. A name taken meanwhile (or none) keeps it for the next name.</summary>
    public static void Settle(Runtime rt)
    {
        var name = rt.Prefs.GetString(PrefKeys.User);
        if (name.Length == 0) return;
        var state = State(rt.Prefs);
        if (state == Unchecked)
        {
            var path = "pipe-get/" + FormEscape.Escape(name);
            if (!rt.Outbox.Entries.Any(e => e.Kind == BoardOutbox.NameCheck && e.Path == path))
            {
                rt.Outbox.RemoveWhere(e => e.Kind == BoardOutbox.NameCheck);
                rt.Outbox.Add(BoardOutbox.NameCheck, "GET", path);
            }
        }
        else if (state == 0 && rt.Outbox.Entries.Any(e => e.Hold == Hold)) Release(rt, name);
    }

    /// <summary>The full wipe: the name goes, and so does what waited for it.</summary>
    public static void Forget(Runtime rt)
        => rt.Outbox.RemoveWhere(e => e.Hold == Hold || e.Kind == BoardOutbox.NameCheck);

    static void Release(Runtime rt, string name)
    {
        rt.Outbox.RemoveWhere(e => e.Kind == BoardOutbox.NameCheck);
        var escaped = FormEscape.Escape(name);
        rt.Outbox.Release(Hold, e =>
        {
            var under = NameIn(e.Path);
            if (under == null || under == escaped) return e;
            if (e.Kind == BoardOutbox.Replay)
            {
                rt.Log.Info($"Replay not sent: it was played as '{Uri.UnescapeDataString(under.Replace('+', ' '))}', a name another player has");
                return null;
            }
            var parts = e.Path.Split('/');
            parts[1] = escaped;
            return e with { Path = string.Join('/', parts) };
        });
    }

    /// <summary>The escaped name in a request path ("add/NAME/…", "replay/NAME", "pipe-get/NAME").</summary>
    static string? NameIn(string path)
    {
        var parts = path.Split('/');
        return parts.Length >= 2 ? parts[1] : null;
    }
}
