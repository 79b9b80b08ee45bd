namespace Zuvevar.Engine;

/// <summary>The game's one random source. Seeded, so a fixed seed and fixed steps repeat a run.</summary>
public sealed class GameRandom
{
    System.Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new System.Random(seed); }
    public int Seed { get; private set; }
    /// <summary>Numbers drawn since the last seeding: with the seed, the whole state of the source
    /// (a run played again draws the same count, or it went another way).</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new System.Random(seed); Draws = 0; }

    /// <summary>A whole number in min .. max − 1; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return rng.Next(min, max);
    }

    /// <summary>A real number in min .. max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0 .. 1, both ends included.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(Value);
            return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
