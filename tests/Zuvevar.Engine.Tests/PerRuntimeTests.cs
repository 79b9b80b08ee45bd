/*
 * Checks that a PerRuntime, one static name, holds a separate value for each Runtime and that
 * Current follows the runtime in use on the calling thread. Holder is the probe: it stores itself
 * under the name when created and notes in each later call whose Id it reads back, so a mix-up
 * shows as a foreign Id in Seen. The tests nest one runtime in another's frame, run several on
 * threads at once, and use a thread that has none.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class PerRuntimeTests
{
    static readonly PerRuntime<Holder> shared = new();

    /// <summary>Takes the shared name on creation and notes, in every call, whose holder it reaches by it.</summary>
    sealed class Holder : Behaviour
    {
        public readonly List<string> Seen = new();
        public string Id = "";
        /// <summary>Played inside this one's frame: another runtime, as a killcam is played from the game's frame.</summary>
        public Runtime? Inner;

        void Note(string call) => Seen.Add($"{call}:{shared.Current?.Id}");
        protected override void OnCreate() { shared.Current = this; Note("create"); }
        protected override void OnStart() => Note("start");
        protected override void OnStep() => Note("step");
        protected override void OnFrame()
        {
            if (Inner != null)
            {
                // Use puts the outer runtime back when the block ends, so the note that follows
                // must read the outer Id again.
                using (Inner.Use()) Inner.Tick(0.02f);
            }
            Note("frame");
        }
        protected override void OnRemove() => Note("remove");
    }

    static (Runtime Rt, Holder Holder) Game(string id)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Holder h = null!;
        // Build makes the runtime current while it runs, which OnCreate needs in order to set the
        // shared value.
        rt.Build(() => h = rt.CreateObject(id).Add(new Holder { Id = id }));
        return (rt, h);
    }

    [Fact]
    public void Each_runtime_reaches_its_own_value_in_every_call_and_a_runtime_played_inside_another_gives_it_back()
    {
        var (a, ha) = Game("a");
        var (b, hb) = Game("b");
        using var _a = a;
        using var _b = b;
        Assert.Same(b, Runtime.Current); // the last to build on this thread
        ha.Inner = b;

        a.Tick(0.02f);
        Assert.Same(a, Runtime.Current); // between ticks: the one last ticked here
        Assert.Same(ha, shared.Current);
        using (b.Use())
        {
            Assert.Same(hb, shared.Current);
            // Of reads the value of a given runtime without making it current.
            Assert.Same(ha, shared.Of(a));
        }
        Assert.Same(ha, shared.Current);
        a.Remove(ha.Object);

        Assert.Equal(["create:a", "start:a", "step:a", "frame:a", "remove:a"], ha.Seen);
        // This one was ticked only from inside the other's frame, and it was not removed, so it
        // has no remove note.
        Assert.Equal(["create:b", "start:b", "step:b", "frame:b"], hb.Seen);
    }

    [Fact]
    public void Runtimes_ticking_at_once_on_threads_of_their_own_never_reach_each_others_value()
    {
        const int Threads = 8, Frames = 400;
        // Holds the threads until all are ready, so the runtimes are built and ticked at the same
        // time.
        using var start = new Barrier(Threads);
        var seen = new List<string>[Threads];
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            var (rt, h) = Game("g" + i);
            using (rt)
            {
                for (var f = 0; f < Frames; f++) rt.Tick(0.02f);
                seen[i] = h.Seen;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (var i = 0; i < Threads; i++)
        {
            // Create and start come once, step and frame once per tick: 2 + 2 * 400 = 802.
            Assert.Equal(2 + 2 * Frames, seen[i].Count);
            Assert.All(seen[i], s => Assert.EndsWith(":g" + i, s));
        }
    }

    [Fact]
    public void Without_a_runtime_on_the_thread_the_name_holds_nothing_and_cannot_be_set()
    {
        // On a thread of its own, which no runtime has run on yet.
        Exception? failed = null;
        var check = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is carried out and
            // asserted after the join.
            try
            {
                Assert.Null(Runtime.Current);
                Assert.Null(shared.Current);
                Assert.Throws<InvalidOperationException>(() => shared.Current = new Holder());
                var rt = new Runtime();
                using (rt.Use()) Assert.Same(rt, Runtime.Current);
                // Use restores what was current before, here nothing, while Tick leaves its
                // runtime current afterwards.
                Assert.Null(Runtime.Current);
                rt.Tick(0.02f);
                Assert.Same(rt, Runtime.Current);
                rt.Dispose(); // a thread keeps no runtime it has done with
                Assert.Null(Runtime.Current);
            }
            catch (Exception e) { failed = e; }
        });
        check.Start();
        check.Join();
        Assert.Null(failed);
    }
}
