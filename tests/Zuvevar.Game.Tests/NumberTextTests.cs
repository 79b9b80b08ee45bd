/*
 * Pins how the number helpers write and round floats; each row is one call with its expected
 * result.
 */
namespace Zuvevar.Game.Tests;

public class NumberTextTests
{
    /// <summary>
    /// Seven significant digits are the limit: 9999999 stays plain, 10000000 turns to exponent form
    /// and 12345678 is also rounded.
    /// </summary>
    [Theory]
    [InlineData(2f, "2")]
    [InlineData(1.25f, "1.25")]
    [InlineData(12.5f, "12.5")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(1f / 3f, "0.3333333")]   // seven digits, not the shortest round trip
    [InlineData(-0f, "0")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.00001f, "1E-05")]
    public void Floats_are_written_in_the_general_form(float value, string expected)
        => Assert.Equal(expected, NumberText.General(value));

    [Theory]
    [InlineData(12.5f, 12f)]
    [InlineData(13.5f, 14f)]
    [InlineData(2.5f, 2f)]
    [InlineData(18.75f, 19f)]
    [InlineData(-1.5f, -2f)]
    public void Rounding_takes_halves_to_the_even_neighbour(float value, float expected)
        => Assert.Equal(expected, NumberText.Round(value));

    /// <summary>
    /// The product is first rounded to the nearest float, then to a whole number: 15 * 1.1f is
    /// about 16.50000036, whose nearest float is 16.5, and the half goes to the even 16.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.25f, 12f)]
    [InlineData(15f, 1.1f, 16f)]    // exactly 16.5 in 32 bits; a wider product would round to 17
    [InlineData(15f, 1.25f, 19f)]
    [InlineData(24f, 1.25f, 30f)]
    public void Products_are_rounded_as_32_bit_values(float a, float b, float expected)
        => Assert.Equal(expected, NumberText.RoundProduct(a, b));

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(-13.5f, -14)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(-1e12f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Rounding_to_an_int_saturates_outside_its_range(float value, int expected)
        => Assert.Equal(expected, NumberText.RoundToInt(value));
}
