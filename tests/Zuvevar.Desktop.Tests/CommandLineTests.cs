/*
 * Pins down what CommandLine.Parse makes of a list of arguments: filled options, a request for
 * help, or an error message. Each test makes its own Parse call and shares no changing state, so
 * the cases can run in any order. Good lists are compared with a whole options object, while bad
 * lists must give no options and a message containing a given word. Limits are held from both
 * sides: 20000 smoke zombies parse, 20001 are refused.
 */
using Zuvevar.Desktop;

namespace Zuvevar.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var r = CommandLine.Parse([]);
        Assert.Null(r.Error);
        Assert.False(r.ShowHelp);
        // Compares two separate objects, so HostOptions needs value equality. This line alone
        // would still pass if a default were changed, because both sides would change together;
        // the literal values below are what hold the defaults in place.
        Assert.Equal(new HostOptions(), r.Options);
        Assert.Equal(1280, r.Options!.Width);
        Assert.Equal(720, r.Options.Height);
        Assert.Null(r.Options.DataDir);
        Assert.Null(r.Options.Seed);
        Assert.False(r.Options.IsSmoke);
    }

    /// <summary>
    /// Each row pairs an argument list with the complete options expected; a field the row leaves
    /// out must keep its default, so a switch that also changes something else fails. The rows hold
    /// that a value may be the next argument or follow an equals sign, that the size takes a small
    /// or capital X, and that -7 is read as the seed although it starts with a dash. Order is free:
    /// --smoke-zombies=2000 before --smoke 20 gives both values.
    /// </summary>
    public static TheoryData<string[], HostOptions> Good => new()
    {
        { ["--size", "800x600"], new HostOptions { Width = 800, Height = 600 } },
        { ["--size=1920X1080", "--seed", "-7", "--fullscreen"], new HostOptions { Width = 1920, Height = 1080, Seed = -7, Fullscreen = true } },
        { ["--data-dir", "/tmp/z data"], new HostOptions { DataDir = "/tmp/z data" } },
        { ["--seed=2147483647"], new HostOptions { Seed = int.MaxValue } },
        { ["--smoke", "0.5"], new HostOptions { SmokeSeconds = 0.5 } },
        { ["--smoke", "20", "--smoke-wave", "6"], new HostOptions { SmokeSeconds = 20, SmokeWave = 6 } },
        { ["--smoke-zombies=2000", "--smoke", "20"], new HostOptions { SmokeSeconds = 20, SmokeZombies = 2000 } },
        { ["--smoke", "5", "--smoke-zombies", "20000"], new HostOptions { SmokeSeconds = 5, SmokeZombies = 20000 } },
        { ["--ads", "not-ready"], new HostOptions { Ads = Zuvevar.Game.HouseAdMode.NotReady } },
        { ["--ads=fail"], new HostOptions { Ads = Zuvevar.Game.HouseAdMode.Fails } },
        { ["--ads", "no-result"], new HostOptions { Ads = Zuvevar.Game.HouseAdMode.NoResult } },
        { ["--smoke", "9", "--smoke-stage", "crate", "--smoke-night"], new HostOptions { SmokeSeconds = 9, SmokeStage = "crate", SmokeNight = true } },
        { ["--multisampling", "off", "--uncapped"], new HostOptions { Multisampling = false, Uncapped = true } },
        { ["--multisampling=on"], new HostOptions { Multisampling = true } },
        { ["--replay", "/tmp/r/run.zvreplay", "--size", "800x600"], new HostOptions { ReplayPath = "/tmp/r/run.zvreplay", Width = 800, Height = 600 } },
        { ["--verify=run.zvreplay"], new HostOptions { VerifyPath = "run.zvreplay" } },
        { ["--developer", "--fullscreen"], new HostOptions { Developer = true, Fullscreen = true } },
        {
            ["--smoke", "8", "--smoke-buy", "Cap, Machete", "--smoke-wallet", "5000", "--smoke-screen", "upgrades"],
            new HostOptions { SmokeSeconds = 8, SmokeBuy = "Cap, Machete", SmokeWallet = 5000, SmokeScreen = "upgrades" }
        },
        {
            ["--smoke", "6", "--screenshot", "/tmp/out/shot.png", "--data-dir", "/tmp/d", "--seed", "1", "--size", "1280x720"],
            new HostOptions { SmokeSeconds = 6, ScreenshotPath = "/tmp/out/shot.png", DataDir = "/tmp/d", Seed = 1, Width = 1280, Height = 720 }
        },
    };

    /// <summary>
    /// MemberData finds the rows through the member's name, so Good has to stay public and static.
    /// </summary>
    [Theory, MemberData(nameof(Good))]
    public void Good_arguments_parse(string[] args, HostOptions expected)
    {
        var r = CommandLine.Parse(args);
        // Checked before the options, so a refused row fails showing the parser's own message
        // instead of a mismatch against null.
        Assert.Null(r.Error);
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// The params array gathers a row's values into one list, so the last row arrives as three
    /// arguments with help behind a valid size. Options is left unchecked: help only has to be
    /// flagged, and not reported as an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--size", "800x600", "--help")]
    public void Help_is_recognised_anywhere(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.ShowHelp);
        Assert.Null(r.Error);
    }

    // Each bad list with a word its message must contain, so the player learns what to fix.
    [Theory]
    [InlineData("--size", "--size", "800")]
    [InlineData("--size", "--size", "800x")]
    [InlineData("--size", "--size", "x600")]
    [InlineData("--size", "--size", "0x600")]
    [InlineData("--size", "--size", "100x100")]
    [InlineData("--size", "--size", "80a0x600")]
    [InlineData("--size", "--size", "+800x600")]
    [InlineData("--size", "--size", "99999x600")]
    [InlineData("--size", "--size")]
    [InlineData("--seed", "--seed", "abc")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--seed", "--seed", "99999999999")]
    [InlineData("--seed", "--seed")]
    [InlineData("--smoke", "--smoke", "0")]
    [InlineData("--smoke", "--smoke", "-1")]
    [InlineData("--smoke", "--smoke", "soon")]
    [InlineData("--smoke", "--smoke", "NaN")]
    [InlineData("--data-dir", "--data-dir", "--seed", "1")]
    [InlineData("--data-dir", "--data-dir=")]
    [InlineData("--smoke", "--screenshot", "shot.png")]
    [InlineData(".png", "--smoke", "5", "--screenshot", "shot.jpg")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("extra", "--fullscreen", "extra")]
    [InlineData("more than once", "--size", "800x600", "--size", "640x480")]
    [InlineData("--fullscreen", "--fullscreen=yes")]
    [InlineData("--smoke-wave", "--smoke-wave", "3")]
    [InlineData("--smoke-wave", "--smoke", "5", "--smoke-wave", "0")]
    [InlineData("--smoke-zombies", "--smoke-zombies", "500")]
    [InlineData("--smoke-zombies", "--smoke", "5", "--smoke-zombies", "0")]
    [InlineData("--smoke-zombies", "--smoke", "5", "--smoke-zombies", "20001")]
    [InlineData("--smoke-zombies", "--smoke", "5", "--smoke-zombies", "lots")]
    [InlineData("--smoke-zombies", "--smoke", "5", "--smoke-zombies")]
    [InlineData("--ads", "--ads", "sometimes")]
    [InlineData("--ads", "--ads")]
    [InlineData("--smoke-stage", "--smoke", "5", "--smoke-stage", "party")]
    [InlineData("--smoke-stage", "--smoke-stage", "crate")]
    [InlineData("--smoke-night", "--smoke-night")]
    [InlineData("--smoke-night", "--smoke", "5", "--smoke-night=yes")]
    [InlineData("--smoke-buy", "--smoke-buy", "Cap")]
    [InlineData("--smoke-wallet", "--smoke", "5", "--smoke-wallet", "-3")]
    [InlineData("--smoke-wallet", "--smoke", "5", "--smoke-wallet", "2000000000")]
    [InlineData("--smoke-screen", "--smoke", "5", "--smoke-screen", "garage")]
    [InlineData("--multisampling", "--multisampling", "4")]
    [InlineData("--multisampling", "--multisampling")]
    [InlineData("--uncapped", "--uncapped=1")]
    [InlineData("--replay", "--replay")]
    [InlineData("--verify", "--verify", " ")]
    [InlineData("--smoke", "--smoke", "5", "--verify", "a.zvreplay")]
    [InlineData("together", "--replay", "a.zvreplay", "--verify", "a.zvreplay")]
    [InlineData("--developer", "--developer=yes")]
    [InlineData("--smoke-crash", "--smoke-crash")]
    [InlineData("--smoke-crash", "--smoke", "5", "--smoke-crash=now")]
    public void Bad_arguments_are_refused_with_a_clear_message(string mentions, params string[] args)
    {
        // A row's first value goes to mentions and the rest form the argument list: "--size",
        // "--size", "800" parses [--size, 800] and expects the message to name --size. The word
        // need not be one that was typed: a screenshot without a smoke run must name --smoke, the
        // switch that is missing.
        var r = CommandLine.Parse(args);
        // A refusal must not hand back half-filled options, even when an earlier argument was
        // good, as with --fullscreen before a stray word.
        Assert.Null(r.Options);
        Assert.False(r.ShowHelp);
        Assert.NotNull(r.Error);
        // Only a fragment is compared, case included, so the wording may change as long as this
        // word stays in it.
        Assert.Contains(mentions, r.Error);
    }
}
