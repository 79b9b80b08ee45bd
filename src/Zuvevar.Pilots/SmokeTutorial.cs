using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The smoke run's step after a new name: the tutorial pages open, and it reads them the way a
/// keyboard player does, pressing Enter on NEXT (where the focus starts) until they close.
/// </summary>
public sealed class SmokeTutorial
{
    /// <summary>Seconds each page stays before Enter.</summary>
    public double PageSeconds = 0.15;
    double nextPress = -1;
    bool held;

    /// <summary>Pages turned so far.</summary>
    public int Pages { get; private set; }
    /// <summary>When above 0, the page turns stop once this many are turned, and the pages stay up.</summary>
    public int StopAt;

    /// <summary>True while the tutorial pages are up (the pilot waits).</summary>
    public bool Drive(Runtime rt, ScriptedInput input)
    {
        if (held) { input.Release(Key.Enter); held = false; }
        var panel = rt.FindByName("Tutorial");
        if (panel == null || !panel.VisibleInTree) return false;
        var now = rt.Time.UnscaledElapsed;
        if (nextPress < 0) nextPress = now + PageSeconds;
        if (now < nextPress || StopAt > 0 && Pages >= StopAt) return true;
        input.Press(Key.Enter);
        held = true;
        Pages++;
        nextPress = now + PageSeconds;
        return true;
    }
}
