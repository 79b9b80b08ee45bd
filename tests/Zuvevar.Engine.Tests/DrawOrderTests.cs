/*
 * Checks the order in which sprites and particle effects are drawn, which comes from one sortable
 * number per item. The first test takes such keys apart again, and the others create and remove
 * objects in a runtime and read the order back through Drawn. Drawn sorts by key alone, so it does
 * not depend on where removals have moved items in the runtime's lists.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Sort_keys_put_lower_orders_first_then_sprites_before_particles_then_creation_order()
    {
        // (order, kind, serial) in the order they must be drawn.
        (int order, int kind, int serial)[] expected =
        [
            (int.MinValue, DrawOrder.Sprite, 7),
            (-100, DrawOrder.Sprite, 3),
            (-100, DrawOrder.Sprite, 9),
            (-100, DrawOrder.Particles, 0),
            (-1, DrawOrder.Particles, 2),
            (0, DrawOrder.Sprite, 0),
            (0, DrawOrder.Sprite, int.MaxValue),
            (50, DrawOrder.Particles, 1),
            (int.MaxValue, DrawOrder.Sprite, 4),
        ];
        // Reversed, so that the sort has to do the work and cannot pass on input already in order.
        var keys = expected.Reverse().Select(e => DrawOrder.Key(e.order, e.kind, e.serial)).ToArray();
        Array.Sort(keys);
        // The upper 32 bits hold the order with its sign bit flipped, bit 31 the kind and the low
        // 31 bits the serial. The flip makes negative orders sort first: -1 is stored as
        // 0x7FFFFFFF and 0 as 0x80000000.
        var decoded = keys.Select(k => ((int)((k >> 32) ^ 0x80000000u), (int)((k >> 31) & 1), (int)(k & int.MaxValue))).ToArray();
        Assert.Equal(expected, decoded);
    }

    static string[] Drawn(Runtime rt) =>
        rt.Sprites.Select(s => (DrawOrder.Key(s), s.Object.Name))
            .Concat(rt.Particles.Select(p => (DrawOrder.Key(p), p.Object.Name)))
            .OrderBy(x => x.Item1).Select(x => x.Name).ToArray();

    [Fact]
    public void Removals_in_any_order_keep_the_rest_drawn_by_order_then_creation_and_newcomers_go_on_top()
    {
        using var h = new Harness();
        var made = new Dictionary<string, SceneObject>();
        void Make(string name, int order, bool effect = false)
        {
            var o = h.Rt.CreateObject(name);
            if (effect) o.Add<ParticleEffect>().Order = order;
            else o.Add<Sprite>().Order = order;
            made[name] = o;
        }
        for (var i = 0; i < 8; i++) Make("s" + i, i % 2);
        Make("fx0", 0, effect: true);
        Make("fx1", 1, effect: true);
        // Even numbers got order 0 and odd ones order 1; within an order the effect follows the
        // sprites.
        Assert.Equal(["s0", "s2", "s4", "s6", "fx0", "s1", "s3", "s5", "s7", "fx1"], Drawn(h.Rt));

        // First, middle and last of the lists go; the gaps are filled from the end of the list.
        foreach (var name in new[] { "s0", "s4", "fx1", "s7" }) h.Rt.Remove(made[name]);
        Make("s8", 0);
        Make("fx2", 1, effect: true);
        Make("s9", 1);
        Assert.Equal(["s2", "s6", "s8", "fx0", "s1", "s3", "s5", "s9", "fx2"], Drawn(h.Rt));
        // Eight sprites, less s0, s4 and s7, plus s8 and s9.
        Assert.Equal(7, h.Rt.Sprites.Count);
        // A sprite moved into a gap must carry its new position, or its index would point at
        // another sprite's slot.
        for (var i = 0; i < h.Rt.Sprites.Count; i++) Assert.Equal(i, h.Rt.Sprites[i].listIndex);
    }

    [Fact]
    public void Serials_that_run_out_are_numbered_again_in_the_same_order()
    {
        using var h = new Harness();
        // A limit this low is reached while the b sprites are being made.
        h.Rt.DrawSerialLimit = 5;
        for (var i = 0; i < 4; i++) h.Rt.CreateObject("a" + i).Add<Sprite>();
        h.Rt.Remove(h.Rt.FindByName("a1")!);
        for (var i = 0; i < 4; i++) h.Rt.CreateObject("b" + i).Add<Sprite>();
        Assert.Equal(["a0", "a2", "a3", "b0", "b1", "b2", "b3"], Drawn(h.Rt));
        Assert.True(h.Rt.Sprites.Max(s => s.DrawSerial) < 7);
    }
}
