/*
 * Checks when particle effects enter and leave the runtime's LiveParticles list and how many
 * particles a burst may hold. Effect builds an object with a burst of 20 short-lived particles;
 * the tests then start it, through PlayOnStart or Play, step the harness and read Count and the
 * list.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class ParticleTests
{
    static ParticleEffect Effect(Harness h, string name, bool playOnStart = false)
    {
        ParticleEffect fx = null!;
        h.Rt.Build(() =>
        {
            fx = h.Rt.CreateObject(name).Add<ParticleEffect>();
            fx.Burst = 20;
            // Equal limits give the particles one common lifetime, so the whole burst is gone at a
            // known time.
            fx.LifeMin = fx.LifeMax = 0.1f;
            fx.PlayOnStart = playOnStart;
        });
        return fx;
    }

    [Fact]
    public void Idle_and_finished_effects_leave_the_live_list_and_wake_on_their_next_burst()
    {
        using var h = new Harness();
        var idle = Effect(h, "idle");
        var auto = Effect(h, "auto", playOnStart: true);
        h.Steps(1);
        Assert.DoesNotContain(idle, h.Rt.LiveParticles);
        Assert.Contains(auto, h.Rt.LiveParticles);
        Assert.Equal(20, auto.Count);

        h.Steps(10); // the burst lives 0.1 s
        Assert.Equal(0, auto.Count);
        Assert.Empty(h.Rt.LiveParticles);

        // A sleeping effect wakes on its next burst and plays it in full.
        idle.Play();
        // Play fills the effect at once; no step runs between the call and these checks.
        Assert.Equal(20, idle.Count);
        Assert.Contains(idle, h.Rt.LiveParticles);

        // Removing a playing effect takes it off the list.
        h.Rt.Remove(idle.Object);
        h.Steps(1);
        Assert.Empty(h.Rt.LiveParticles);
    }

    [Fact]
    public void A_burst_larger_than_the_first_buffer_keeps_every_particle_up_to_the_cap()
    {
        using var h = new Harness();
        var fx = Effect(h, "big");
        fx.MaxParticles = 150;
        fx.Burst = 200;
        fx.Play();
        // The burst asks for 200, but MaxParticles holds it to 150.
        Assert.Equal(150, fx.Count);
        foreach (var p in fx.Live) Assert.True(p.Life > 0f);
        Assert.Equal(Vector2.Zero, fx.Transform.Position);
    }
}
