using Zuvevar.Engine;
using static Zuvevar.Engine.Synth;

namespace Zuvevar.Game;

/// <summary>
/// The arsenal's own sounds, synthesised like the rest: melee hits of different weights, the
/// explosives' arming beep and trip click, the rocket's launch, the shove's burst and the shield
/// going up. Each clip is built once, from a random source seeded by its name.
/// </summary>
public static class ArsenalSounds
{
    const float Peak = 0.8f;

    static readonly (string Name, Func<Random, float[]> Make)[] Recipes =
    [
        ("melee_chop", ChopSound),
        ("melee_slash", SlashSound),
        ("explosive_arm", ArmSound),
        ("claymore_trip", TripSound),
        ("rocket_launch", LaunchSound),
        ("shove_burst", ShoveSound),
        ("shield_up", ShieldSound),
    ];

    static readonly Dictionary<string, Lazy<SoundClip>> Clips = Recipes.ToDictionary(r => r.Name, r => new Lazy<SoundClip>(() =>
    {
        var samples = r.Make(Rng(r.Name)).FadeIn(0.001f).FadeOut(0.006f);
        return new SoundClip(r.Name, samples.Normalize(Peak));
    }));

    public static IEnumerable<SoundClip> All => Recipes.Select(r => Clips[r.Name].Value);

    public static SoundClip Chop => Clips["melee_chop"].Value;
    public static SoundClip Slash => Clips["melee_slash"].Value;
    public static SoundClip Arm => Clips["explosive_arm"].Value;
    public static SoundClip Trip => Clips["claymore_trip"].Value;
    public static SoundClip Launch => Clips["rocket_launch"].Value;
    public static SoundClip Shove => Clips["shove_burst"].Value;
    public static SoundClip ShieldUp => Clips["shield_up"].Value;

    static float[] ChopSound(Random rng)
    {
        // A heavy blade biting in: a low thud under a short wet crunch.
        var b = Silence(0.4f);
        b.Mix(Sine(0.35f, new Sweep(110, 40, 0.08f)).Decay(0.08f), 0, 1.2f);
        b.Mix(Noise(0.2f, rng).BandPass(new Sweep(1400, 300), 3).Decay(0.05f, 0.001f), 0, 1.6f);
        return b.Drive(2.2f);
    }

    static float[] SlashSound(Random rng)
    {
        // A light cut: a bright swish ending in a thin metallic ring.
        var b = PinkNoise(0.22f, rng).BandPass(new Sweep(2600, 900), 2f).Decay(0.06f, 0.01f);
        b = b.Pad(0.2f);
        b.Mix(Sine(0.3f, 3100).Decay(0.05f), 0.02f, 0.25f);
        b.Mix(Noise(0.1f, rng).LowPass(900).Decay(0.02f), 0.03f, 0.6f);
        return b;
    }

    static float[] ArmSound(Random rng)
    {
        // Two short beeps: armed.
        var b = Silence(0.3f);
        b.Mix(Square(0.06f, 1760, 0.5f).LowPass(4000).Adsr(0.002f, 0.01f, 0.7f, 0.02f), 0, 0.5f);
        b.Mix(Square(0.06f, 2350, 0.5f).LowPass(4000).Adsr(0.002f, 0.01f, 0.7f, 0.02f), 0.12f, 0.5f);
        return b;
    }

    static float[] TripSound(Random rng)
    {
        // A sharp click and a rising whine: stepped on.
        var b = Silence(0.35f);
        b.Mix(Noise(0.03f, rng).BandPass(3500, 2).Decay(0.005f, 0.0005f), 0, 1.5f);
        b.Mix(Sine(0.3f, new Sweep(900, 2400)).Adsr(0.01f, 0.05f, 0.6f, 0.05f), 0.02f, 0.4f);
        return b;
    }

    static float[] LaunchSound(Random rng)
    {
        // A hollow pop and a roaring hiss that trails away.
        var b = Silence(0.9f);
        b.Mix(Sine(0.15f, new Sweep(220, 70, 0.05f)).Decay(0.04f), 0, 1.2f);
        b.Mix(Noise(0.85f, rng).LowPass(new Sweep(5000, 1200)).Decay(0.3f, 0.01f), 0.02f, 0.9f);
        return b.Drive(1.5f);
    }

    static float[] ShoveSound(Random rng)
    {
        // A deep air burst.
        var b = Silence(0.6f);
        b.Mix(PinkNoise(0.55f, rng).BandPass(new Sweep(300, 1600), 1.2f).Decay(0.15f, 0.01f), 0, 1.4f);
        b.Mix(Sine(0.4f, new Sweep(90, 45)).Decay(0.1f), 0, 1f);
        return b;
    }

    static float[] ShieldSound(Random rng)
    {
        // A rising shimmer settling on a chord.
        var b = Silence(0.8f);
        foreach (var (hz, at) in new[] { (660f, 0f), (880f, 0.06f), (1320f, 0.12f) })
            b.Mix(Sine(0.6f, new Sweep(hz * 0.8f, hz, 0.1f)).Adsr(0.02f, 0.1f, 0.5f, 0.3f).Tremolo(12, 0.3f), at, 0.4f);
        return b;
    }
}
