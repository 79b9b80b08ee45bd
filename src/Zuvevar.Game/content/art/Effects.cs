/*
 * Sets up ready-made particle emitters for gunfire, ejected clips, blood, zombie deaths, burning
 * and explosions. Every factory starts with On, which hangs a named child on the given object and
 * puts a ParticleEffect on it; the factory then fills in the settings and returns the component,
 * so the caller can adjust it further or control when it plays. Pictures come from the runtime's
 * picture book, under keys held by GunArt and Art. Only Blast sets PlayOnStart; the other
 * factories leave the component's own default.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Particle effects, each made on a child object of the thing that plays it.</summary>
public static class Effects
{
    /// <summary>
    /// No child of the same name is looked for first, so a second call on one parent asks for a
    /// second emitter. Leaving out the offset puts the child at the zero vector.
    /// </summary>
    static ParticleEffect On(SceneObject parent, string name, Vector2 at = default)
    {
        var o = parent.AddChild(name, at);
        return o.Add<ParticleEffect>();
    }

    /// <summary>A hot flash and a few fast tracers out of the muzzle.</summary>
    public static ParticleEffect MuzzleFlash(Runtime rt, SceneObject gun, Vector2 muzzle, float tracerSpeed = 38f, int tracers = 2)
    {
        var fx = On(gun, "MuzzleFlash", muzzle);
        fx.Picture = rt.Pictures.Get(GunArt.Spark);
        fx.Additive = true;
        // Tracers are extra particles in the same burst, not an emitter of their own, so the
        // default gives 5 + 2 = 7. With drag at zero, one at the default top speed and longest
        // life flies 38 × 0.12 = 4.56 units.
        fx.Burst = 5 + tracers;
        fx.Angle = 0;
        fx.Spread = 28;
        fx.SpeedMin = 4; fx.SpeedMax = tracerSpeed;
        fx.LifeMin = 0.04f; fx.LifeMax = 0.12f;
        fx.SizeStart = 0.28f; fx.SizeEnd = 0.04f;
        fx.Drag = 0;
        fx.StartColor = Color.FromHex("#FFF4C0");
        fx.StartColorAlt = Color.FromHex("#FFB347");
        // Eight-digit colours carry alpha in the last pair, so this is orange FF6A00 at alpha 00:
        // the flash fades out rather than ending abruptly.
        fx.EndColor = Color.FromHex("#FF6A0000");
        fx.Order = 40;
        return fx;
    }

    public static ParticleEffect EjectClip(Runtime rt, SceneObject gun)
    {
        var fx = On(gun, "EjectClip");
        fx.Picture = rt.Pictures.Get(GunArt.Clip);
        fx.Burst = 1;
        // Guns are drawn with the barrel along +x, so -100 points sideways and ten degrees
        // backward.
        fx.Angle = -100;
        fx.Spread = 30;
        fx.SpeedMin = 1.5f; fx.SpeedMax = 2.5f;
        // Equal limits give the clip one fixed lifetime. Its size is constant too, so the fall in
        // alpha is what makes it vanish.
        fx.LifeMin = fx.LifeMax = 0.9f;
        fx.SizeStart = 0.22f; fx.SizeEnd = 0.22f;
        fx.Drag = 4;
        fx.SpinMax = 600;
        fx.StartColor = Color.White;
        fx.EndColor = Color.White.WithAlpha(0);
        fx.Order = 5;
        return fx;
    }

    /// <summary>
    /// Two start colours vary the droplets between bright and dark red, and a spread of 360 sends
    /// them in all directions.
    /// </summary>
    public static ParticleEffect Blood(Runtime rt, SceneObject zombie)
    {
        var fx = On(zombie, "BloodSpurt");
        fx.Picture = rt.Pictures.Get(Art.Soft);
        fx.Burst = 12;
        fx.Spread = 360;
        fx.SpeedMin = 0.8f; fx.SpeedMax = 4.5f;
        fx.LifeMin = 0.3f; fx.LifeMax = 0.8f;
        fx.SizeStart = 0.26f; fx.SizeEnd = 0.1f;
        fx.Drag = 5;
        fx.StartColor = Color.FromHex("#C0201A");
        fx.StartColorAlt = Color.FromHex("#6E0E0B");
        fx.EndColor = Color.FromHex("#5E0F0D00");
        fx.Order = 8;
        return fx;
    }

    /// <summary>Chunks thrown out when a zombie dies, in its own colour (set by the zombie).</summary>
    public static ParticleEffect Shatter(Runtime rt, SceneObject zombie)
    {
        var fx = On(zombie, "ShatFX");
        fx.Picture = rt.Pictures.Get(GunArt.Chunk);
        fx.Burst = 22;
        fx.Spread = 360;
        fx.SpeedMin = 1.5f; fx.SpeedMax = 6.5f;
        fx.LifeMin = 0.4f; fx.LifeMax = 1.1f;
        fx.SizeStart = 0.24f; fx.SizeEnd = 0.08f;
        fx.Drag = 4;
        fx.SpinMax = 720;
        // This green is a starting value that the caller can overwrite through the returned
        // component. GunArt.Chunk is painted plain white, so the picture brings no hue of its own.
        fx.StartColor = Color.FromHex("#6E9A4A");
        fx.EndColor = Color.FromHex("#2A3A2000");
        fx.Order = 9;
        return fx;
    }

    public static ParticleEffect Fire(Runtime rt, SceneObject zombie)
    {
        var fx = On(zombie, "FireFX");
        fx.Picture = rt.Pictures.Get(GunArt.Flame);
        fx.Additive = true;
        fx.Loop = true;
        // A steady stream replaces the burst. At 40 particles a second and at most 0.55 s of life,
        // about 22 are alive at once.
        fx.Burst = 0;
        fx.Rate = 40;
        fx.Spread = 360;
        fx.EmitRadius = 0.25f;
        fx.SpeedMin = 0.3f; fx.SpeedMax = 1.2f;
        fx.Gravity = new Vector2(0, 1.5f);
        fx.LifeMin = 0.25f; fx.LifeMax = 0.55f;
        fx.SizeStart = 0.45f; fx.SizeEnd = 0.1f;
        fx.Drag = 1;
        fx.StartColor = Color.FromHex("#FFE07A");
        fx.StartColorAlt = Color.FromHex("#FF7A1A");
        fx.EndColor = Color.FromHex("#B0200000");
        fx.Order = 30;
        return fx;
    }

    /// <summary>The big orange blast of a bombie or an explosive, with smoke.</summary>
    public static ParticleEffect Blast(Runtime rt, SceneObject holder, float radius)
    {
        var fx = On(holder, "Blast");
        fx.Picture = rt.Pictures.Get(GunArt.Flame);
        fx.Additive = true;
        fx.Burst = 70;
        fx.MaxParticles = 128;
        fx.Spread = 360;
        // Speed and size scale with the radius, so larger blasts keep their proportions. A radius
        // of 2 gives speeds from 1.6 to 8 and flames shrinking from 1.1 to 0.3.
        fx.SpeedMin = radius * 0.8f; fx.SpeedMax = radius * 4f;
        fx.LifeMin = 0.25f; fx.LifeMax = 0.7f;
        fx.SizeStart = radius * 0.55f; fx.SizeEnd = radius * 0.15f;
        fx.Drag = 4;
        fx.StartColor = Color.FromHex("#FFF0A0");
        fx.StartColorAlt = Color.FromHex("#FF6A1A");
        fx.EndColor = Color.FromHex("#40100000");
        fx.Order = 45;
        fx.PlayOnStart = true;
        // Smoke needs a second emitter because it grows and outlives the flames, 1.8 s against 0.7
        // s at the longest. Only the flame component is returned, so the smoke relies on
        // PlayOnStart to begin by itself.
        var smoke = On(holder, "Smoke");
        smoke.Picture = rt.Pictures.Get(Art.Soft);
        smoke.Burst = 26;
        smoke.Spread = 360;
        smoke.SpeedMin = 0.5f; smoke.SpeedMax = radius * 1.2f;
        smoke.LifeMin = 0.8f; smoke.LifeMax = 1.8f;
        smoke.SizeStart = radius * 0.6f; smoke.SizeEnd = radius * 1.1f;
        smoke.Drag = 2;
        smoke.StartColor = Color.FromHex("#2A2624C0");
        smoke.EndColor = Color.FromHex("#2A262400");
        smoke.Order = 44;
        smoke.PlayOnStart = true;
        return fx;
    }
}
