namespace Zuvevar.Game;

/// <summary>
/// The save record: a save fills a new one from <see cref="GameControl"/>, a load reads one and copies
/// it into the control. Field names and order are the save file's layout (see <see cref="PlayerDataFile"/>)
/// and the order of a replay's progress numbers; do not rename or reorder them.
/// </summary>
public class PlayerData
{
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

    public delegate ref float RecordField(PlayerData d);
    public delegate ref float ControlField(GameControl c);

    /// <summary>One member of the record: its stored name, the most play can reach in it, and the
    /// field of that name on the record and on the control.</summary>
    public sealed record Field(string Name, float Most, RecordField OfRecord, ControlField OfControl);

    const float Points = GameControl.MostPoints, Steps = GameControl.MostSteps;

    // The ten numbers are declared twice, here and on GameControl: the record is what the file holds,
    // the control is what play changes. This is the one list of them, in the record's order; the file,
    // the damage check, the replays' progress, the wipe and the copies between the two all walk it.
    public static readonly Field[] Fields =
    [
        new("experience", Points, d => ref d.experience, c => ref c.experience),
        new("level", Steps, d => ref d.level, c => ref c.level),
        new("currency", Points, d => ref d.currency, c => ref c.currency),
        new("gold", Points, d => ref d.gold, c => ref c.gold),
        new("diamond", Points, d => ref d.diamond, c => ref c.diamond),
        new("score", Points, d => ref d.score, c => ref c.score),
        new("highscore", Points, d => ref d.highscore, c => ref c.highscore),
        new("prestiges", Steps, d => ref d.prestiges, c => ref c.prestiges),
        new("upgradeMax", Steps, d => ref d.upgradeMax, c => ref c.upgradeMax),
        new("bestWave", Steps, d => ref d.bestWave, c => ref c.bestWave),
    ];
}
