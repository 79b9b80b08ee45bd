using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The player's saved progress: ten numbers kept in memory for the whole game and written to
/// the save file. The first one created on a runtime survives scene changes and is reached as
/// <see cref="control"/>; later ones load the file into themselves and remove themselves.
/// </summary>
public sealed class GameControl : Behaviour
{
    public const string FileName = "playerInfo.dat";

    static readonly PerRuntime<GameControl> controls = new();

    /// <summary>The saved progress of the runtime running on this thread.</summary>
    public static GameControl? control => controls.Current;

    /// <summary>The saved progress <paramref name="rt"/> keeps, for readers outside its frames.</summary>
    public static GameControl? Of(Runtime rt) => controls.Of(rt);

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

    // ---- what play can reach ----
    /// <summary>No play makes a negative number of any of these, nor one above its limit: such a saved
    /// number is damage, and that one field alone is reset (to this object's own value).</summary>
    /// <remarks>Currencies, experience and scores: a trillion is a million long runs of a million
    /// points each, far beyond any honest total; levels, waves and prestige counts: a million.</remarks>
    public const float MostPoints = 1e12f, MostSteps = 1e6f;

    // In the record's order.
    static readonly (string Name, float Most)[] Reach =
    [
        ("experience", MostPoints), ("level", MostSteps), ("currency", MostPoints), ("gold", MostPoints), ("diamond", MostPoints),
        ("score", MostPoints), ("highscore", MostPoints), ("prestiges", MostSteps), ("upgradeMax", MostSteps), ("bestWave", MostSteps),
    ];

    /// <summary>Whether play can reach <paramref name="value"/> in field <paramref name="field"/> (in the record's order).</summary>
    public static bool Reachable(int field, float value) => float.IsFinite(value) && value >= 0f && value <= Reach[field].Most;

    // ---- working state ----
    string? loadNotice;
    bool keptAside, saveFailing;

    protected override void OnCreate()
    {
        var kept = controls.Of(Runtime);
        var first = kept == null || kept.Object.IsRemoved;
        if (first)
        {
            // A purchase cut short last time is finished (or cleared) before either store is read;
            // on a folder not ours to write, only in memory.
            Journal = new StepJournal(Runtime.DataDir, Runtime.Prefs, Log, Runtime.DataReadOnly);
            Journal.Recover();
        }
        Load();
        if (first)
        {
            Object.KeepAcrossScenes = true;
            controls.Set(Runtime, this);
            if (loadNotice != null) Runtime.Notices.Post(loadNotice);
        }
        else if (kept != this)
        {
            // A damaged file this one found and kept aside is still news for the player; one it had
            // to leave in place (the folder is not ours to write) was told when the first one read it.
            if (loadNotice != null && keptAside) Runtime.Notices.Post(loadNotice);
            Runtime.Remove(Object);
        }
    }

    /// <summary>
    /// Writes the save file. When it cannot be written (a full disk, or a data folder this game may
    /// not write) the player is told, the progress stays in memory, and the next save tries again.
    /// </summary>
    public void Save() => TrySave();

    /// <summary>Saves, and says whether the progress is now on disk (false too when the game keeps no files).</summary>
    public bool TrySave()
    {
        var path = SavePath;
        if (path == null) return false;
        if (Runtime.DataReadOnly)
        {
            Runtime.Notices.Post(SaveNotice.ProgressNotWritableText);
            return false;
        }
        try
        {
            PlayerDataFile.Save(path, ToRecord());
            if (saveFailing) Log.Info($"the save file {path} is written again");
            saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the save file {path}: {e.Message}; the progress stays in memory and the next save tries again");
            Runtime.Notices.Post(SaveNotice.ProgressNotSavedText);
            saveFailing = true;
            return false;
        }
    }

    /// <summary>True once after a damaged journal of an unfinished purchase was kept aside.</summary>
    public bool TakeStepNotice() => Journal?.TakeDamagedNotice() ?? false;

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
        Journal ??= new StepJournal(Runtime.DataDir, Runtime.Prefs, Log, Runtime.DataReadOnly);
        if (!Runtime.DataReadOnly && Journal.Commit(step)) return true;
        FromRecord(before);
        return false;
    }

    public void Load()
    {
        var path = SavePath;
        if (path == null) return;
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
        var writable = !Runtime.DataReadOnly;
        switch (result)
        {
            case PlayerDataFile.LoadResult.Loaded:
                var bad = Unreachable(data);
                FromRecord(data);
                if (bad.Length == 0) break;
                // The rest of the record is good: keep it, keep a copy of the file, and write the record again without the damage.
                string kept;
                try
                {
                    if (!writable) kept = "(left in place: the data folder is not ours to write)";
                    else
                    {
                        kept = SafeFile.KeepCopy(path, File.ReadAllBytes(path));
                        keptAside = true;
                        PlayerDataFile.Save(path, ToRecord());
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"(no copy could be made: {e.Message})"; }
                loadNotice = SaveNotice.ProgressFixedText;
                Log.Warn($"save file {path} held numbers no play reaches ({string.Join(", ", bad)}); reset those, kept the rest, a copy kept as {kept}");
                break;
            case PlayerDataFile.LoadResult.Damaged:
                // Keep the bad file for inspection and carry on with what is in memory.
                try
                {
                    if (!writable) kept = "(left in place: the data folder is not ours to write)";
                    else
                    {
                        kept = SafeFile.KeepAside(path);
                        keptAside = true;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"(could not move it: {e.Message})"; }
                loadNotice = SaveNotice.ProgressText;
                Log.Warn($"save file {path} is damaged ({error}); kept aside as {kept}, starting from the values in memory");
                break;
        }
    }

    public void DeleteSave()
    {
        var path = SavePath;
        if (path != null && !Runtime.DataReadOnly && File.Exists(path)) File.Delete(path);
    }

    /// <summary>The fields of <paramref name="d"/> that no play reaches; each is set back to this object's value.</summary>
    string[] Unreachable(PlayerData d)
    {
        float[] read = [d.experience, d.level, d.currency, d.gold, d.diamond, d.score, d.highscore, d.prestiges, d.upgradeMax, d.bestWave];
        float[] mine = [experience, level, currency, gold, diamond, score, highscore, prestiges, upgradeMax, bestWave];
        var bad = new List<string>();
        for (var i = 0; i < read.Length; i++)
        {
            // Written so that NaN fails it too; -0 is zero.
            if (read[i] >= 0f && read[i] <= Reach[i].Most) continue;
            bad.Add(Reach[i].Name);
            read[i] = mine[i];
        }
        (d.experience, d.level, d.currency, d.gold, d.diamond, d.score, d.highscore, d.prestiges, d.upgradeMax, d.bestWave) =
            (read[0], read[1], read[2], read[3], read[4], read[5], read[6], read[7], read[8], read[9]);
        return bad.ToArray();
    }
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
