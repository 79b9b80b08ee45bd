using System.Globalization;

namespace Zuvevar.Game;

/// <summary>
/// How the game rounds and writes numbers, in one place: whole-number rounding of 32-bit values (halves to the
/// even neighbour) and the way floats and ints are written into texts.
/// </summary>
public static class NumberText
{
    /// <summary>Nearest whole number, halves to the even neighbour (12.5 → 12, 13.5 → 14).</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// a × b formed as a 32-bit float, then rounded: 15 × 1.1 is exactly 16.5 in 32 bits and
    /// gives 16, where a wider product would give 17.
    /// </summary>
    public static float RoundProduct(float a, float b)
    {
        // Stored in a float local so the product is narrowed to 32 bits before rounding.
        float product = a * b;
        return Round(product);
    }

    /// <summary>Nearest whole number, halves away from zero (2.5 → 3): the rounding of the currency read-outs.</summary>
    public static float Whole(float value)
    {
        var whole = MathF.Round(value, MidpointRounding.AwayFromZero);
        return whole == 0f ? 0f : whole; // no "-0"
    }

    /// <summary>Rounded as <see cref="Round"/>, as an int; values past the int range saturate.</summary>
    public static int RoundToInt(float value)
    {
        var r = Round(value);
        if (float.IsNaN(r)) return 0;
        if (r >= 2147483647f) return int.MaxValue;
        if (r <= -2147483648f) return int.MinValue;
        return (int)r;
    }

    /// <summary>
    /// The general form of a float: at most seven significant digits, trailing zeros and a trailing
    /// point dropped (2, 1.25), a capital E with sign and two digits from ten million up
    /// (1.234568E+07). Negative zero is written as 0.
    /// </summary>
    public static string General(float value)
    {
        if (value == 0f) return "0";
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The fixed form without decimals of the currency read-outs, written into <paramref name="into"/>:
    /// rounded to the nearest whole number, halves away from zero, every digit of the float's exact
    /// value (a float above 2^24 is already whole, and is written in full rather than to seven
    /// digits). Returns the number of characters written; 48 is always enough.
    /// </summary>
    public static int FixedWhole(float value, Span<char> into)
    {
        var whole = Whole(value);
        return ((double)whole).TryFormat(into, out var n, "F0", CultureInfo.InvariantCulture) ? n : 0;
    }

    /// <summary>An int in plain decimal.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
