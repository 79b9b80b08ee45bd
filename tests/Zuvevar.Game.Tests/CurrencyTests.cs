using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class CurrencyTests
{
    [Fact]
    public void A_read_out_rolls_toward_the_saved_value_and_lands_on_it_exactly()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        h.Frame(0.02f); // the menu has shown what there was (nothing) before the money comes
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
        Assert.Equal(16777216f, cur.diamondCur);
        Assert.Equal("16.7M", cur.DiamondCurrencyDisplay!.Text); // too long for its pill in full
        Assert.Equal(1000f, c.currency); // showing never changes the saved value
    }

    [Fact]
    public void Opening_the_menu_again_starts_from_what_was_shown_and_rolls_only_what_changed()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-test-").FullName;
        try
        {
            using (var first = new GameHarness(dir))
            {
                first.Load(MenuScene.Name);
                var c = GameControl.control!;
                (c.currency, c.gold, c.diamond) = (7990f, 12f, 3f);
                c.Save();
            }
            using var h = new GameHarness(dir);
            void Menu()
            {
                h.Load(MenuScene.Name);
                h.Frame(0.02f); // the read-outs' first frame
            }
            Menu();
            string[] Shown()
            {
                var cur = MenuScene.Last!.Currency;
                return [cur.CurrencyDisplay!.Text, cur.SpecialCurrencyDisplay!.Text, cur.DiamondCurrencyDisplay!.Text];
            }
            // The first menu of a launch shows the values as they are.
            Assert.Equal(["7990", "12", "3"], Shown());

            // A run and back with nothing earned: still the same, from the first frame on.
            h.Load(GameScene.Name);
            Menu();
            Assert.Equal(["7990", "12", "3"], Shown());

            // A run that paid: the read-out rolls up from what it showed, not from 0.
            h.Load(GameScene.Name);
            GameControl.control!.currency += 1000f;
            Menu();
            var rolling = int.Parse(Shown()[0]);
            Assert.InRange(rolling, 7990, 8989);
            h.Frames(120);
            Assert.Equal(["8990", "12", "3"], Shown());
        }
        finally { Directory.Delete(dir, true); }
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

    [Theory]
    [InlineData(999999.4f, "999999")]
    [InlineData(999999.5f, "1.00M")]                // rounds to seven digits: too many for the pill
    [InlineData(1239999f, "1.23M")]                 // cut, never rounded up past what is held
    [InlineData(-1239999f, "-1.23M")]
    [InlineData(12345678f, "12.3M")]
    [InlineData(987654321f, "987M")]
    [InlineData(1e9f, "1.00B")]
    [InlineData(4398046511104f, "4.39T")]           // 2^42
    [InlineData(1e15f, "999T")]                     // the float nearest 1e15 is just below it
    [InlineData(1125899906842624f, "1.12E15")]      // 2^50
    [InlineData(3.4028235e38f, "3.40E38")]          // the largest float
    public void Large_amounts_are_shortened_to_fit_their_read_out(float value, string text)
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        var cur = MenuScene.Last!.Currency;
        cur.lerpSpeed = 1f;
        var c = GameControl.control!;
        c.currency = c.gold = c.diamond = value;
        h.Frame(0.02f);
        Assert.Equal([text, text, text], [cur.CurrencyDisplay!.Text, cur.SpecialCurrencyDisplay!.Text, cur.DiamondCurrencyDisplay!.Text]);
    }

    [Fact]
    public void No_amount_up_to_the_largest_float_takes_more_than_seven_characters()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        var cur = MenuScene.Last!.Currency;
        cur.lerpSpeed = 1f;
        var c = GameControl.control!;
        var longest = "";
        for (var e = 0; e <= 38; e++)
            foreach (var m in (ReadOnlySpan<double>)[1.0, 4.99, 9.999999])
            {
                c.currency = (float)Math.Min(m * Math.Pow(10, e), float.MaxValue);
                h.Frame(0.02f);
                var text = cur.CurrencyDisplay!.Text;
                if (text.Length > longest.Length) longest = text;
            }
        Assert.True(longest.Length <= 7, longest);
    }
}
