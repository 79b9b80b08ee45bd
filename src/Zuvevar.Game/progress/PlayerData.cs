namespace Zuvevar.Game;

/// <summary>
/// The save record: the ten progress numbers of <see cref="GameControl"/>, in the record's order.
/// Names and order are the save file's layout (see <see cref="PlayerDataFile"/>) and the order of a
/// replay's progress numbers; do not rename or reorder them. A record read from a file or a replay
/// is held in a <see cref="GameControl"/> of its own that no scene has.
/// </summary>
public static class PlayerData
{
    public delegate ref float FieldOf(GameControl c);

    /// <summary>One member of the record: its stored name, the most play can reach in it, and the
    /// field of <see cref="GameControl"/> it is.</summary>
    public sealed record Field(string Name, float Most, FieldOf Of);

    const float Points = GameControl.MostPoints, Steps = GameControl.MostSteps;

    public static readonly Field[] Fields =
    [
        new("experience", Points, c => ref c.experience), new("level", Steps, c => ref c.level),
        new("currency", Points, c => ref c.currency), new("gold", Points, c => ref c.gold), new("diamond", Points, c => ref c.diamond),
        new("score", Points, c => ref c.score), new("highscore", Points, c => ref c.highscore),
        new("prestiges", Steps, c => ref c.prestiges), new("upgradeMax", Steps, c => ref c.upgradeMax), new("bestWave", Steps, c => ref c.bestWave),
    ];

    /// <summary>The ten numbers of <paramref name="c"/>, in the record's order.</summary>
    public static float[] Values(GameControl c)
    {
        var values = new float[Fields.Length];
        for (var i = 0; i < Fields.Length; i++) values[i] = Fields[i].Of(c);
        return values;
    }

    /// <summary>Sets the ten numbers of <paramref name="c"/> from <paramref name="values"/>, in the record's order.</summary>
    public static void SetValues(GameControl c, ReadOnlySpan<float> values)
    {
        for (var i = 0; i < Fields.Length; i++) Fields[i].Of(c) = values[i];
    }

    /// <summary>A control of its own (in no scene) holding <paramref name="values"/>.</summary>
    public static GameControl Holding(ReadOnlySpan<float> values)
    {
        var c = new GameControl();
        SetValues(c, values);
        return c;
    }

    public static void Copy(GameControl from, GameControl to)
    {
        foreach (var f in Fields) f.Of(to) = f.Of(from);
    }
}
