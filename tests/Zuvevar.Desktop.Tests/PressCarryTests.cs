namespace Zuvevar.Desktop.Tests;

public sealed class PressCarryTests
{
    /// <summary>Per frame: presses found in the device's queue and whether the device said "went down"; what the game sees.</summary>
    [Theory]
    [InlineData("3,0,0,0,0", "0,0,0,0,0", "1,1,1,0,0")]   // three taps in one frame: one a frame
    [InlineData("1,0,1,0,0", "1,0,1,0,0", "1,0,1,0,0")]   // ordinary presses are untouched
    [InlineData("0,0,0,0,0", "1,0,0,0,0", "1,0,0,0,0")]   // a press the queue missed still counts
    [InlineData("2,1,0,0,0", "1,1,0,0,0", "1,1,1,0,0")]   // new presses queue behind the waiting one
    [InlineData("9,0,0,0,0,0", "0,0,0,0,0,0", "1,1,1,1,0,0")] // a burst carries at most three over
    public void Taps_within_one_frame_reach_the_game_one_frame_each(string queued, string wentDown, string seen)
    {
        var q = Array.ConvertAll(queued.Split(','), int.Parse);
        var d = Array.ConvertAll(wentDown.Split(','), s => s == "1");
        var carry = new PressCarry(2);
        var got = new List<string>();
        for (var f = 0; f < q.Length; f++)
        {
            for (var n = 0; n < q[f]; n++) carry.Count(1);
            Span<bool> pressed = [false, d[f]];
            carry.Hand(pressed);
            Assert.False(pressed[0]); // another key is never touched
            got.Add(pressed[1] ? "1" : "0");
        }
        Assert.Equal(seen, string.Join(',', got));
    }
}
