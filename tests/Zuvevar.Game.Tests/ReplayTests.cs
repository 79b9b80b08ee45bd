using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class ReplayTests
{
    [Fact]
    public void A_recorded_three_minute_run_plays_again_the_same_way_in_a_new_runtime()
    {
        // A seed the pilot lives through three minutes with.
        var run = PilotRun.Record(180, seed: 1);
        Assert.Equal(0, run.Errors);
        var file = ReplayFile.Parse(run.Replay.ToBytes());
        Assert.False(file.Result.Died);
        // Three minutes at 50 steps a second, sampled every 50th step.
        Assert.InRange(run.Samples.Count, 179, 181);

        using var again = new ReplayPlayer(file) { Samples = new() };
        while (again.Step()) { }
        Assert.Equal(run.Samples, again.Samples);
        Assert.Equal(file.Result, again.Result);
        Assert.True(file.Result.Kills > 0, "the pilot should have fought");
    }

    [Fact]
    public void A_run_played_again_beside_a_live_game_leaves_the_live_game_its_own_references()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var live = RunStatics.Take();
        var run = PilotRun.Record(5, seed: 3);
        using var again = new ReplayPlayer(run.Replay);
        while (again.Step()) { }
        Assert.Equal(live, RunStatics.Take());
        Assert.Equal(run.Replay.Result, again.Result);
    }
}
