using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The smoke run's first step on a fresh data folder: choose a name the way a player does, by
/// typing it, waiting for the board's answer and pressing Enter; when the board does not answer,
/// taking the offer to play now.
/// </summary>
public sealed class SmokeNameEntry
{
    bool typed, heldEnter;

    /// <summary>True while the name entry is up (the pilot waits).</summary>
    public bool Drive(Runtime rt, ScriptedInput input)
    {
        if (heldEnter) { input.Release(Key.Enter); heldEnter = false; }
        var panel = rt.FindByName("NameEntry");
        if (panel == null || !panel.VisibleInTree) return false;
        var names = rt.FindByName("Settings")?.Get<AdminKey>();
        if (names == null) return false;
        if (!typed)
        {
            // Not the run's random: the name must not change what the run draws.
            input.Type("Pilot" + (Environment.TickCount & 0xFFFF).ToString(System.Globalization.CultureInfo.InvariantCulture));
            typed = true;
        }
        else if (names.OffersPlayNow) rt.FindByName("PlayNowButton")?.Get<Button>()?.Click();
        else if (names.CanConfirm)
        {
            input.Press(Key.Enter);
            heldEnter = true;
        }
        return true;
    }
}
