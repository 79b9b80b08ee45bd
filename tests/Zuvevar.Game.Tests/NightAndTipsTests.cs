/*
 * Checks the change between day and night, the flashlight's range and the tip shown between waves,
 * all in the game scene. The tests run frames of 0.02 s until a wave starts, then end it by
 * removing its zombies and clearing the manager's counters, so that the next frame sees a finished
 * wave. Expected frame counts follow from that step: one second is 50 frames.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class NightAndTipsTests
{
    [Fact]
    public void A_run_that_starts_by_day_opens_in_daylight_a_night_warp_opens_dark_and_the_menu_after_it_is_lit()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var zm = GameScene.Last!.ZombieManager;
        Assert.Equal(Color.White, h.Rt.Lighting.Ambient);
        Assert.Equal(0f, zm.Flashlight!.Intensity);

        h.Load(MenuScene.Name);
        // A best wave of 4 with WarpOnSpawn set makes the next game scene start at wave 4, without
        // playing the waves before it.
        GameControl.control!.bestWave = 4;
        h.Rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
        h.Load(GameScene.Name);
        h.Frame(0.02f);
        zm = GameScene.Last!.ZombieManager;
        Assert.True(zm.IsNight); // wave 4 is a night wave
        Assert.Equal(0f, h.Rt.Lighting.Ambient.R);
        Assert.Equal(zm.LightIntensity, zm.Flashlight!.Intensity);

        h.Load(MenuScene.Name); // leaving the night run
        Assert.Equal(Color.White, h.Rt.Lighting.Ambient);
    }

    [Fact]
    public void Night_falls_within_a_second_on_even_waves_and_the_light_level_stays_in_range()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var zm = GameScene.Last!.ZombieManager;
        var nights = new List<bool>();
        for (var wave = 1; wave <= 4; wave++)
        {
            while (zm.wave < wave) h.Frame(0.02f);
            // Noted while the wave is running, before it is ended below; the light is already
            // turning for the next wave after that.
            nights.Add(zm.IsNight);
            foreach (var z in h.Rt.FindAllWithTag("Enemy")) h.Rt.Remove(z);
            foreach (var z in h.Rt.FindAllWithTag("Special")) h.Rt.Remove(z);
            zm.TotalZombiesAlive = 0f;
            zm.ZombieSpawnsLeft = 0f;
            zm.z = (int)zm.ZombiesSpawned;
            h.Frame(0.02f);
            // The wave end turns the light: a day-to-night change takes one second.
            var steps = 0;
            // Runs until the light reaches its end value, 0 for night and 1 for day. The cap of
            // 100 turns a light that never arrives into a failed range check instead of an endless
            // loop.
            for (; steps < 100 && zm.lightPos != (zm.IsNight ? 0f : 1f); steps++)
            {
                h.Frame(0.02f);
                Assert.InRange(zm.lightPos, 0f, 1f);
            }
            Assert.InRange(steps, 49, 51);
        }
        Assert.Equal([false, true, false, true], nights);
        Assert.Equal(2, zm.NightWaves);
    }

    /// <summary>
    /// At 1.5 per second, 50 frames widen the range by 1.5 and 100 frames narrow it by 3. One frame
    /// moves it by 0.03, so at either end it may overshoot by that much, which the 0.04 margin
    /// allows.
    /// </summary>
    [Fact]
    public void Eagle_eye_widens_the_flashlight_and_the_range_shrinks_back_at_one_and_a_half_per_second_after()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        var zm = parts.ZombieManager;
        parts.Perks.Activate(PerkManager.EagleEye);
        h.Frames(50);
        Assert.Equal(zm.DefaultRange + 1.5f, zm.Flashlight!.Range, 2);
        h.Frames(500);
        Assert.InRange(zm.CurRange, zm.ExtendedRange, zm.ExtendedRange + 0.04f);
        parts.Perks.ClearPerks();
        h.Frames(100);
        Assert.Equal(zm.ExtendedRange - 3f, zm.CurRange, 1);
        h.Frames(300);
        Assert.InRange(zm.CurRange, zm.DefaultRange - 0.04f, zm.DefaultRange);
    }

    /// <summary>
    /// From 12 down to 3 is 9 seconds, or 450 frames. With a mark of 20 the countdown is below it
    /// from the start, so the tip closes after a single frame.
    /// </summary>
    [Theory]
    [InlineData(3f, 12f, 450)]   // closes once the countdown falls below 3
    [InlineData(20f, 12f, 1)]    // a mark above the intermission closes it the step after it opens
    public void A_tip_opens_at_the_wave_end_and_closes_when_the_countdown_passes_its_mark(float mark, float intermission, int stepsOpen)
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var zm = GameScene.Last!.ZombieManager;
        zm.TipDisappearAt = mark;
        zm.IntermissionTime = intermission;
        while (zm.wave < 1) h.Frame(0.02f);
        foreach (var z in h.Rt.FindAllWithTag("Enemy")) h.Rt.Remove(z);
        zm.TotalZombiesAlive = 0f;
        zm.ZombieSpawnsLeft = 0f;
        h.Frame(0.02f);
        Assert.True(zm.TipShown);
        Assert.Contains(zm.QuickTipText!.Text, Tips.All);
        var open = 0;
        while (zm.TipShown && open < 1000) { h.Frame(0.02f); open++; }
        Assert.InRange(open, stepsOpen - 1, stepsOpen + 1);
        Assert.Equal("QuickTipClose", zm.QuickTip!.Current?.Name);
    }

    [Fact]
    public void With_no_tips_a_wave_end_shows_no_tip_and_plays_no_tip_animation()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var zm = GameScene.Last!.ZombieManager;
        // Emptied before the first wave ends, because that is when a tip is picked.
        zm.QuickTips = [];
        while (zm.wave < 1) h.Frame(0.02f);
        foreach (var z in h.Rt.FindAllWithTag("Enemy")) h.Rt.Remove(z);
        zm.TotalZombiesAlive = 0f;
        zm.ZombieSpawnsLeft = 0f;
        h.Frames(600);
        // Shows that the wave end was really reached, in the intermission or already in wave 2;
        // otherwise the checks below would pass without testing anything.
        Assert.True(zm.IntermissionStarted || zm.wave == 2);
        Assert.False(zm.TipShown);
        Assert.Null(zm.QuickTip!.Current);
        Assert.Equal("", zm.QuickTipText!.Text);
    }

    [Fact]
    public void Every_tip_is_one_short_line()
    {
        Assert.True(Tips.All.Length >= 12);
        foreach (var tip in Tips.All)
        {
            Assert.DoesNotContain('\n', tip);
            // The length bounds catch an empty or cut-off tip as well as one too long for its
            // line.
            Assert.InRange(tip.Length, 10, 70);
        }
    }
}
