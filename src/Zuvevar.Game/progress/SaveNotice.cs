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

    public MsgPrompter? Prompter;

    protected override void OnFrame()
    {
        if (Prompter == null) return;
        var progress = GameControl.control is { } gc && gc.Runtime == Runtime && gc.TakeDamagedNotice();
        var settings = Prefs.TakeDamagedNotice();
        if (progress || settings) Prompter.Prompt(progress && settings ? BothText : progress ? ProgressText : SettingsText);
    }
}
