using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Tells the player once, on the message line, that a damaged save or settings file was kept
/// aside and the game started afresh; the log has the details.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ProgressText = "Save file damaged: kept aside, starting afresh.";
    public const string SettingsText = "Settings file damaged: kept aside and reset.";
    public const string BothText = "Save and settings files damaged: kept aside, reset.";
    public const string StepText = "Record of an unfinished purchase damaged: kept aside.";

    public MsgPrompter? Prompter;
    bool stepUntold;

    protected override void OnFrame()
    {
        if (Prompter == null) return;
        var gc = GameControl.control is { } c && c.Runtime == Runtime ? c : null;
        var progress = gc != null && gc.TakeDamagedNotice();
        var settings = Prefs.TakeDamagedNotice();
        stepUntold |= gc != null && gc.TakeStepNotice();
        if (progress || settings) Prompter.Prompt(progress && settings ? BothText : progress ? ProgressText : SettingsText);
        // Told once the message line is free, so neither notice hides the other.
        else if (stepUntold && Prompter.TimeLeft <= 0f)
        {
            Prompter.Prompt(StepText);
            stepUntold = false;
        }
    }
}
