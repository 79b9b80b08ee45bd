/*
 * Checks how the opacity of a prompt follows its countdown: full until the last second, then equal
 * to the time left. Make builds the prompter and steps one frame before Prompt is called; Alpha
 * changes as further frames run.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class MsgPrompterTests
{
    static (MsgPrompter p, UiText text, OpacityGroup cg) Make(GameHarness h, float timeTilFade)
    {
        MsgPrompter p = null!;
        h.Rt.Build(() =>
        {
            var ui = UiKit.Canvas(h.Rt, "ui");
            p = MenuScene.AddPrompter(h.Rt, ui);
            p.TimeTilFade = timeTilFade;
        });
        h.Frame(0.1f);
        return (p, p.PromptText!, p.cg!);
    }

    [Fact]
    public void A_message_holds_full_for_four_seconds_then_fades_through_the_fifth()
    {
        using var h = new GameHarness();
        var (p, text, cg) = Make(h, 5f);
        Assert.Equal(0f, cg.Alpha);

        p.Prompt("first");
        p.Prompt("Purchase Failed. Not enough currency.");
        Assert.Equal("Purchase Failed. Not enough currency.", text.Text);

        // Entry i shows the time left before its own frame is taken off, so entry 45 is 5 - 4.5 =
        // 0.5 and entry 51 is already past zero.
        var alphas = new List<float>();
        for (var i = 0; i < 60; i++) { h.Frame(0.1f); alphas.Add(cg.Alpha); }
        Assert.Equal(1f, alphas[0]);          // full on the next frame
        Assert.Equal(1f, alphas[39]);         // still full after 3.9 s
        Assert.Equal(0.5f, alphas[45], 3);   // halfway through the last second
        Assert.Equal(0f, alphas[51]);
        Assert.True(p.TimeLeft < 0);          // the timer runs on below zero
    }

    [Fact]
    public void A_short_fade_time_starts_partly_transparent()
    {
        using var h = new GameHarness();
        var (p, _, cg) = Make(h, 0.5f);
        p.Prompt("quick");
        h.Frame(0.1f);
        Assert.Equal(0.5f, cg.Alpha, 4);
    }
}
