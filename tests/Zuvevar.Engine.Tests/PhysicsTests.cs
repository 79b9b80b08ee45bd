/*
 * Drives a runtime's physics through a Harness and checks what behaviours are told and where
 * bodies end up. Make builds an object with a circle collider and a Recorder, which writes each
 * call to the test's journal as "name.event:other". Tests move transforms directly, and the next
 * step picks the move up and reports contacts that began, stayed or ended; most clear the journal
 * between phases so a check sees only the latest. PhysicsRestartTests uses crowds of walkers to
 * check that a restarted world behaves exactly as a new one.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// A null kind adds no Body, which leaves the collider on a static object. With the default
    /// radius two such circles touch when their centres are less than 1 apart.
    /// </summary>
    static (SceneObject obj, Recorder rec) Make(Harness h, List<string> journal, string name, Vector2 at, BodyKind? kind, bool trigger, float radius = 0.5f)
    {
        SceneObject o = null!;
        Recorder r = null!;
        h.Rt.Build(() =>
        {
            o = h.Rt.CreateObject(name);
            o.Transform.Position = at;
            if (kind is { } k) o.Add<Body>().Kind = k;
            var c = o.Add<CircleCollider>();
            c.Radius = radius;
            c.IsTrigger = trigger;
            r = o.Add(new Recorder { Journal = journal, Id = name });
        });
        return (o, r);
    }

    [Theory]
    [InlineData(true, null, "trigger")]                  // a sensor on a plain (static) object, a dynamic body walks through
    [InlineData(true, BodyKind.Kinematic, "trigger")]
    [InlineData(false, BodyKind.Dynamic, "contact")]     // two solid dynamic bodies
    [InlineData(false, null, "contact")]                 // a dynamic body against a static solid
    public void Contacts_begin_stay_and_end_for_both_objects(bool trigger, BodyKind? zoneKind, string kind)

    {
        using var h = new Harness();
        var journal = new List<string>();
        var (zone, _) = Make(h, journal, "zone", Vector2.Zero, zoneKind, trigger);
        var (mover, _) = Make(h, journal, "mover", new Vector2(-3, 0), BodyKind.Dynamic, false);
        // The centres are 3 apart and the radii add up to 1, so nothing may be reported yet.
        h.Steps(2);
        Assert.DoesNotContain(journal, j => j.Contains(kind));

        // Now 0.6 apart, an overlap of 0.4. The first step reports the begin and the next one the
        // stay, each to both objects.
        mover.Transform.Position = new Vector2(-0.6f, 0);
        h.Steps(1);
        Assert.Contains($"zone.{kind}-begin:mover", journal);
        Assert.Contains($"mover.{kind}-begin:zone", journal);
        journal.Clear();
        h.Steps(1);
        Assert.Contains($"zone.{kind}-stay:mover", journal);
        Assert.Contains($"mover.{kind}-stay:zone", journal);
        // Only triggers can be held to the exact position, since a solid pair is pushed apart by
        // the same steps.
        if (trigger) Assert.Equal(new Vector2(-0.6f, 0), mover.Transform.Position); // an area never pushes

        journal.Clear();
        mover.Transform.Position = new Vector2(-5, 0);
        h.Steps(1);
        Assert.Contains($"zone.{kind}-end:mover", journal);
        Assert.Contains($"mover.{kind}-end:zone", journal);
        journal.Clear();
        // The end is told once; further steps apart stay silent.
        h.Steps(2);
        Assert.DoesNotContain(journal, j => j.Contains(kind));
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contacts_and_on_again_begins_them()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (zone, _) = Make(h, journal, "zone", Vector2.Zero, null, true, 1f);
        Make(h, journal, "mover", new Vector2(0.2f, 0), BodyKind.Dynamic, false);
        h.Steps(2);
        Assert.Contains("zone.trigger-stay:mover", journal);

        journal.Clear();
        // The mover is still inside, so the end comes from the switch alone, on the next step, as
        // if it had walked out.
        zone.Get<CircleCollider>()!.Enabled = false;
        h.Steps(1);
        Assert.Contains("mover.trigger-end:zone", journal);
        journal.Clear();
        h.Steps(2);
        Assert.DoesNotContain(journal, j => j.Contains("trigger"));

        // Nothing has moved since, yet the contact counts as new and begins again.
        zone.Get<CircleCollider>()!.Enabled = true;
        h.Steps(1);
        Assert.Contains("mover.trigger-begin:zone", journal);

        journal.Clear();
        zone.Visible = false; // hiding the object works the same way
        h.Steps(1);
        Assert.Contains("mover.trigger-end:zone", journal);
    }

    [Fact]
    public void Removing_an_object_ends_contacts_for_the_survivor()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (zone, _) = Make(h, journal, "zone", Vector2.Zero, null, true, 1f);
        Make(h, journal, "mover", new Vector2(0.2f, 0), BodyKind.Dynamic, false);
        h.Steps(2);
        journal.Clear();
        h.Rt.Remove(zone);
        h.Steps(1);
        // The whole list is compared: the survivor hears one end, and the removed object's own
        // recorder adds nothing.
        Assert.Equal(new[] { "mover.trigger-end:zone" }, journal.Where(j => j.Contains("trigger")));
    }

    [Fact]
    public void A_ray_stops_at_the_wall_in_front_and_passes_through_trigger_areas()
    {
        using var h = new Harness();
        var journal = new List<string>();
        Make(h, journal, "smoke", new Vector2(2, 0), null, true, 0.5f);
        SceneObject wall = null!;
        h.Rt.Build(() =>
        {
            wall = h.Rt.CreateObject("wall");
            wall.Transform.Position = new Vector2(5, 0);
            wall.Add<BoxCollider>().Size = new Vector2(1, 4);
        });
        Make(h, journal, "target", new Vector2(8, 0), BodyKind.Dynamic, false);
        h.Steps(1);

        Assert.True(h.Rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, out var hit));
        Assert.Same(wall, hit.Object);
        // The wall is 1 wide and centred on 5, so its near face is at 4.5.
        Assert.Equal(4.5f, hit.Distance, 2);

        // No step is taken before the next ray: switching a collider off counts for rays at once.
        // The target's near edge is at 8 - 0.5 = 7.5.
        wall.Get<BoxCollider>()!.Enabled = false;
        Assert.True(h.Rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, out hit));
        Assert.Equal("target", hit.Object.Name);
        Assert.Equal(7.5f, hit.Distance, 2);

        // A length of 3 passes right through the trigger, which spans 1.5 to 2.5, and ends well
        // short of the target.
        Assert.False(h.Rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 3, out _)); // the trigger alone is not a hit
        Assert.False(h.Rt.Physics.Raycast(Vector2.Zero, -Vector2.UnitX, 20, out _));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_solid_collider_hits_it_at_once()
    {
        using var h = new Harness();
        var journal = new List<string>();
        Make(h, journal, "smoke", new Vector2(2, 0), null, true, 0.5f);
        Make(h, journal, "zombie", new Vector2(8, 0), BodyKind.Dynamic, false, 0.5f);
        SceneObject wall = null!;
        h.Rt.Build(() =>
        {
            wall = h.Rt.CreateObject("wall");
            wall.Transform.Position = new Vector2(5, 0);
            wall.Add<BoxCollider>().Size = new Vector2(1, 4);
        });
        h.Steps(1);

        // From inside the circle, whichever way the ray points.
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY })
        {
            // The start is about 0.32 from the centre of a circle of radius 0.5. A distance of 0
            // in every direction means the ray doesn't have to cross the edge to count as a hit.
            Assert.True(h.Rt.Physics.Raycast(new Vector2(8.3f, 0.1f), dir, 20, out var hit));
            Assert.Equal("zombie", hit.Object.Name);
            Assert.Equal(0f, hit.Distance);
        }
        // The wall covers 4.5 to 5.5 across and -2 to 2 up, so this point is inside a box, the
        // other collider shape.
        Assert.True(h.Rt.Physics.Raycast(new Vector2(5.2f, 1.5f), Vector2.UnitX, 20, out var inWall));
        Assert.Same(wall, inWall.Object);
        // Inside a trigger area the ray goes on to the next solid thing.
        Assert.True(h.Rt.Physics.Raycast(new Vector2(2.1f, 0), Vector2.UnitX, 20, out var fromSmoke));
        Assert.Same(wall, fromSmoke.Object);
        // From 2.1 to the wall's face at 4.5.
        Assert.Equal(2.4f, fromSmoke.Distance, 2);
        // A switched-off collider is not hit from inside either.
        wall.Get<BoxCollider>()!.Enabled = false;
        Assert.True(h.Rt.Physics.Raycast(new Vector2(5.2f, 0), Vector2.UnitX, 20, out var through));
        Assert.Equal("zombie", through.Object.Name);
    }

    [Fact]
    public void Crowding_bodies_are_pushed_apart_by_mass_and_copied_back_to_transforms()
    {
        using var h = new Harness();
        var journal = new List<string>();
        // The centres start 0.8 apart and need 1, so there is an overlap of 0.2 to share out.
        var (light, _) = Make(h, journal, "light", new Vector2(-0.4f, 0), BodyKind.Dynamic, false);
        var (heavy, _) = Make(h, journal, "heavy", new Vector2(0.4f, 0), BodyKind.Dynamic, false);
        light.Get<Body>()!.Mass = 50;
        heavy.Get<Body>()!.Mass = 500;
        for (var i = 0; i < 30; i++) h.Steps(1);
        var lightMoved = MathF.Abs(light.Transform.Position.X + 0.4f);
        var heavyMoved = MathF.Abs(heavy.Transform.Position.X - 0.4f);
        // The solver may leave a little overlap, hence 0.95 and not 1.
        Assert.True(Vector2.Distance(light.Transform.Position, heavy.Transform.Position) > 0.95f);
        // With ten times the mass the heavy one should move about a tenth as far; asking for a
        // factor of 4 leaves room for the solver.
        Assert.True(lightMoved > heavyMoved * 4, $"light moved {lightMoved}, heavy {heavyMoved}");
        // Being pushed out of an overlap must not leave the body flying off.
        Assert.True(light.Get<Body>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void Layers_can_pass_through_each_other_or_push_without_reporting()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (a, _) = Make(h, journal, "a", new Vector2(-0.3f, 0), BodyKind.Dynamic, false);
        var (b, _) = Make(h, journal, "b", new Vector2(0.3f, 0), BodyKind.Dynamic, false);
        // About 0.36 from each of the others, so it overlaps both from the first step.
        var (ghost, _) = Make(h, journal, "ghost", new Vector2(0, 0.2f), BodyKind.Dynamic, false);
        a.Get<CircleCollider>()!.Layer = 1;
        b.Get<CircleCollider>()!.Layer = 1;
        ghost.Get<CircleCollider>()!.Layer = 2;
        // Two separate settings: without reporting, a pair is still pushed apart but its
        // behaviours hear nothing; without colliding, it isn't pushed either.
        h.Rt.Physics.SetLayersReport(1, 1, false);
        h.Rt.Physics.SetLayersCollide(1, 2, false);
        h.Steps(20);

        Assert.DoesNotContain(journal, j => j.Contains("contact"));
        Assert.True(Vector2.Distance(a.Transform.Position, b.Transform.Position) > 0.95f); // still pushed apart
        Assert.Equal(new Vector2(0, 0.2f), ghost.Transform.Position);                     // went through both
    }

    [Fact]
    public void A_removed_objects_body_is_reused_clean_and_its_old_handles_reach_nothing()
    {
        using var h = new Harness();
        var journal = new List<string>();
        // Size, trigger flag, mass, speed and layer all differ from what the next object uses, so
        // anything left on the reused body would show.
        var (old, _) = Make(h, journal, "old", new Vector2(5, 5), BodyKind.Dynamic, trigger: true, radius: 2f);
        var oldBody = old.Get<Body>()!;
        var oldCollider = old.Get<CircleCollider>()!;
        oldBody.Mass = 500;
        oldBody.Velocity = new Vector2(3, 0);
        oldCollider.Layer = 3;
        h.Steps(2);
        h.Rt.Remove(old);
        h.Steps(1);

        // The next spawn takes the same body: it must come out still, solid, layer 0, its own size and mass.
        var (ball, _) = Make(h, journal, "ball", new Vector2(-3, 0), BodyKind.Dynamic, trigger: false);
        var native = ball.PhysicsLink!.Native;
        Assert.Equal(0f, native.LinearVelocity.Length());
        // No mass was set on the ball, so this is the default and not the 500 of the removed
        // object.
        Assert.Equal(1f, native.Mass, 3);
        var fixture = Assert.Single(native.FixtureList);
        Assert.False(fixture.IsSensor);
        Assert.Equal(0.5f, fixture.Shape.Radius, 4);
        // Layer 0 is the lowest category bit, value 1.
        Assert.Equal((uint)1, (uint)fixture.CollisionCategories);

        // Handles kept from the removed object change nothing now.
        oldBody.Velocity = new Vector2(0, 9);
        oldBody.Mass = 40;
        oldCollider.Radius = 7;
        h.Steps(3);
        Assert.Equal(new Vector2(-3, 0), ball.Transform.Position);
        Assert.Equal(1f, native.Mass, 3);
        Assert.Equal(0.5f, fixture.Shape.Radius, 4);

        var (wall, _) = Make(h, journal, "wall", Vector2.Zero, null, trigger: false);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Static, wall.PhysicsLink!.Native.BodyType);
        // Overlaps the wall by 0.4. The wall is static, so the ball alone has to give way, to
        // about -1.
        ball.Transform.Position = new Vector2(-0.6f, 0);
        h.Steps(10);
        Assert.Contains("wall.contact-begin:ball", journal);
        Assert.Equal(Vector2.Zero, wall.Transform.Position);
        Assert.True(ball.Transform.Position.X <= -0.95f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void An_area_switched_off_and_carried_elsewhere_comes_back_on_where_it_is_now()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (area, _) = Make(h, journal, "area", Vector2.Zero, null, trigger: true);
        var (walker, _) = Make(h, journal, "walker", new Vector2(10, 0), BodyKind.Dynamic, trigger: false);
        var collider = area.Get<CircleCollider>()!;
        // Switched off before the first step, so the area has never been active when it is carried
        // away.
        collider.Enabled = false;
        h.Steps(1);
        area.Transform.Position = new Vector2(10, 0.2f); // carried while off, like a held gun
        h.Steps(3);
        Assert.DoesNotContain(journal, j => j.Contains("trigger"));

        collider.Enabled = true;
        h.Steps(1);
        Assert.Contains("walker.trigger-begin:area", journal);
        // The transform wins over the place the body had when it was switched off; otherwise the
        // area would jump back to the origin or miss the walker.
        Assert.Equal(new Vector2(10, 0.2f), area.Transform.Position);
    }

    [Fact]
    public void A_growing_body_keeps_its_fixture_and_mass_and_pushes_with_its_new_size()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (big, _) = Make(h, journal, "big", Vector2.Zero, BodyKind.Dynamic, trigger: false);
        var (other, _) = Make(h, journal, "other", new Vector2(1.6f, 0), BodyKind.Dynamic, trigger: false);
        big.Get<Body>()!.Mass = 500;
        h.Steps(2);
        // Kept so that the check after the growth can compare the object itself: resizing must
        // change the shape in place, not swap the fixture.
        var fixture = big.PhysicsLink!.Native.FixtureList[0];
        Assert.DoesNotContain(journal, j => j.Contains("contact-begin"));

        big.Transform.LocalScale = new Vector2(3, 3); // radius 0.5 → 1.5: now overlapping
        h.Steps(10);
        Assert.Same(fixture, big.PhysicsLink!.Native.FixtureList[0]);
        Assert.Equal(1.5f, fixture.Shape.Radius, 4);
        // The circle's area grew ninefold, but a mass that was set stays as set and isn't worked
        // out again from the size.
        Assert.Equal(500f, big.PhysicsLink!.Native.Mass, 2);
        Assert.Contains("big.contact-begin:other", journal);
        // The radii now add up to 2. The other body starts at 1.6 and is far lighter, so nearly
        // all of the push falls to it.
        Assert.True(other.Transform.Position.X > 1.9f, $"other at {other.Transform.Position}");
    }

    [Fact]
    public void A_collider_on_a_child_follows_its_parent_and_a_re_parenting()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var (area, _) = Make(h, journal, "area", Vector2.Zero, null, trigger: true);
        var (walker, _) = Make(h, journal, "walker", new Vector2(5, 0), BodyKind.Dynamic, trigger: false);
        SceneObject holder = null!, other = null!;
        h.Rt.Build(() => { holder = h.Rt.CreateObject("holder"); other = h.Rt.CreateObject("other"); });
        other.Transform.Position = new Vector2(-5, 0);
        // The holder is at the origin like the area, so the area's local position is zero and it
        // will sit exactly where its parent is.
        area.Transform.SetParent(holder.Transform);
        h.Steps(2);
        Assert.DoesNotContain(journal, j => j.Contains("trigger-begin"));

        // The area's own local position doesn't change here, so physics has to notice the move
        // through the parent.
        holder.Transform.Position = new Vector2(5, 0.3f); // only the parent moves
        h.Steps(1);
        Assert.Contains("walker.trigger-begin:area", journal);

        walker.Transform.Position = new Vector2(-5, 0.3f);
        // Without keepWorld the local position is kept and the world position changes: local zero
        // under the other holder puts the area at (-5, 0), 0.3 from the walker.
        area.Transform.SetParent(other.Transform, keepWorld: false); // now at the other holder, where the walker went
        h.Steps(1);
        Assert.Equal(new Vector2(-5, 0), area.Transform.Position);
        Assert.True(h.Rt.Physics.IsTouching(walker.Get<CircleCollider>()!, area.Get<CircleCollider>()!));

        area.Transform.SetParent(holder.Transform, keepWorld: false); // back at (5, 0.3), away from the walker
        h.Steps(1);
        Assert.False(h.Rt.Physics.IsTouching(walker.Get<CircleCollider>()!, area.Get<CircleCollider>()!));
    }
}

/// <summary>
/// Results are compared with no tolerance. In a crowd the order in which contacts are solved shifts
/// the positions, so state left over from an earlier crowd would show up in the places or the
/// touches.
/// </summary>
public class PhysicsRestartTests
{
    /// <summary>Walks straight at the middle every step, as a zombie walks at the player.</summary>
    sealed class Walker : Behaviour
    {
        public List<string> Journal = null!;
        protected override void OnStep()
        {
            var p = Transform.Position;
            // Moves the transform itself at 2 units a second. The check on the length keeps a
            // walker at the very middle from normalising a zero vector, which would give NaN.
            if (p.Length() > 0.01f) Transform.Position = p - Vector2.Normalize(p) * 2f * Time.Step;
        }
        protected override void OnContactBegin(Collider other) => Journal.Add(Object.Name + ">" + other.Object.Name);
    }

    /// <summary>A ring of walkers closing on a heavy body in the middle; what each touched first, in
    /// the order it was told, and where everyone ended, to the bit.</summary>
    static (List<string> Touches, List<Vector2> Places) Crowd(Harness h, int walkers, float turn, int steps)
    {
        var journal = new List<string>();
        var all = new List<SceneObject>();
        h.Rt.Build(() =>
        {
            var middle = h.Rt.CreateObject("middle");
            var body = middle.Add<Body>();
            body.Kind = BodyKind.Dynamic;
            body.Mass = 500;
            middle.Add<CircleCollider>().Radius = 0.5f;
            all.Add(middle);
            for (var i = 0; i < walkers; i++)
            {
                var o = h.Rt.CreateObject("w" + i);
                var a = turn + i * MathF.Tau / walkers;
                // Spread evenly round the circle at distances of 3, 3.4 and 3.8 in turn, so they
                // arrive in waves and jostle. The turn rotates the whole ring, which makes one
                // crowd differ from another.
                o.Transform.Position = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (3f + i % 3 * 0.4f);
                o.Add<Body>().Kind = BodyKind.Dynamic;
                o.Add<CircleCollider>().Radius = 0.35f;
                o.Add(new Walker { Journal = journal });
                all.Add(o);
            }
        });
        h.Steps(steps);
        // Positions are copied out before the objects are removed. The step after the removal lets
        // the world drop them, so the next crowd starts without them.
        var places = all.Select(o => o.Transform.Position).ToList();
        foreach (var o in all) h.Rt.Remove(o);
        h.Steps(1);
        return (journal, places);
    }

    [Fact]
    public void A_restarted_world_plays_a_crowd_bit_for_bit_as_a_new_one_after_other_crowds_came_and_went()
    {
        using var fresh = new Harness();
        var expected = Crowd(fresh, walkers: 24, turn: 0f, steps: 120);

        using var used = new Harness();
        // Two crowds of other sizes and angles, so that the world has created, used and given up
        // bodies in another order than the fresh one.
        Crowd(used, walkers: 40, turn: 0.3f, steps: 90);
        Crowd(used, walkers: 7, turn: 1.1f, steps: 60);
        used.Rt.Physics.Restart();
        var again = Crowd(used, walkers: 24, turn: 0f, steps: 120);

        Assert.Equal(expected.Places, again.Places);
        Assert.Equal(expected.Touches, again.Touches);
    }

    [Fact]
    public void A_body_still_there_when_the_world_restarts_comes_along_and_still_pushes_and_touches()
    {
        using var h = new Harness();
        var journal = new List<string>();
        var kept = h.Rt.CreateObject("kept");
        kept.Add<CircleCollider>().Radius = 0.5f; // a static solid
        h.Rt.Build(() =>
        {
            var w = h.Rt.CreateObject("walker");
            w.Transform.Position = new Vector2(3f, 0f);
            w.Add<Body>().Kind = BodyKind.Dynamic;
            w.Add<CircleCollider>().Radius = 0.35f;
            w.Add(new Walker { Journal = journal });
        });
        // One step before the restart, so that both objects are already in the old world and have
        // to be carried over.
        h.Steps(1);
        h.Rt.Physics.Restart();
        h.Steps(100);
        // A single touch: the restart neither loses the contact calls nor repeats them.
        Assert.Equal(["walker>kept"], journal);
        var walker = h.Rt.Objects.Single(o => o.Name == "walker");
        // The radii add up to 0.5 + 0.35 = 0.85, and the range around it allows for the walker
        // pressing in and being pushed back.
        Assert.InRange(walker.Transform.Position.X, 0.84f, 0.9f); // stopped against it, not through it
    }
}
