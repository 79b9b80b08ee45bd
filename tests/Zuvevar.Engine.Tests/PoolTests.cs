/*
 * Checks that spawning from a pooled Template hands back an earlier tree that can't be told from a
 * new one, and that removals leave the runtime's object lists in order. Each test opens its own
 * Harness, spawns through its Rt, and moves time on only with Steps, because removed trees become
 * available again during later steps rather than at the Remove call. Walker, Walkers, Area, Look
 * and Play serve the comparison of a fresh and a reused life: the walker writes to a shared
 * journal, and Play joins that journal with a snapshot of the tree into one string.
 */
using System.Collections;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class PoolTests
{
    /// <summary>A behaviour with tuning, working state, a routine and contact calls, all written to a journal.</summary>
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Must be set by the template's build action before OnCreate runs, since OnCreate writes
        /// to it at once.
        /// </summary>
        public List<string> Journal = null!;
        public float Speed = 1f;
        public float timer = 1f;
        /// <summary>
        /// Private working state, visible only through the journal: a count carried over from an
        /// earlier life would show in the create and tick lines.
        /// </summary>
        int steps;
        SceneObject? seen;

        /// <summary>
        /// Prints the fields as they stand when a life begins. A leftover contact, for example,
        /// would give "seen=Area" where a fresh walker prints an empty name.
        /// </summary>
        protected override void OnCreate() => Journal.Add($"create speed={Speed} timer={timer} steps={steps} seen={seen?.Name}");
        protected override void OnStart() => StartRoutine(Ticking());
        protected override void OnStep()
        {
            steps++;
            timer -= Time.Step;
            Transform.Position += new Vector2(Speed * Time.Step, 0);
        }
        protected override void OnTriggerBegin(Collider other) { seen = other.Object; Journal.Add("begin " + other.Object.Name); }
        protected override void OnTriggerStay(Collider other) => Journal.Add("stay " + other.Object.Name);
        protected override void OnTriggerEnd(Collider other) => Journal.Add("end " + other.Object.Name);

        /// <summary>
        /// Never ends by itself, so a removed walker still has it pending. Were it to survive into
        /// the next life, extra tick lines with a high i would appear beside the new routine's,
        /// which starts again at 0.
        /// </summary>
        IEnumerator Ticking()
        {
            for (var i = 0; ; i++)
            {
                Journal.Add($"tick {i} steps={steps}");
                yield return new WaitSeconds(0.05f);
            }
        }
    }

    /// <summary>
    /// The journal is captured by the build action, so walkers from one template share one list.
    /// Speed is set to 2 against a field default of 1, which lets the comparison tell the
    /// template's tuning from the class default.
    /// </summary>
    static Template Walkers(List<string> journal, bool pooled) => new("Walker", root =>
    {
        root.Tag = "Walker";
        root.Add<Body>().Mass = 5f;
        root.Add<CircleCollider>().Radius = 0.5f;
        var s = root.Add<Sprite>();
        s.Order = 3;
        var fx = root.AddChild("Fx", new Vector2(0, 1)).Add<ParticleEffect>();
        fx.Burst = 4;
        var w = root.Add<Walker>();
        w.Journal = journal;
        w.Speed = 2f;
    }) { Pooled = pooled };

    /// <summary>
    /// The trigger sits 0.5 from the origin with radius 1, and a walker spawned there has radius
    /// 0.5. Since 0.5 is less than 1.5, they overlap from the start and contact calls reach the
    /// journal.
    /// </summary>
    static SceneObject Area(Harness h)
    {
        var a = h.Rt.CreateObject("Area");
        a.Transform.Position = new Vector2(0.5f, 0);
        var c = a.Add<CircleCollider>();
        c.IsTrigger = true;
        c.Radius = 1f;
        return a;
    }

    /// <summary>What a player or another rule could see of a walker.</summary>
    static string Look(Runtime rt, SceneObject o)
    {
        // Each lookup is dereferenced without a null check, so the walker must be whole: with Fx
        // detached from the root, this throws instead of returning a snapshot.
        var body = o.Get<Body>()!;
        var s = o.Get<Sprite>()!;
        var fxObj = o.Transform.Find("Fx")!.Object;
        var fx = fxObj.Get<ParticleEffect>()!;
        var w = o.Get<Walker>()!;
        // Tag counts are read from the runtime as well as the tag from the object, so a stale
        // entry under "Other" shows even when the tag itself is right. Mass comes from the native
        // body, which shows whether the physics side was restored too.
        return string.Join(" | ",
            $"tag={o.Tag} walkers={rt.FindAllWithTag("Walker").Count} others={rt.FindAllWithTag("Other").Count}",
            $"pos={o.Transform.Position} scale={o.Transform.LocalScale} visible={o.VisibleInTree}",
            $"vel={body.Velocity} mass={o.PhysicsLink!.Native.Mass:0.###} kind={body.Kind} fixtures={o.PhysicsLink.Native.FixtureList.Count} trigger={o.Get<CircleCollider>()!.IsTrigger}",
            $"tint={s.Tint} opacity={s.Opacity} order={s.Order} glow={s.GetFloat("Glow")} enabled={s.Enabled}",
            $"fx parent={fxObj.Transform.Parent?.Object.Name} at={fxObj.Transform.LocalPosition} playing={fx.IsPlaying} count={fx.Count} burst={fx.Burst} colour={fx.StartColor}",
            $"speed={w.Speed} timer={w.timer} enabled={w.Enabled} components={o.Components.Count}");
    }

    /// <summary>Spawns a walker into the area and plays six steps; what it did and what it looks like then.</summary>
    static (SceneObject walker, string story) Play(Harness h, Template t, List<string> journal)
    {
        // Drops lines from earlier lives, so the story holds only what happens from this spawn on.
        // The list must be the one captured by the template.
        journal.Clear();
        var o = h.Rt.Spawn(t, Vector2.Zero);
        h.Steps(6);
        return (o, string.Join("\n", journal) + "\n" + Look(h.Rt, o));
    }

    [Fact]
    public void A_reused_walker_behaves_exactly_as_a_fresh_one()
    {
        var freshJournal = new List<string>();
        string fresh;
        using (var h = new Harness())
        {
            Area(h);
            (_, fresh) = Play(h, Walkers(freshJournal, pooled: false), freshJournal);
        }

        using var g = new Harness();
        // Same setting as the fresh run, and created before the walker there too, so that the two
        // stories can match line for line.
        Area(g);
        var journal = new List<string>();
        var t = Walkers(journal, pooled: true);
        var (old, _) = Play(g, t, journal);

        // Its last life leaves everything it can changed: tag, body, looks, effect, tuning, timers,
        // a routine, the effect carried off elsewhere and hidden.
        old.Tag = "Other";
        old.Get<Body>()!.Velocity = new Vector2(3, 1);
        old.Get<Body>()!.Mass = 50f;
        old.Transform.LocalScale = new Vector2(2, 2);
        var s = old.Get<Sprite>()!;
        s.Tint = Color.FromHex("#FF0000");
        s.Opacity = 0.2f;
        s.SetFloat("Glow", 1f);
        s.Enabled = false;
        old.Get<CircleCollider>()!.IsTrigger = true;
        var w = old.Get<Walker>()!;
        w.Speed = 9f;
        w.Enabled = false;
        var fx = old.Transform.Find("Fx")!.Object;
        fx.Get<ParticleEffect>()!.StartColor = Color.FromHex("#00FF00");
        fx.Get<ParticleEffect>()!.Play();
        // Takes the effect out of the tree, so removing the walker below does not remove it.
        fx.Transform.SetParent(null);
        fx.Visible = false;
        g.Steps(2);
        g.Rt.Remove(old);

        // While a part of the tree is still out, the tree is not finished: a spawn is a new tree.
        g.Steps(3);
        // Spawned at x = -20, far outside the area's reach, so it adds no contacts there.
        var other = g.Rt.Spawn(t, new Vector2(-20, 0));
        Assert.NotSame(old, other);
        g.Rt.Remove(fx);    // the dirtied tree is finished first, so it is the one reused first
        g.Rt.Remove(other);
        g.Steps(2);

        // Both trees are spare by now. The story must equal the fresh one, including the order of
        // journal lines.
        var (reused, story) = Play(g, t, journal);
        Assert.Same(old, reused);
        Assert.Equal(fresh, story);
        Assert.Single(g.Rt.FindAllWithTag("Walker"));
        Assert.Same(fx, reused.Transform.Find("Fx")!.Object);
    }

    [Fact]
    public void Steady_reuse_makes_no_new_objects_and_a_tree_waits_a_step_before_reuse()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var t = Walkers(journal, pooled: true);
        var first = h.Rt.Spawn(t, Vector2.Zero);
        h.Steps(1);
        // The next spawn comes with no step in between, so it must be a different tree. After one
        // step the removed tree counts as a spare, and after another it is handed out.
        h.Rt.Remove(first);
        // Removed in this frame: its contacts of this step are still to be handed out.
        Assert.NotSame(first, h.Rt.Spawn(t, Vector2.Zero));
        h.Steps(1);
        Assert.Equal(1, Runtime.Spares(t));
        h.Steps(1);
        Assert.Same(first, h.Rt.Spawn(t, Vector2.Zero));

        // A crowd spawned and removed over and over keeps to the trees it has.
        var crowd = new List<SceneObject>();
        // Gathers distinct trees over the rounds: 4 rounds of 20 make 80 spawns, yet the set must
        // end at 20. The two walkers spawned earlier stay alive and so take no part.
        var objects = new HashSet<SceneObject>();
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < 20; i++) crowd.Add(h.Rt.Spawn(t, new Vector2(i * 3, 0)));
            h.Steps(2);
            foreach (var o in crowd) { objects.Add(o); h.Rt.Remove(o); }
            crowd.Clear();
            // Gives the removed trees time to become reusable; without it the next round would
            // have to build new ones.
            h.Steps(2);
        }
        Assert.Equal(20, objects.Count);
    }

    [Fact]
    public void A_reused_tree_gets_fresh_looks_and_texts_but_keeps_their_buffers()
    {
        using var h = new Harness();
        var t = new Template("Label", root =>
        {
            root.Add<Sprite>();
            root.Add<WorldText>();
            root.AddChild("Caption").Add<UiText>();
        }) { Pooled = true };
        var first = h.Rt.Spawn(t, Vector2.Zero);
        first.Get<Sprite>()!.SetFloat("Glow", 1f);
        first.Get<WorldText>()!.SetText("123");
        first.Transform.Find("Caption")!.Object.Get<UiText>()!.SetText("-45");
        h.Steps(1);
        h.Rt.Remove(first);
        h.Steps(2);

        var again = h.Rt.Spawn(t, Vector2.Zero);
        Assert.Same(first, again);
        var s = again.Get<Sprite>()!;
        var world = again.Get<WorldText>()!;
        var ui = again.Transform.Find("Caption")!.Object.Get<UiText>()!;
        Assert.Equal(0f, s.GetFloat("Glow"));
        Assert.Equal("", world.Text);
        Assert.Equal("", ui.Text);

        // The components are looked up beforehand and the texts are read back only afterwards, so
        // just the three setters are measured. "678" and "9" are no longer than the "123" and
        // "-45" written in the first life, so buffers kept from then are large enough.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.SetFloat("Glow", 0.5f);
        world.SetText("678");
        ui.SetText("9");
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(0.5f, s.GetFloat("Glow"));
        Assert.Equal("678", world.Text);
        Assert.Equal("9", ui.Text);
    }

    sealed class Caller : Behaviour
    {
        public List<string> Journal = null!;
        protected override void OnStep() => Journal.Add("step " + Object.Name);
        protected override void OnFrame() => Journal.Add("frame " + Object.Name);
    }

    [Fact]
    public void Removals_keep_calls_and_finds_in_creation_order_and_a_reused_one_comes_last()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var t = new Template("Caller", root => { root.Tag = "C"; root.Add<Caller>().Journal = journal; }) { Pooled = true };
        var made = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var o = h.Rt.Spawn(t, Vector2.Zero);
            // Named after the spawn, so the number gives the creation order that the later checks
            // rely on.
            o.Name = "c" + i;
            made.Add(o);
        }
        h.Steps(1);
        // First, last and most of the middle go (so the lists get swept), one is retagged away and back.
        var gone = new HashSet<int> { 0, 39 };
        // Removes 3 to 29 besides 0 and 39, 29 in total, leaving c1, c2 and c30 to c38.
        for (var i = 3; i < 30; i++) gone.Add(i);
        foreach (var i in gone) h.Rt.Remove(made[i]);
        made[1].Tag = "Untagged";
        // Leaving the tag and coming back must not move c1 behind the others in the tag's results.
        // c2 stays untagged and is missing from them.
        made[1].Tag = "C";
        made[2].Tag = "Untagged";
        h.Steps(3);
        var again = h.Rt.Spawn(t, Vector2.Zero);
        again.Name = "again";
        Assert.Contains(again, made);
        journal.Clear();
        h.Steps(1);

        var alive = Enumerable.Range(0, 40).Where(i => !gone.Contains(i)).Select(i => "c" + i).ToList();
        var expectedOrder = alive.Append("again").ToArray();
        // With 12 objects alive, the journal holds 12 step lines followed by 12 frame lines, both
        // in the same order, with the reused tree last although its object is an old one.
        Assert.Equal(expectedOrder.Select(n => "step " + n).Concat(expectedOrder.Select(n => "frame " + n)), journal);
        Assert.Equal(expectedOrder.Where(n => n != "c2"), h.Rt.FindAllWithTag("C").Select(o => o.Name));
        Assert.Equal(expectedOrder, h.Rt.Objects.Select(o => o.Name));

        // A later removal behind the swept gap, and one at the very front, still leave the list.
        h.Rt.Remove(made[35]);
        h.Rt.Remove(made[1]);
        h.Steps(1);
        var rest = expectedOrder.Where(n => n != "c35" && n != "c1").ToArray();
        Assert.Equal(rest, h.Rt.Objects.Select(o => o.Name));
        // Each tree carries one Caller, so the behaviour count must equal the number of objects
        // left.
        Assert.Equal(rest.Length, h.Rt.BehaviourCount);
    }

    [Fact]
    public void Removed_objects_unread_are_swept_once_they_are_an_eighth_of_the_list_and_a_read_sweeps_the_rest()
    {
        using var h = new Harness();
        var made = new List<SceneObject>();
        for (var i = 0; i < 1000; i++) made.Add(h.Rt.CreateObject("o" + i));
        h.Steps(1);
        // Evaluated anew at each call, so it follows the removals made so far and keeps creation
        // order.
        string[] Live() => made.Where(o => !o.IsRemoved).Select(o => o.Name).ToArray();

        for (var i = 0; i < 1000; i += 10) h.Rt.Remove(made[i]);   // 100: too few to sweep for
        h.Steps(1);
        // An eighth of 1000 is 125, so 100 removed entries stay in the list. The check uses
        // ObjectsUnswept because reading Objects would sweep them.
        Assert.Equal(1000, h.Rt.ObjectsUnswept.Count);
        // Adds 32, as 10, 20 and 30 are already gone. With 132 past the limit of 125, the step
        // sweeps the list unread.
        for (var i = 1; i < 36; i++) if (i % 10 != 0) h.Rt.Remove(made[i]);   // 132 in all: more than an eighth
        h.Steps(1);
        Assert.Equal(Live(), h.Rt.ObjectsUnswept.Select(o => o.Name));

        h.Rt.Remove(made[998]);
        h.Steps(1);
        // One removed entry among 868 is far below an eighth and stays. The order of these three
        // checks matters: the read of Objects in the second does the sweep that the third
        // observes.
        Assert.Equal(Live().Length + 1, h.Rt.ObjectsUnswept.Count);
        Assert.Equal(Live(), h.Rt.Objects.Select(o => o.Name));
        Assert.Equal(Live(), h.Rt.ObjectsUnswept.Select(o => o.Name));
    }
}
