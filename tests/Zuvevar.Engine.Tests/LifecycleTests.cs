/*
 * Pins down the order and timing of the runtime's loop: when behaviours get their create, start,
 * step and frame calls, how frame time turns into fixed steps, and what removal, hiding and scene
 * changes do to objects and their routines. Several tests build a scene through Harness, run
 * frames of chosen lengths and read a shared journal in which Recorder behaviours note their
 * calls. One step is 0.02 s, and time short of a whole step is banked for the next frame, so the
 * expected counts follow from dividing frame time by 0.02.
 */
using System.Collections;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Spawns its child once, in the middle of its own first step, and renames the child's recorder
    /// right after. The journal can so tell what ran inside the spawn call from what ran later.
    /// </summary>
    sealed class Spawner : Recorder
    {
        public Template? Child;
        public bool Done;
        protected override void OnStep()
        {
            // Journalled before the spawn, which puts parent.step ahead of child.create.
            base.OnStep();
            if (Done || Child == null) return;
            Done = true;
            var o = Spawn(Child, Vector2.Zero);
            // The template's own set-up ran inside the spawn call.
            Journal.Add("spawned:" + string.Join(",", o.Components.OfType<Recorder>().Select(r => r.Id)));
            // The create call has already used the old Id; start has yet to come and will show
            // this one.
            o.Get<Recorder>()!.Id = "child-set-by-spawner";
        }
    }

    [Fact]
    public void Calls_arrive_in_tick_order_and_a_spawn_during_a_step_starts_before_its_first_frame()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var child = new Template("child", root => root.Add(new Recorder { Journal = journal, Id = "child" }));
        h.Rt.Build(() => h.Rt.CreateObject("parent").Add(new Spawner { Journal = journal, Id = "parent", Child = child }));
        h.Rt.AfterStep += () => journal.Add("after-physics");

        h.Frame(h.Rt.Time.Step);
        h.Frame(h.Rt.Time.Step);

        Assert.Equal(new[]
        {
            "parent.create",
            // frame 1: start, step (spawning), physics, then the new one starts before frame calls
            "parent.start", "parent.step", "child.create", "spawned:child", "after-physics",
            "child-set-by-spawner.start", "parent.frame", "child-set-by-spawner.frame",
            // frame 2: both step in creation order
            "parent.step", "child-set-by-spawner.step", "after-physics", "parent.frame", "child-set-by-spawner.frame",
        }, journal);
    }

    [Fact]
    public void Steps_follow_scaled_time_and_scale_zero_runs_none()
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Rt.Build(() => h.Rt.CreateObject("a").Add(new Recorder { Journal = journal, Id = "a" }));

        h.Frame(0.05f); // 2.5 steps of time: two steps, half banked
        Assert.Equal(2, journal.Count(j => j == "a.step"));
        h.Frame(0.01f); // the banked half completes a third
        Assert.Equal(3, journal.Count(j => j == "a.step"));

        h.Rt.Time.Scale = 0;
        journal.Clear();
        for (var i = 0; i < 10; i++) h.Frame(0.05f);
        Assert.DoesNotContain("a.step", journal);
        Assert.Equal(10, journal.Count(j => j == "a.frame"));
        // At scale zero the frame calls go on, but with a Delta of 0; only UnscaledDelta still
        // moves.
        Assert.Equal(0f, h.Rt.Time.Delta);
        Assert.True(h.Rt.Time.UnscaledDelta > 0);

        // A frame that leaves its steps out runs its frame calls with real time and banks nothing.
        h.Rt.Time.Scale = 1;
        journal.Clear();
        h.Rt.Tick(0.05f, runSteps: false);
        Assert.Equal(["a.frame"], journal);
        Assert.Equal(0.05f, h.Rt.Time.Delta, 5);
        h.Frame(0.02f);
        // Had the skipped 0.05 s been banked, this frame would hold 3.5 steps and run three.
        Assert.Single(journal, j => j == "a.step");
    }

    [Fact]
    public void Time_held_by_several_stands_still_until_the_last_lets_go_and_a_removed_holder_lets_go()
    {
        using var h = new Harness();
        var journal = new List<string>();
        Recorder pause = null!, advert = null!;
        h.Rt.Build(() =>
        {
            h.Rt.CreateObject("a").Add(new Recorder { Journal = journal, Id = "a" });
            pause = h.Rt.CreateObject("pause").Add(new Recorder { Journal = journal, Id = "p" });
            advert = h.Rt.CreateObject("advert").Add(new Recorder { Journal = journal, Id = "ad" });
        });
        h.Frame(0.02f);
        var time = h.Rt.Time;

        time.Hold(advert);
        time.Hold(pause);
        time.Hold(pause); // holding again is still one hold
        time.Scale = 1f;  // and setting the rate restarts nothing
        journal.Clear();
        for (var i = 0; i < 3; i++) h.Frame(0.05f);
        Assert.DoesNotContain("a.step", journal);
        Assert.Equal(0f, time.Delta);
        // Scale reads 0 while anyone holds time. The rate set above is kept underneath and shows
        // again as 1 once the last hold is gone.
        Assert.Equal(0f, time.Scale);

        time.Release(advert); // the advert closes over the pause: still paused
        // Letting go twice must not use up the hold that pause still has.
        time.Release(advert);
        for (var i = 0; i < 3; i++) h.Frame(0.05f);
        Assert.DoesNotContain("a.step", journal);
        Assert.True(time.Holds(pause));

        h.Rt.Remove(pause.Object); // its hold goes with it
        h.Frame(0.02f);
        Assert.False(time.IsHeld);
        h.Frame(0.02f);
        Assert.Contains("a.step", journal);
        Assert.Equal(1f, time.Scale);
    }

    [Fact]
    public void A_long_frame_is_clamped_and_catches_up_a_few_steps_dropping_the_rest()
    {
        using var h = new Harness();
        var journal = new List<string>();
        h.Rt.Build(() => h.Rt.CreateObject("a").Add(new Recorder { Journal = journal, Id = "a" }));
        h.Rt.OverloadRecoveryFrames = 0; // the plain limit, without the overload rule
        h.Frame(3f);
        Assert.Equal(h.Rt.Time.MaxFrameTime, h.Rt.Time.Delta);
        // 0.1 s is five steps: three run, two are dropped and nothing is left banked.
        Assert.Equal(3, journal.Count(j => j == "a.step"));
        Assert.Equal(2, h.Rt.Time.DroppedSteps);
        // Half a step: too little for a new one, so any step run here would have to come from the
        // two that were dropped.
        h.Frame(0.01f);
        Assert.Equal(3, journal.Count(j => j == "a.step"));

        // A frame a little behind keeps its part of a step; one that is on time drops nothing.
        h.Rt.MaxStepsPerFrame = 2;
        h.Frame(0.06f); // with the 0.01 banked above, 3.5 steps: two run, one dropped, half a step banked
        Assert.Equal(5, journal.Count(j => j == "a.step"));
        Assert.Equal(3, h.Rt.Time.DroppedSteps);
        // The banked half plus 0.6 of a step makes 1.1, so one step runs and a tenth stays banked.
        h.Frame(0.012f);
        Assert.Equal(6, journal.Count(j => j == "a.step"));
        h.Steps(10);
        Assert.Equal(3, h.Rt.Time.DroppedSteps);
    }

    [Fact]
    public void Frames_that_keep_falling_behind_run_one_step_each_until_they_keep_up_again()
    {
        using var h = new Harness();
        var steps = 0;
        h.Rt.AfterStep += () => steps++;
        int Frame(float dt)
        {
            var before = steps;
            h.Frame(dt);
            return steps - before;
        }
        h.Rt.OverloadRecoveryFrames = 5;
        Assert.Equal(3, Frame(0.1f));       // a stall: catch up three, drop two
        Assert.True(h.Rt.Overloaded);
        // Heavy frames of 2.5 steps each now get one step; the rest is dropped, nothing piles up.
        for (var i = 0; i < 4; i++) Assert.Equal(1, Frame(0.05f));
        // At one step run per frame, 2.5 steps drop one and bank a half; the next frame then has 3
        // and drops two. Two such pairs drop six, plus the two from the stall.
        Assert.Equal(2 + (1 + 2 + 1 + 2), h.Rt.Time.DroppedSteps); // banks 0.5, 0, 0.5, 0 between them
        // Frames that keep up (one step each) for a while lift the limit; a stall catches up again.
        for (var i = 0; i < 5; i++) Assert.Equal(1, Frame(0.02f));
        // Five frames that kept up match OverloadRecoveryFrames, so the one-step limit is lifted.
        Assert.False(h.Rt.Overloaded);
        // 0.07 s is 3.5 steps, of which three run, where an overloaded runtime would have run one.
        Assert.Equal(3, Frame(0.07f));
    }

    [Fact]
    public void Delayed_removal_happens_when_due_and_hidden_objects_get_no_calls()
    {
        using var h = new Harness();
        var journal = new List<string>();
        SceneObject a = null!, b = null!;
        h.Rt.Build(() =>
        {
            a = h.Rt.CreateObject("a");
            a.Add(new Recorder { Journal = journal, Id = "a" });
            b = h.Rt.CreateObject("b");
            b.Add(new Recorder { Journal = journal, Id = "b" });
            a.Tag = "Thing";
        });
        h.Rt.Remove(a, 0.1f);
        // The removal is due after 0.1 s, five steps of 0.02. Checking at four and six keeps
        // rounding at the exact moment out of the test.
        h.Steps(4);
        Assert.False(a.IsRemoved);
        Assert.Same(a, h.Rt.FindWithTag("Thing"));
        h.Steps(2);
        Assert.True(a.IsRemoved);
        Assert.Null(h.Rt.FindWithTag("Thing"));
        Assert.DoesNotContain(a, h.Rt.Objects);

        b.Visible = false;
        journal.Clear();
        h.Steps(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void Find_by_tag_keeps_creation_order_even_after_retagging()
    {
        using var h = new Harness();
        var objs = Enumerable.Range(0, 4).Select(i => h.Rt.CreateObject("o" + i)).ToArray();
        // Tagged in the order 3, 1, 2, 0, so a search that returned objects by tagging time would
        // fail here.
        objs[3].Tag = "Z"; objs[1].Tag = "Z"; objs[2].Tag = "Z"; objs[0].Tag = "Z";
        Assert.Equal(objs, h.Rt.FindAllWithTag("Z"));
        objs[1].Visible = false;
        Assert.Equal(new[] { objs[0], objs[2], objs[3] }, h.Rt.FindAllWithTag("Z"));
        Assert.Same(objs[0], h.Rt.FindWithTag("Z"));
    }

    sealed class Looper : Behaviour
    {
        public int Ticks;
        public bool Finished;
        public IEnumerator Body()
        {
            while (true)
            {
                // Counted before the wait, so Ticks is one more than the number of waits
                // completed.
                Ticks++;
                yield return new WaitSeconds(0.05f);
            }
        }
        public IEnumerator Short()
        {
            yield return null;
            // Yielding another enumerator runs it to its end before this routine goes on, so
            // Finished is set only after both null waits.
            yield return Nested();
            Finished = true;
        }
        static IEnumerator Nested() { yield return null; }
    }

    [Fact]
    public void A_routine_waits_scaled_time_and_ends_with_its_object()
    {
        using var h = new Harness();
        SceneObject o = null!;
        Looper l = null!;
        h.Rt.Build(() => { o = h.Rt.CreateObject("o"); l = o.Add<Looper>(); });
        var r = l.StartRoutine(l.Body());
        Assert.Equal(1, l.Ticks); // runs to its first wait at once
        for (var i = 0; i < 10; i++) h.Frame(0.02f);
        // Ten frames make 0.2 s. Waits of 0.05 s end on a frame boundary: counted from each resume
        // they take 0.06 s, giving 1 + 3 ticks; with the excess carried over, 1 + 4. Either is
        // accepted.
        Assert.InRange(l.Ticks, 4, 5);

        h.Rt.Time.Scale = 0;
        var before = l.Ticks;
        for (var i = 0; i < 10; i++) h.Frame(0.02f);
        Assert.Equal(before, l.Ticks);
        h.Rt.Time.Scale = 1;

        h.Rt.Remove(o);
        h.Frame(0.02f);
        Assert.True(r.IsDone);
        var after = l.Ticks;
        for (var i = 0; i < 10; i++) h.Frame(0.02f);
        Assert.Equal(after, l.Ticks);
    }

    [Fact]
    public void Hiding_an_object_ends_its_routines_and_nested_routines_run_to_the_end()
    {
        using var h = new Harness();
        SceneObject o = null!;
        Looper l = null!;
        h.Rt.Build(() => { o = h.Rt.CreateObject("o"); l = o.Add<Looper>(); });
        var shortOne = l.StartRoutine(l.Short());
        for (var i = 0; i < 3; i++) h.Frame(0.02f);
        Assert.True(l.Finished);
        Assert.True(shortOne.IsDone);

        var loop = l.StartRoutine(l.Body());
        var parent = h.Rt.CreateObject("parent");
        o.Transform.SetParent(parent.Transform);
        parent.Visible = false;
        // Done at once, with no frame in between, although it was the parent that was hidden.
        Assert.True(loop.IsDone);
        var ticks = l.Ticks;
        // Showing the parent again starts no ended routine.
        parent.Visible = true;
        for (var i = 0; i < 10; i++) h.Frame(0.02f);
        Assert.Equal(ticks, l.Ticks);
    }

    sealed class Thrower : Behaviour
    {
        public int Frames;
        protected override void OnStep() => throw new InvalidOperationException("boom");
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_loop_goes_on()
    {
        var h = new Harness();
        Thrower t = null!;
        h.Rt.Build(() => t = h.Rt.CreateObject("bad").Add<Thrower>());
        h.Steps(3);
        // The throw in the step costs neither the frame call of the same tick nor later steps:
        // three ticks give three frame calls and three logged errors.
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, h.Errors.Count);
        Assert.Contains("Thrower.step on 'bad'", h.Errors[0]);
        h.Errors.Clear();
        h.Dispose();
    }

    [Fact]
    public void Scene_change_removes_all_but_kept_objects_and_builds_the_new_scene()
    {
        using var h = new Harness();
        var built = 0;
        h.Rt.Scenes.Register("A", rt => { rt.CreateObject("fromA"); built++; });
        h.Rt.Scenes.Register("B", rt => rt.CreateObject("fromB"));
        h.Rt.Scenes.Load("A");
        h.Frame(0.02f);
        var kept = h.Rt.CreateObject("kept");
        kept.KeepAcrossScenes = true;
        // The child is not marked itself; it outlives the change through its kept parent.
        var child = kept.AddChild("keptChild");
        h.Rt.Scenes.Load("B");
        Assert.NotNull(h.Rt.FindByName("fromA")); // changes wait for the end of the frame
        h.Frame(0.02f);
        Assert.Equal("B", h.Rt.Scenes.Current);
        Assert.Null(h.Rt.FindByName("fromA"));
        Assert.NotNull(h.Rt.FindByName("fromB"));
        Assert.False(kept.IsRemoved);
        Assert.False(child.IsRemoved);
        Assert.Equal(1, built);
    }

    [Fact]
    public void World_and_local_transforms_agree_through_parents()
    {
        using var h = new Harness();
        var p = h.Rt.CreateObject("p");
        p.Transform.Position = new Vector2(10, 0);
        p.Transform.Rotation = 90;
        p.Transform.LocalScale = new Vector2(2, 2);
        var c = p.AddChild("c", new Vector2(1, 0));
        // Local (1, 0) is doubled to (2, 0), turned by 90° to (0, 2) and moved by (10, 0).
        AssertNear(new Vector2(10, 2), c.Transform.Position);
        // Right stays a unit vector: the parent's rotation counts, its scale does not.
        AssertNear(new Vector2(0, 1), c.Transform.Right);
        c.Transform.Position = new Vector2(8, 0);
        // The reverse path: (8, 0) less (10, 0) is (-2, 0), turned back by 90° gives (0, 2),
        // halved gives (0, 1).
        AssertNear(new Vector2(0, 1), c.Transform.LocalPosition);
        c.Transform.SetParent(null);
        // Leaving the parent keeps the world position and rotation, so the 90° it took from the
        // parent is now its own.
        AssertNear(new Vector2(8, 0), c.Transform.Position);
        Assert.Equal(90, c.Transform.Rotation, 3);
    }

    /// <summary>
    /// Compares by distance, since the sine and cosine of a 90° turn leave small float errors.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
