/*
 * Checks that WorldRenderer.Key packs order, kind and index into one integer whose plain numeric
 * sort gives the draw order.
 */
namespace Zuvevar.Desktop.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Sort_keys_put_lower_orders_first_then_sprites_before_particles_then_creation_order()
    {
        // (order, kind, list index) in the order they must be drawn.
        (int order, int kind, int index)[] expected =
        [
            (int.MinValue, WorldRenderer.KindSprite, 7),
            (-100, WorldRenderer.KindSprite, 3),
            (-100, WorldRenderer.KindSprite, 9),
            (-100, WorldRenderer.KindParticles, 0),
            (-1, WorldRenderer.KindParticles, 2),
            (0, WorldRenderer.KindSprite, 0),
            (0, WorldRenderer.KindSprite, 0x0FFFFFFF),
            (50, WorldRenderer.KindParticles, 1),
            (int.MaxValue, WorldRenderer.KindSprite, 4),
        ];
        // Reversed first, so the sort has to do the ordering.
        var keys = expected.Reverse().Select(e => WorldRenderer.Key(e.order, e.kind, e.index)).ToArray();
        Array.Sort(keys);
        // Unpacks 32 bits of order, 4 of kind and 28 of index. The flipped sign bit makes
        // negatives sort first: -1 is stored as 0x7FFFFFFF, 0 as 0x80000000.
        var decoded = keys.Select(k => ((int)((k >> 32) ^ 0x80000000u), (int)((k >> 28) & 0xF), (int)(k & 0x0FFFFFFF))).ToArray();
        Assert.Equal(expected, decoded);
    }
}
