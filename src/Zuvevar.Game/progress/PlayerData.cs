namespace Zuvevar.Game;

/// <summary>
/// The player's saved progress. Field names and order are part of the save file layout
/// (see <see cref="PlayerDataFile"/>); do not rename or reorder them.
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
}
