namespace Zuvevar.Desktop.Tests;

/// <summary>The smoke run's figures take the same percentile as the benchmarks.</summary>
public class FrameStatsTests
{
    [Theory]
    [InlineData(0.5, 2.5)]     // unsorted frames; an even count's median is the mean of the middle two
    [InlineData(0.99, 3.97)]
    [InlineData(1.0, 4.0)]     // the slowest frame
    public void Frame_figures_are_the_shared_percentile_to_the_microsecond(double q, double expected)
    {
        List<double> frames = [4.0, 1.0, 3.0, 2.0];
        Assert.Equal(expected, FrameStats.Percentile(frames, q));
        Assert.Equal([4.0, 1.0, 3.0, 2.0], frames); // the samples keep their order
    }

    [Fact]
    public void A_run_without_frames_reports_zero() => Assert.Equal(0, FrameStats.Percentile([], 0.99));
}
