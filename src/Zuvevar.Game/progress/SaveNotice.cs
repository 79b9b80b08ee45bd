using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Tells the player, on the message line, what became of the saved data: a damaged file kept
/// aside, progress or settings that could not be written, a data folder this game may not write.
/// The lines wait in the runtime's notices and show one after another, each once the line is free,
/// so none of them hides a message of the screen's own; the log has the details.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ProgressText = "Save file damaged: kept aside, starting afresh.";
    public const string ProgressFixedText = "Save file held impossible numbers: reset them, kept a copy.";
    public const string ProgressNotSavedText = "Progress could not be saved: trying again at the next save.";
    public const string ProgressNotWritableText = "Progress not saved: this game cannot write its data folder.";
    public const string SettingsText = "Settings file damaged: kept aside and reset.";
    public const string SettingsPartText = "Settings file damaged: kept a copy, reset only the bad ones.";
    public const string SettingsNotSavedText = "Settings could not be saved: the game keeps trying.";
    public const string FolderInUseText = "Another copy of the game uses this data folder: nothing is saved.";
    public const string FolderNotWritableText = "The data folder cannot be written: nothing is saved.";
    public const string BoardDamagedText = "Leaderboard file damaged: kept aside, started a new board.";
    public const string BoardSettingsText = "Leaderboard settings damaged: kept aside, made new codes.";
    public const string BoardOfflineText = "The leaderboard could not start: see zuvevar.log.";
    public const string StepText = "Record of an unfinished purchase damaged: kept aside.";

    public MsgPrompter? Prompter;

    protected override void OnFrame()
    {
        // The store has no runtime of its own to post to: its news is picked up here.
        if (Prefs.TakeDamagedNotice()) Runtime.Notices.Post(Prefs.DamagedBeyondReading ? SettingsText : SettingsPartText);
        if (Prefs.TakeWriteFailedNotice()) Runtime.Notices.Post(SettingsNotSavedText);
        if (GameControl.control is { } gc && gc.TakeStepNotice()) Runtime.Notices.Post(StepText);
        if (Prompter == null || Prompter.TimeLeft > 0f) return;
        if (Runtime.Notices.TryTake(out var text)) Prompter.Prompt(text);
    }
}
