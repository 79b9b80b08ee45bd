/*
 * Checks that two DrawList instances recording at the same time do not disturb each other, and
 * that Record empties a list. The first test gives each thread its own list, reuses both lists
 * over three frames, and reads the calls back only after both threads have been joined. Colour is
 * what gets read back, so Mark packs the list and the call number into it.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop.Tests;

public class DrawListTests
{
    // Past the list's first buffer, so both lists grow while the other is being written.
    const int Calls = 20_000;

    // Which list and which call, in the colour: a call that lands in the wrong list or out of order shows.
    static RColor Mark(int list, int call) => new((byte)(list + 1), (byte)(call & 255), (byte)(call >> 8), (byte)255);

    [Fact]
    public void Two_lists_written_on_two_threads_at_once_keep_their_own_calls_frame_after_frame()
    {
        var lists = new[] { new DrawList(), new DrawList() };
        for (var frame = 0; frame < 3; frame++)
        {
            // Holds each thread after Record until the other arrives, so the writes overlap. The
            // time limit on the wait keeps one thread from hanging if the other failed first.
            using var together = new Barrier(lists.Length);
            var failures = new Exception?[lists.Length];
            var threads = new Thread[lists.Length];
            for (var t = 0; t < lists.Length; t++)
            {
                // The loop variable is shared by the lambdas, so a thread reading t late could get
                // the next index.
                var me = t;
                threads[t] = new Thread(() =>
                {
                    try
                    {
                        var list = lists[me];
                        list.Record(); // drops the frame before, unsent
                        together.SignalAndWait(TimeSpan.FromSeconds(10));
                        for (var i = 0; i < Calls; i++)
                        {
                            // Call 300 on list 1 gives red 2, green 44, blue 1. The last call,
                            // 19,999, has blue 78, so no mark repeats.
                            var mark = Mark(me, i);
                            switch (i % 3)
                            {
                                case 0: list.Rect(new Rectangle(i, me, 1, 1), mark); break;
                                case 1: list.Quad(default, new Rectangle(0, 0, 1, 1), new Rectangle(i, me, 1, 1), Vector2.Zero, 0f, mark); break;
                                default: list.Vertex(i, me, 0f, 0f, mark); break;
                            }
                        }
                        list.Stop();
                    }
                    catch (Exception e)
                    {
                        // An exception that escaped the thread would end the whole test process,
                        // so it is kept for the test to assert on.
                        failures[me] = e;
                    }
                });
                threads[t].Start();
            }
            foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
            foreach (var failure in failures) Assert.Null(failure);
            for (var t = 0; t < lists.Length; t++)
            {
                Assert.Equal(Calls, lists[t].Count);
                for (var i = 0; i < Calls; i++) Assert.Equal(Mark(t, i), lists[t].ColorAt(i));
            }
        }
    }

    [Fact]
    public void Starting_a_frame_drops_what_the_last_one_left_unsent()
    {
        var list = new DrawList();
        list.Record();
        list.Rect(new Rectangle(0, 0, 1, 1), Mark(0, 1));
        list.Record();
        Assert.Equal(0, list.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ColorAt(0));
    }
}
