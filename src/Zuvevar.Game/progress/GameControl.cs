using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The player's saved progress: ten numbers kept in memory for the whole process and written to
/// the save file. The first one created survives scene changes and is reached as <see cref="control"/>;
/// later ones load the file into themselves and remove themselves.
/// </summary>
public sealed class GameControl : Behaviour
{
    public const string FileName = "playerInfo.dat";

    public static GameControl? control;

    public float experience;
    public float level;
    public float currency;
    public float gold;
    public float diamond;
    public float score;
    public float highscore;
    public float prestiges;
    public float upgradeMax;
    public float bestWave;

    /// <summary>The data folder followed directly by "/playerInfo.dat"; null when the game keeps no files.</summary>
    public string? SavePath => Runtime.DataDir == null ? null : Runtime.DataDir.TrimEnd('/', '\\') + "/" + FileName;

    /// <summary>Makes changes that span the save file and the preference store durable as one step.
    /// The instance that becomes <see cref="control"/> makes it, and first finishes what a crash left.</summary>
    public StepJournal? Journal { get; private set; }

    protected override void OnCreate()
    {
        // A control left by an earlier game (tests run several in one process) is not ours to keep.
        var first = control == null || control.Object.IsRemoved || control.Runtime != Runtime;
        if (first)
        {
            // A purchase cut short last time is finished (or cleared) before either store is read.
            Journal = new StepJournal(Runtime.DataDir, Runtime.Prefs, Log);
            Journal.Recover();
        }
        Load();
        if (first)
        {
            Object.KeepAcrossScenes = true;
            control = this;
        }
        else if (control != null && control != this)
        {
            // A damaged file found by this one is still news for the player.
            control.damagedUntold |= damagedUntold;
            Runtime.Remove(Object);
        }
    }

    bool damagedUntold;

    /// <summary>True once after a damaged save file was kept aside, for telling the player.</summary>
    public bool TakeDamagedNotice()
    {
        var untold = damagedUntold;
        damagedUntold = false;
        return untold;
    }

    /// <summary>True once after a damaged journal of an unfinished purchase was kept aside.</summary>
    public bool TakeStepNotice() => Journal?.TakeDamagedNotice() ?? false;

    public void Save()
    {
        var path = SavePath;
        if (path == null) return;
        try
        {
            PlayerDataFile.Save(path, ToRecord());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the save file {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Saves the fields as <paramref name="change"/> leaves them together with the preference values
    /// of <paramref name="step"/>, as one durable step: after a crash at any moment the next start
    /// finds both or neither. False when it could not be made; the fields are then as they were.
    /// </summary>
    public bool SaveWith(DurableStep step, Action change)
    {
        var before = ToRecord();
        change();
        var path = SavePath;
        if (path != null) step.WriteFile(path, PlayerDataFile.Encode(ToRecord()));
        Journal ??= new StepJournal(Runtime.DataDir, Runtime.Prefs, Log);
        if (Journal.Commit(step)) return true;
        FromRecord(before);
        return false;
    }

    public void Load()
    {
        var path = SavePath;
        if (path == null) return;
        var stale = SafeFile.RemoveStaleTemporaries(path, SafeFile.StaleAge);
        if (stale > 0) Log.Info($"removed {stale} temporary file(s) of unfinished saves");
        PlayerDataFile.LoadResult result;
        PlayerData data;
        string error;
        if (Journal?.Unwritten(path) is { } owed)
        {
            // The start could not finish writing a purchase into the file: its bytes stand in for the file.
            using var ms = new MemoryStream(owed);
            result = PlayerDataFile.TryDecode(ms, out data, out error) ? PlayerDataFile.LoadResult.Loaded : PlayerDataFile.LoadResult.Damaged;
        }
        else result = PlayerDataFile.TryLoad(path, out data, out error);
        // The file keeps any float exactly, but no play makes NaN or an infinity: such a value is damage too.
        if (result == PlayerDataFile.LoadResult.Loaded && NotFinite(data) is { } bad)
        {
            result = PlayerDataFile.LoadResult.Damaged;
            error = $"{bad} is not a finite number";
        }
        switch (result)
        {
            case PlayerDataFile.LoadResult.Loaded:
                FromRecord(data);
                break;
            case PlayerDataFile.LoadResult.Damaged:
                // Keep the bad file for inspection and carry on with what is in memory.
                string kept;
                try
                {
                    kept = SafeFile.KeepAside(path);
                    damagedUntold = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"(could not move it: {e.Message})"; }
                Log.Warn($"save file {path} is damaged ({error}); kept aside as {kept}, starting from the values in memory");
                break;
        }
    }

    public void DeleteSave()
    {
        var path = SavePath;
        if (path != null && File.Exists(path)) File.Delete(path);
    }

    static string? NotFinite(PlayerData d) =>
        !float.IsFinite(d.experience) ? nameof(d.experience) : !float.IsFinite(d.level) ? nameof(d.level)
        : !float.IsFinite(d.currency) ? nameof(d.currency) : !float.IsFinite(d.gold) ? nameof(d.gold)
        : !float.IsFinite(d.diamond) ? nameof(d.diamond) : !float.IsFinite(d.score) ? nameof(d.score)
        : !float.IsFinite(d.highscore) ? nameof(d.highscore) : !float.IsFinite(d.prestiges) ? nameof(d.prestiges)
        : !float.IsFinite(d.upgradeMax) ? nameof(d.upgradeMax) : !float.IsFinite(d.bestWave) ? nameof(d.bestWave) : null;

    PlayerData ToRecord() => new()
    {
        experience = experience, level = level, currency = currency, gold = gold, diamond = diamond,
        score = score, highscore = highscore, prestiges = prestiges, upgradeMax = upgradeMax, bestWave = bestWave,
    };

    void FromRecord(PlayerData d)
    {
        experience = d.experience; level = d.level; currency = d.currency; gold = d.gold; diamond = d.diamond;
        score = d.score; highscore = d.highscore; prestiges = d.prestiges; upgradeMax = d.upgradeMax; bestWave = d.bestWave;
    }
}
