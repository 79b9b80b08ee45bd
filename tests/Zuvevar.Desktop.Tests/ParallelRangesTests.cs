namespace Zuvevar.Desktop.Tests;

public class ParallelRangesTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(ParallelRanges.SerialBelow - 1, 3)]
    [InlineData(ParallelRanges.SerialBelow, 3)]
    [InlineData(6635, 3)]
    [InlineData(6635, 0)]
    public void Every_index_is_visited_exactly_once_run_after_run(int count, int workers)
    {
        using var p = new ParallelRanges(workers);
        var visits = new int[count];
        Action<int, int> body = (from, to) => { for (var i = from; i < to; i++) Interlocked.Increment(ref visits[i]); };
        for (var run = 1; run <= 50; run++)
        {
            p.Run(count, body);
            // Run returns only when every chunk is done: each index has been seen once per run so far.
            Assert.All(visits, v => Assert.Equal(run, v));
        }
    }
}
