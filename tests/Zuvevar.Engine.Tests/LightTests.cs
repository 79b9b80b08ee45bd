/*
 * Checks how dark the scene's lighting leaves chosen points, and two neighbouring rules: a new
 * scene resets the ambient light, and an animator can run on real time. Scene builds a runtime
 * with one lamp at (2, 0), range 4, under black ambient, so darkness is 1 wherever the lamp does
 * not reach. The darkness tests then ask DarknessAt for single points, without drawing anything.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class LightTests
{
    static (Runtime rt, PointLight light) Scene(float cone = 360f, float intensity = 1f)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        PointLight light = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("Lamp");
            o.Transform.Position = new Vector2(2, 0);
            light = o.Add<PointLight>();
            light.Range = 4f;
            light.ConeAngle = cone;
            light.Intensity = intensity;
        });
        rt.Lighting.Ambient = Color.Black;
        return (rt, light);
    }

    /// <summary>
    /// Darkness grows with distance over range: (4, 0) is 2 away out of 4, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f)]     // at the light: none of the dark is left
    [InlineData(4f, 0f, 0.5f)]   // half way out
    [InlineData(6f, 0f, 1f)]     // at the rim
    [InlineData(20f, 0f, 1f)]    // beyond it
    public void A_round_light_takes_the_dark_away_most_at_its_centre_and_not_at_all_from_its_rim(float x, float y, float dark)
    {
        var (rt, _) = Scene();
        using var _d = rt;
        Assert.Equal(dark, rt.Lighting.DarknessAt(new Vector2(x, y), rt.Lights), 3);
    }

    /// <summary>
    /// A 60° cone reaches 30° to either side of up. (2, 2) lies straight ahead at half range, while
    /// (4, 0) is 90° off.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 0.5f)]    // ahead (the cone points along the object's up)
    [InlineData(2f, -2f, 1f)]     // behind
    [InlineData(4f, 0f, 1f)]      // beside, outside a 60° cone
    public void A_cone_lights_only_ahead_of_its_object(float x, float y, float dark)
    {
        var (rt, _) = Scene(cone: 60f);
        using var _d = rt;
        Assert.Equal(dark, rt.Lighting.DarknessAt(new Vector2(x, y), rt.Lights), 3);
    }

    [Fact]
    public void Ambient_grey_sets_how_dark_it_is_and_lights_stronger_than_one_cut_no_deeper()
    {
        var (rt, light) = Scene(intensity: 8f);
        using var _d = rt;
        rt.Lighting.Ambient = new Color(0.25f, 0.25f, 0.25f);
        Assert.Equal(0.75f, Lighting.DarknessOf(rt.Lighting.Ambient).A, 4);
        // At half range the light takes away half, its strength capped at one, so 0.75 × 0.5 is
        // left. Uncapped, a strength of 8 would have cleared the spot entirely.
        Assert.Equal(0.375f, rt.Lighting.DarknessAt(new Vector2(4, 0), rt.Lights), 3);
        Assert.Equal(0f, Lighting.DarknessOf(Color.White).A);
        light.Object.Visible = false;
        Assert.Equal(0.75f, rt.Lighting.DarknessAt(new Vector2(2, 0), rt.Lights), 4);
    }

    [Fact]
    public void A_new_scene_starts_in_daylight_whatever_light_the_last_one_left()
    {
        using var h = new Harness();
        h.Rt.Scenes.Register("Night", rt => rt.Lighting.Ambient = Color.Black);
        // Menu leaves the lighting alone, so the white seen afterwards can come only from the
        // change of scene.
        h.Rt.Scenes.Register("Menu", _ => { });
        h.Rt.Scenes.Load("Night");
        h.Frame(0.02f);
        Assert.Equal(Color.Black, h.Rt.Lighting.Ambient);
        h.Rt.Scenes.Load("Menu");
        h.Frame(0.02f);
        Assert.Equal(Color.White, h.Rt.Lighting.Ambient);
    }

    [Fact]
    public void An_animation_on_real_time_plays_while_game_time_stands_still()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _d = rt;
        Animator real = null!, scaled = null!;
        rt.Build(() =>
        {
            real = rt.CreateObject("Overlay").Add<Animator>();
            real.AddState(new AnimationState("Open", 1f, false, null));
            real.UnscaledTime = true;
            scaled = rt.CreateObject("World").Add<Animator>();
            scaled.AddState(new AnimationState("Open", 1f, false, null));
        });
        real.Play("Open");
        scaled.Play("Open");
        rt.Time.Scale = 0f;
        for (var i = 0; i < 10; i++) rt.Tick(0.05f);
        // Ten ticks of 0.05 s make 0.5 s of real time, none of which reaches the scaled animator.
        Assert.Equal(0.5f, real.StateTime, 4);
        Assert.Equal(0f, scaled.StateTime);
    }
}
