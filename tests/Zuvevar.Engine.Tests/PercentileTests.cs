/*
 * Pins down Percentile.Of, which takes ascending samples and a rank from 0 to 1 and interpolates
 * linearly between neighbours.
 */
namespace Zuvevar.Engine.Tests;

public class PercentileTests
{
    /// <summary>
    /// The position is q * (n - 1): 0.99 of three samples is 1.98, so the result is 2 + 0.98 =
    /// 2.98.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 5.0 }, 1.0, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.5)]     // an even count's median is the mean of the middle two
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 0.5, 2.0)]
    [InlineData(new[] { 10.0, 20.0 }, 0.0, 10.0)]
    [InlineData(new[] { 10.0, 20.0 }, 1.0, 20.0)]             // 1 is the greatest: the smoke run's maximum
    [InlineData(new[] { 10.0, 20.0 }, 0.25, 12.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 0.99, 2.98)]
    public void A_percentile_lies_between_the_two_nearest_ranks(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, Percentile.Of<double>(sorted, q), 12);

    [Fact]
    public void No_samples_have_no_percentile_and_a_rank_outside_0_to_1_is_refused()
    {
        Assert.True(double.IsNaN(Percentile.Of<double>([], 0.5)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentile.Of<double>([1.0], 1.5));
        // NaN compares false with everything, so testing for below 0 or above 1 would not catch
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentile.Of<double>([1.0], double.NaN));
    }
}
