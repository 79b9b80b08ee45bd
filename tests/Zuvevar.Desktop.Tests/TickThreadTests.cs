/*
 * Checks a worker that runs the same piece of work once per Start and reports back through Finish.
 * The work writes to captured locals, and the tests read them only after Finish or Dispose has
 * returned. A Start must be matched by a Finish before the next one.
 */
namespace Zuvevar.Desktop.Tests;

public class TickThreadTests
{
    [Fact]
    public void Finish_waits_for_the_work_which_runs_on_another_thread_once_per_start()
    {
        var runs = 0;
        var where = 0;
        using var thread = new TickThread(() =>
        {
            // The sleep exposes a Finish that does not wait: it would return before runs++, and
            // the first pass would find 0 instead of 1.
            Thread.Sleep(30);
            where = Environment.CurrentManagedThreadId;
            runs++;
        });
        for (var i = 1; i <= 3; i++)
        {
            thread.Start();
            thread.Finish();
            Assert.Equal(i, runs);
        }
        Assert.NotEqual(Environment.CurrentManagedThreadId, where);
        thread.Finish(); // nothing running: returns at once and runs nothing
        Assert.Equal(3, runs);
    }

    [Fact]
    public void What_the_work_throws_comes_out_of_finish_once_and_the_thread_keeps_going()
    {
        var fail = true;
        var runs = 0;
        using var thread = new TickThread(() =>
        {
            runs++;
            if (fail) throw new InvalidOperationException("bad tick");
        });
        thread.Start();
        var e = Assert.Throws<InvalidOperationException>(thread.Finish);
        Assert.Equal("bad tick", e.Message);
        // The trace must still show the throw inside the lambda; a rethrow that reset the trace
        // would begin at Finish.
        Assert.Contains(nameof(What_the_work_throws_comes_out_of_finish_once_and_the_thread_keeps_going), e.StackTrace);

        fail = false;
        thread.Start();
        thread.Finish();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_second_start_before_finish_is_refused_and_dispose_lets_running_work_end()
    {
        var ended = false;
        var thread = new TickThread(() =>
        {
            Thread.Sleep(100);
            ended = true;
        });
        thread.Start();
        Assert.Throws<InvalidOperationException>(thread.Start);
        // Dispose is called while the work is still asleep, so it has to wait for the end as
        // Finish does.
        thread.Dispose();
        Assert.True(ended, "dispose returned while the work was still running");
        Assert.Throws<ObjectDisposedException>(thread.Start);
    }
}
