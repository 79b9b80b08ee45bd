using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class CurrencyTests
{
    [Fact]
    public void A_read_out_rolls_toward_the_saved_value_and_lands_on_it_exactly()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        var cur = MenuScene.Last!.Currency;
        cur.lerpSpeed = 0.5f;
        cur.SpecialCurrencyDisplay = null; // an absent read-out is skipped; the others go on
        var c = GameControl.control!;
        c.currency = 1000;
        c.diamond = 16777216; // 2^24, the last whole number before floats start skipping
        var shown = new List<string>();
        for (var i = 0; i < 60; i++) { h.Frame(0.02f); shown.Add(cur.CurrencyDisplay!.Text); }
        Assert.Equal(["500", "750", "875", "938", "969"], shown.Take(5));
        Assert.Equal("1000", shown[^1]);
        Assert.Equal(1000f, cur.currencyCur); // landed, not just rounded
        Assert.Equal(0f, cur.specialCur);
        Assert.Equal("16777216", cur.DiamondCurrencyDisplay!.Text);
        Assert.Equal(1000f, c.currency); // showing never changes the saved value
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(2.5f, "3")]          // halves away from zero
    [InlineData(-2.5f, "-3")]
    [InlineData(0.49f, "0")]
    [InlineData(999999.5f, "1000000")]
    [InlineData(16777217f, "16777216")] // not a float: the nearest one is shown, in full
    [InlineData(123456789f, "123456792")]
    [InlineData(3.4028235e38f, "340282346638528859811704183484516925440")]
    public void Currency_is_written_in_full_whole_digits(float value, string text)
    {
        var buf = new char[48];
        Assert.Equal(text, new string(buf, 0, NumberText.FixedWhole(value, buf)));
    }
}
