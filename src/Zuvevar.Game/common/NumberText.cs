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

    /// <summary>Most digits a short read-out writes in full; past this it shortens.</summary>
    const int ShortFullDigits = 6;

    /// <summary>
    /// The whole-number form of <see cref="FixedWhole"/> made to fit a small read-out: up to
    /// <see cref="ShortFullDigits"/> digits in full (999999), then three digits with a suffix,
    /// 1.23M, 12.3M, 123M, B and T, and from a thousand T on an exponent, 1.23E15 up to the largest
    /// float's 3.40E38. The digits are cut, never rounded up, so a shortened amount never shows
    /// more than is held. At most seven characters, eight with a minus sign; returns how many.
    /// </summary>
    public static int ShortWhole(float value, Span<char> into)
    {
        Span<char> full = stackalloc char[48];
        var n = FixedWhole(value, full);
        var sign = n > 0 && full[0] == '-' ? 1 : 0;
        var digits = n - sign;
        if (digits <= ShortFullDigits || !float.IsFinite(value))
        {
            full[..n].CopyTo(into);
            return n;
        }
        var power = digits - 1; // of the leading digit
        var named = power < 15;
        var beforePoint = named ? power % 3 + 1 : 1;
        var w = 0;
        if (sign == 1) into[w++] = '-';
        for (var i = 0; i < 3; i++)
        {
            if (i == beforePoint) into[w++] = '.';
            into[w++] = full[sign + i];
        }
        if (named) into[w++] = "MBT"[power / 3 - 2];
        else
        {
            into[w++] = 'E';
            into[w++] = (char)('0' + power / 10);
            into[w++] = (char)('0' + power % 10);
        }
        return w;
    }

    /// <summary>An int in plain decimal.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
