using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class SludgeTests
{
    // Frames of 1/16 s and sizes in powers of two keep every sum exact.
    const float Frame = 0.0625f;

    static Sludge Puddle(GameHarness h, Action<Sludge> setup, float templateScale = 0.8f)
    {
        Sludge s = null!;
        h.Rt.Build(() =>
        {
            var o = h.Rt.CreateObject("Puddle");
            o.Tag = "SlowZone";
            o.Transform.LocalScale = new Vector2(templateScale, templateScale);
            s = new Sludge();
            setup(s);
            o.Add(s);
        });
        return s;
    }

    [Fact]
    public void A_puddle_holds_its_template_scale_then_shrinks_away_and_is_removed()
    {
        using var h = new GameHarness();
        var s = Puddle(h, p => { p.StartSize = 0.25f; p.NormalSizeTime = 1f; p.SizeDecrement = 0.125f; });
        Assert.Equal(0.25f, s.Size);

        h.Frames(16, Frame);   // the hold runs down to exactly zero
        Assert.Equal(new Vector2(0.8f, 0.8f), s.Transform.LocalScale);

        h.Frame(Frame);        // shrinking starts from Size, not from the template's scale
        Assert.Equal(0.25f - 0.125f * Frame, s.Size);
        Assert.Equal(new Vector2(s.Size, s.Size), s.Transform.LocalScale);

        h.Frames(30, Frame);
        Assert.False(s.Object.IsRemoved);
        h.Frame(Frame);        // two seconds of shrinking reach zero
        Assert.True(s.Object.IsRemoved);
        Assert.Null(h.Rt.FindWithTag("SlowZone"));
    }

    [Fact]
    public void A_growing_puddle_stays_at_its_last_growing_scale_until_it_shrinks()
    {
        using var h = new GameHarness();
        var s = Puddle(h, p =>
        {
            p.ExtendOnStart = true;
            p.StartSize = 0.5f;
            p.TargetSize = 1f;
            p.SizeDecrement = 0.125f;
            p.NormalSizeTime = 1f;
        });
        const float perFrame = 0.125f * Frame;

        h.Frame(Frame);
        Assert.Equal(new Vector2(0.5f + perFrame), s.Transform.LocalScale);

        h.Frames(63, Frame);   // the 64th frame reaches full size and writes no scale
        Assert.False(s.ExtendOnStart);
        Assert.Equal(1f, s.Size);
        Assert.Equal(new Vector2(1f - perFrame), s.Transform.LocalScale);

        h.Frames(16, Frame);
        Assert.Equal(new Vector2(1f - perFrame), s.Transform.LocalScale);
        h.Frame(Frame);
        Assert.Equal(new Vector2(1f - perFrame), s.Transform.LocalScale);   // from Size 1 down one frame
        Assert.Equal(1f - perFrame, s.Size);
        h.Frame(Frame);
        Assert.Equal(new Vector2(1f - 2 * perFrame), s.Transform.LocalScale);
    }
}
