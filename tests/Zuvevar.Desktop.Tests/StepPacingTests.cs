namespace Zuvevar.Desktop.Tests;

public sealed class StepPacingTests
{
    const float Step = 0.02f;

    /// <summary>Costs of the last steps run (ms each, one step a tick), a frame time, and the frame time the game gets.</summary>
    [Theory]
    [InlineData("", 0.1f, 0.1f)]                 // nothing measured yet: the runtime's own limits apply
    [InlineData("2,2,2", 0.06f, 0.06f)]          // cheap steps catch up as before
    [InlineData("8,8,8", 0.07f, 0.04f)]          // two steps fit in a step's length: two
    [InlineData("18,18,18", 0.06f, 0.02f)]       // one fits: one, the rest let go
    [InlineData("18,18,18", 0.015f, 0.015f)]     // a short frame is never lengthened
    [InlineData("45,45,45", 0.08f, 0.02f)]       // a step dearer than its own length still gets one a frame
    [InlineData("2,2,60,2,2", 0.06f, 0.06f)]     // one slow step among cheap ones decides nothing
    [InlineData("2,18,18,18,2", 0.06f, 0.02f)]   // most recent steps heavy: cut
    [InlineData("18,18,18,2,2,2", 0.06f, 0.06f)] // the crowd thinned out: catching up again
    public void The_frame_time_handed_on_fits_the_steps_that_the_budget_can_pay_for(string costs, float dt, float given)
    {
        var pacing = new StepPacing();
        foreach (var c in costs.Split(',', StringSplitOptions.RemoveEmptyEntries)) pacing.Ran(1, double.Parse(c));
        Assert.Equal(given, pacing.Limit(dt, Step, 3), 5);
    }

    [Fact]
    public void Time_let_go_is_counted_in_whole_steps_and_ticks_without_steps_measure_nothing()
    {
        var pacing = new StepPacing();
        pacing.Ran(2, 40); // 20 ms a step
        pacing.Ran(0, 500); // a frame with no step (a scene load, say) says nothing about steps
        pacing.Ran(1, double.NaN);
        Assert.Equal(20, pacing.StepMs, 6);

        Assert.Equal(Step, pacing.Limit(0.05f, Step, 3), 5); // 0.03 s let go: one whole step, 0.01 kept
        Assert.Equal(1, pacing.DroppedSteps);
        Assert.Equal(Step, pacing.Limit(0.05f, Step, 3), 5); // 0.04 more: 0.05 s, two more steps
        Assert.Equal(3, pacing.DroppedSteps);
        Assert.Equal(0.01f, pacing.Limit(0.01f, Step, 3), 5);
        Assert.Equal(3, pacing.DroppedSteps);

        pacing.Forget(); // a new scene: its steps are measured afresh
        Assert.Equal(0.05f, pacing.Limit(0.05f, Step, 3), 5);
    }
}
