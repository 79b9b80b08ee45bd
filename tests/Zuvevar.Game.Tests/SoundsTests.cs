/*
 * Checks the game's sound clips as data, without playing them. The name lists feed the theories,
 * so a clip added to Sounds.Names is tested with no change here. Names ending in _loop must wrap
 * smoothly, while clips that are not loops must be silent at both ends. Get and Build share cached
 * clips and Create makes a fresh one, which lets the tests check caching and repeatable synthesis
 * separately.
 */
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Game.Tests;

public class SoundsTests
{
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in Sounds.Names) data.Add(n);
        return data;
    }

    public static TheoryData<string> LoopNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in Sounds.Names.Where(n => n.EndsWith("_loop", StringComparison.Ordinal))) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_non_empty_finite_and_peaks_within_full_scale(string name)
    {
        var clip = Sounds.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundClip.DefaultSampleRate, clip.SampleRate);
        Assert.True(clip.Samples.Length > 0);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        // The lower bound is the smallest positive float, so an all-zero clip fails; the upper
        // bound is full scale.
        Assert.InRange(Synth.Peak(clip.Samples), float.Epsilon, 1f);
        Assert.True(Synth.Rms(clip.Samples) > 0.01f, "clip is audible, not a few stray samples");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void One_shots_start_and_end_in_silence_so_they_do_not_click(string name)
    {
        var clip = Sounds.Get(name);
        // Loops leave here unchecked, since they have to meet at the seam rather than be silent
        // there.
        if (Sounds.IsLoop(clip)) return;
        Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f, $"starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, $"ends at {clip.Samples[^1]}");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_wrap_without_a_jump(string name)
    {
        var s = Sounds.Get(name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // In the sorted steps this sits near the end: with 1000 steps it reads index 990, so the
        // nine largest cannot loosen the limit.
        float typical = steps[(int)(steps.Length * 0.99)];

        // The step from the last sample back to the first must look like any other step in the loop,
        // and so must the slope either side of the seam (a kink is audible too).
        float jump = MathF.Abs(s[0] - s[^1]);
        Assert.True(jump <= typical, $"seam jump {jump} vs 99th-percentile step {typical}");
        // Two ordinary steps of opposite sign differ by up to twice the typical step, for example
        // 0.02 and -0.02 by 0.04, hence the factor of 2 below.
        float slopeIn = s[^1] - s[^2], slopeOut = s[1] - s[0];
        Assert.True(MathF.Abs(slopeOut - slopeIn) <= 2 * typical, $"seam slope {slopeIn} -> {slopeOut}");
    }

    [Theory]
    [InlineData("music_menu_loop")]
    [InlineData("music_game_loop")]
    public void Music_loops_are_16_to_24_seconds_and_quieter_than_effects(string name)
    {
        var music = Sounds.Get(name);
        Assert.InRange(music.Length, 16f, 24f);
        // The pistol stands for the effects here, and peaks are compared, so this is about the
        // loudest sample and not the average level.
        Assert.True(Synth.Peak(music.Samples) < Synth.Peak(Sounds.Pistol.Samples));
    }

    /// <summary>
    /// These names are written out rather than taken from Sounds.Names, so renaming or dropping a
    /// clip fails here, where the generated lists would simply follow.
    /// </summary>
    [Theory]
    [InlineData("ui_click")]
    [InlineData("ui_denied")]
    [InlineData("countdown_tick")]
    [InlineData("wave_start")]
    [InlineData("pistol")]
    [InlineData("shotgun")]
    [InlineData("smg")]
    [InlineData("rifle")]
    [InlineData("flamethrower_loop")]
    [InlineData("chaingun")]
    [InlineData("empty_click")]
    [InlineData("reload")]
    [InlineData("clip_eject")]
    [InlineData("gun_pickup")]
    [InlineData("gun_throw")]
    [InlineData("melee_swing")]
    [InlineData("melee_hit")]
    [InlineData("flesh_hit")]
    [InlineData("zombie_groan_1")]
    [InlineData("zombie_groan_2")]
    [InlineData("zombie_groan_3")]
    [InlineData("zombie_bite")]
    [InlineData("zombie_death")]
    [InlineData("giant_roar")]
    [InlineData("bombie_explosion")]
    [InlineData("player_hurt")]
    [InlineData("level_up")]
    [InlineData("revive")]
    [InlineData("game_over")]
    [InlineData("coin_pickup")]
    [InlineData("diamond_chime")]
    [InlineData("crate_land")]
    [InlineData("perk_pickup")]
    [InlineData("music_menu_loop")]
    [InlineData("music_game_loop")]
    public void Names_the_game_relies_on_exist(string name)
    {
        Assert.Contains(name, Sounds.Names);
        Assert.Equal(name, Sounds.Get(name).Name);
    }

    [Fact]
    public void Names_are_unique_and_unknown_names_fail_loudly()
    {
        Assert.Equal(Sounds.Names.Count, Sounds.Names.Distinct().Count());
        Assert.Throws<KeyNotFoundException>(() => Sounds.Get("no_such_sound"));
    }

    [Fact]
    public void Build_returns_every_clip_once_in_name_order_and_caches_them()
    {
        var all = Sounds.Build();
        Assert.Equal(Sounds.Names, all.Select(c => c.Name));
        // The same instance is required, not just equal samples: Get must hand back the clip that
        // Build stored.
        Assert.Same(all[0], Sounds.Get(Sounds.Names[0]));
        Assert.Same(Sounds.Rifle, Sounds.Get("rifle"));
    }

    [Fact]
    public void Clips_are_the_same_every_run_whatever_order_they_are_built_in()
    {
        // Build() makes them in parallel; a fresh, lone build of each must match sample for sample.
        var built = Sounds.Build();
        // Going backwards makes the lone builds run in another order, so noise drawn from a
        // generator shared between clips would show as a difference.
        foreach (var clip in built.Reverse())
            Assert.True(clip.Samples.AsSpan().SequenceEqual(Sounds.Create(clip.Name).Samples), $"{clip.Name} differs");
    }

    [Fact]
    public void Zombie_groans_are_distinct_variants()
    {
        var groans = Sounds.ZombieGroans;
        Assert.Equal(3, groans.Count);
        Assert.Equal(3, groans.Select(g => g.Name).Distinct().Count());
        Assert.False(groans[0].Samples.AsSpan().SequenceEqual(groans[1].Samples));
        Assert.False(groans[1].Samples.AsSpan().SequenceEqual(groans[2].Samples));
    }
}
