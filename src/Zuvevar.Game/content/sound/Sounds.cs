using System.Collections.Concurrent;
using Zuvevar.Engine;
using static Zuvevar.Engine.Synth;

namespace Zuvevar.Game;

/// <summary>
/// Every sound in the game, synthesised in code. Each clip is built on first use, or all at once (in parallel)
/// by <see cref="Build"/> at start-up. Every recipe draws from its own random source seeded by the clip's name,
/// so clips come out identical every run and do not depend on build order.
/// Names ending in "_loop" are made to loop seamlessly; every other clip starts and ends in silence.
/// </summary>
public static class Sounds
{
    // Peak levels: loud weapons and blasts near the top, small UI and pickups lower, music well under the effects.
    const float Loud = 0.9f, Normal = 0.8f, Soft = 0.7f, Music = 0.5f;

    sealed record Recipe(string Name, float Peak, Func<Random, float[]> Make);

    static readonly Recipe[] Recipes =
    [
        new("ui_click", Soft, UiClickSound),
        new("ui_denied", 0.6f, UiDeniedSound),
        new("countdown_tick", Soft, CountdownTickSound),
        new("wave_start", Loud, WaveStartSound),
        new("pistol", Normal, PistolSound),
        new("shotgun", Loud, ShotgunSound),
        new("smg", 0.75f, SmgSound),
        new("rifle", Loud, RifleSound),
        new("flamethrower_loop", Soft, FlamethrowerSound),
        new("chaingun", 0.75f, ChaingunSound),
        new("empty_click", Soft, EmptyClickSound),
        new("reload", Normal, ReloadSound),
        new("clip_eject", Soft, ClipEjectSound),
        new("gun_pickup", Normal, GunPickupSound),
        new("gun_throw", Soft, GunThrowSound),
        new("melee_swing", Soft, MeleeSwingSound),
        new("melee_hit", 0.85f, MeleeHitSound),
        new("flesh_hit", 0.75f, FleshHitSound),
        new("zombie_groan_1", Soft, r => GroanSound(r, 1.5f, 82, 66, 520, 880)),
        new("zombie_groan_2", Soft, r => GroanSound(r, 1.9f, 70, 58, 450, 760)),
        new("zombie_groan_3", Soft, r => GroanSound(r, 1.2f, 96, 74, 600, 1000)),
        new("zombie_bite", 0.85f, ZombieBiteSound),
        new("zombie_death", 0.85f, ZombieDeathSound),
        new("giant_roar", 0.85f, GiantRoarSound),
        new("bombie_explosion", Loud, ExplosionSound),
        new("player_hurt", Normal, PlayerHurtSound),
        new("level_up", 0.75f, LevelUpSound),
        new("revive", 0.75f, ReviveSound),
        new("game_over", 0.85f, GameOverSound),
        new("coin_pickup", Soft, CoinSound),
        new("diamond_chime", Soft, DiamondSound),
        new("crate_land", 0.85f, CrateLandSound),
        new("perk_pickup", 0.75f, PerkSound),
        new("music_menu_loop", Music, MenuMusicSound),
        new("music_game_loop", Music, GameMusicSound),
    ];

    static readonly Dictionary<string, Lazy<SoundClip>> Clips =
        Recipes.ToDictionary(r => r.Name, r => new Lazy<SoundClip>(() => Create(r)));

    /// <summary>Every clip's name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    static SoundClip[]? all;

    /// <summary>Builds every clip not yet built, spread over the CPU cores, and returns them all in <see cref="Names"/> order.</summary>
    public static IReadOnlyList<SoundClip> Build()
    {
        if (all != null) return all;
        // Longest first (the music), handed out one at a time, so no core is left with a long clip at the end.
        var work = Recipes.OrderByDescending(r => r.Name.StartsWith("music_", StringComparison.Ordinal)).Select(r => Clips[r.Name]).ToArray();
        Parallel.ForEach(Partitioner.Create(work, loadBalance: true), lazy => _ = lazy.Value);
        return all = Names.Select(Get).ToArray();
    }

    public static IReadOnlyList<SoundClip> All => Build();

    public static SoundClip Get(string name) =>
        Clips.TryGetValue(name, out var lazy) ? lazy.Value : throw new KeyNotFoundException($"No sound named '{name}'.");

    public static bool IsLoop(SoundClip clip) => clip.Name.EndsWith("_loop", StringComparison.Ordinal);

    public static SoundClip UiClick => Get("ui_click");
    public static SoundClip UiDenied => Get("ui_denied");
    public static SoundClip CountdownTick => Get("countdown_tick");
    public static SoundClip WaveStart => Get("wave_start");
    public static SoundClip Pistol => Get("pistol");
    public static SoundClip Shotgun => Get("shotgun");
    public static SoundClip Smg => Get("smg");
    public static SoundClip Rifle => Get("rifle");
    public static SoundClip FlamethrowerLoop => Get("flamethrower_loop");
    public static SoundClip Chaingun => Get("chaingun");
    public static SoundClip EmptyClick => Get("empty_click");
    public static SoundClip Reload => Get("reload");
    public static SoundClip ClipEject => Get("clip_eject");
    public static SoundClip GunPickup => Get("gun_pickup");
    public static SoundClip GunThrow => Get("gun_throw");
    public static SoundClip MeleeSwing => Get("melee_swing");
    public static SoundClip MeleeHit => Get("melee_hit");
    public static SoundClip FleshHit => Get("flesh_hit");
    public static IReadOnlyList<SoundClip> ZombieGroans => [Get("zombie_groan_1"), Get("zombie_groan_2"), Get("zombie_groan_3")];
    public static SoundClip ZombieBite => Get("zombie_bite");
    public static SoundClip ZombieDeath => Get("zombie_death");
    public static SoundClip GiantRoar => Get("giant_roar");
    public static SoundClip BombieExplosion => Get("bombie_explosion");
    public static SoundClip PlayerHurt => Get("player_hurt");
    public static SoundClip LevelUp => Get("level_up");
    public static SoundClip Revive => Get("revive");
    public static SoundClip GameOver => Get("game_over");
    public static SoundClip CoinPickup => Get("coin_pickup");
    public static SoundClip DiamondChime => Get("diamond_chime");
    public static SoundClip CrateLand => Get("crate_land");
    public static SoundClip PerkPickup => Get("perk_pickup");
    public static SoundClip MenuMusic => Get("music_menu_loop");
    public static SoundClip GameMusic => Get("music_game_loop");

    /// <summary>Builds a fresh copy of a clip, bypassing the cache.</summary>
    internal static SoundClip Create(string name) =>
        Create(Recipes.FirstOrDefault(r => r.Name == name) ?? throw new KeyNotFoundException(name));

    static SoundClip Create(Recipe recipe)
    {
        var samples = recipe.Make(Rng(recipe.Name));
        // A few milliseconds of fade at each end removes clicks without dulling the attack; loops must not be faded.
        if (!recipe.Name.EndsWith("_loop", StringComparison.Ordinal)) samples.FadeIn(0.001f).FadeOut(0.006f);
        return new SoundClip(recipe.Name, samples.Normalize(recipe.Peak));
    }

    // ---- shared pieces ----------------------------------------------------------------------

    /// <summary>A falling sine "thump": the body of shots, hits and kicks.</summary>
    static float[] Thump(float seconds, float fromHz, float toHz, float drop, float tau) =>
        Sine(seconds, new Sweep(fromHz, toHz, drop)).Decay(tau);

    /// <summary>A short noise burst through a band: clicks, clacks, snaps.</summary>
    static float[] Tick(Random rng, float seconds, float centre, float q, float tau) =>
        Noise(seconds, rng).BandPass(centre, q).Decay(tau, 0.0005f);

    /// <summary>Inharmonic sine partials with their own decays: bells, chimes and metal rings.</summary>
    static float[] Bell(float seconds, float hz, params (float Ratio, float Gain, float Tau)[] partials)
    {
        var b = Silence(seconds);
        // Each partial stops once it has decayed below hearing (about -60 dB), which saves most of the work.
        foreach (var (ratio, gain, tau) in partials) b.Mix(Sine(Math.Min(seconds, tau * 7), hz * ratio).Decay(tau, 0.002f), 0, gain);
        return b;
    }

    /// <summary>A whoosh: noise through a band that slides from one centre to another, swelling in and out.</summary>
    static float[] Whoosh(Random rng, float seconds, float fromHz, float toHz, float q, float peakAt) =>
        PinkNoise(seconds, rng).BandPass(new Sweep(fromHz, toHz), q)
            .Shape(t => t < peakAt ? MathF.Pow(t / peakAt, 1.5f) : MathF.Pow(Math.Max(0, 1 - (t - peakAt) / (seconds - peakAt)), 2f));

    /// <summary>Slow random pitch drift in semitones, for living voices.</summary>
    static float[] Wander(Random rng, float seconds, float semitones, float rateHz) =>
        BrownNoise(seconds, rng).LowPass(rateHz).Normalize(semitones);

    // ---- interface ----------------------------------------------------------------------------

    static float[] UiClickSound(Random rng)
    {
        var b = Sine(0.05f, new Sweep(2100, 1300)).Decay(0.009f);
        return b.Mix(Tick(rng, 0.02f, 4500, 1.5f, 0.002f), 0, 0.5f);
    }

    static float[] UiDeniedSound(Random rng)
    {
        var b = Silence(0.3f);
        foreach (var (at, hz) in new[] { (0f, 196f), (0.13f, 147f) })
            b.Mix(Square(0.12f, hz, 0.35f).Mix(Square(0.12f, hz * 1.01f, 0.5f), 0, 0.6f)
                .LowPass(1200).Adsr(0.004f, 0.03f, 0.5f, 0.04f), at);
        return b;
    }

    static float[] CountdownTickSound(Random rng)
    {
        // A wood-block knock: a short tone with a brighter click on top.
        var b = Sine(0.14f, new Sweep(1250, 1000, 0.01f)).Decay(0.028f);
        b.Mix(Triangle(0.03f, 2600).Decay(0.006f), 0, 0.35f);
        return b.Mix(Tick(rng, 0.02f, 3000, 2, 0.003f), 0, 0.3f);
    }

    static float[] WaveStartSound(Random rng)
    {
        const float Len = 2.4f;
        // A brassy minor horn: detuned saws on D, with a scoop up into pitch and a filter that blares then settles.
        var horn = Silence(1.7f);
        var scoop = Curve(1.7f, t => t < 0.12f ? -1.5f * (1 - t / 0.12f) : 0);
        foreach (float note in new[] { 38f, 45f, 50f, 53f })
            foreach (float detune in new[] { -0.08f, 0.08f })
                horn.Mix(Saw(1.7f, Midi(note + detune), scoop), 0, note == 53 ? 0.12f : 0.22f);
        horn.LowPass(new Sweep(500, 2600, 0.18f), 1.2f).LowPass(new Sweep(2600, 900)).Adsr(0.06f, 0.4f, 0.6f, 0.9f).Drive(1.5f);

        var b = Silence(Len);
        b.Mix(horn, 0, 1);
        b.Mix(Thump(1.0f, 90, 38, 0.12f, 0.35f), 0, 0.9f);
        b.Mix(Noise(1.5f, rng).LowPass(new Sweep(6000, 800)).HighPass(300).Decay(0.35f, 0.003f), 0, 0.35f);
        return b.Echo(0.23f, 0.35f, 0.3f);
    }

    // ---- weapons ------------------------------------------------------------------------------

    static float[] PistolSound(Random rng)
    {
        var b = Silence(0.45f);
        b.Mix(Noise(0.05f, rng).HighPass(1500).Decay(0.012f, 0.0003f), 0, 0.8f);        // muzzle crack
        b.Mix(Noise(0.2f, rng).LowPass(1800).Decay(0.045f, 0.0005f), 0, 0.9f);          // body
        b.Mix(Thump(0.2f, 170, 55, 0.04f, 0.04f), 0, 0.8f);
        b.Mix(BrownNoise(0.45f, rng).LowPass(700).Decay(0.12f, 0.002f), 0.005f, 0.6f);  // room tail
        return b.Drive(1.8f);
    }

    static float[] ShotgunSound(Random rng)
    {
        var b = Silence(0.9f);
        b.Mix(Noise(0.06f, rng).HighPass(1200).Decay(0.015f, 0.0003f), 0, 0.7f);
        b.Mix(Noise(0.45f, rng).LowPass(new Sweep(3500, 900)).Decay(0.09f, 0.0008f), 0, 1f);
        b.Mix(Thump(0.5f, 110, 38, 0.07f, 0.11f), 0, 1f);
        b.Mix(BrownNoise(0.9f, rng).LowPass(500).Decay(0.25f, 0.004f), 0.01f, 0.8f);
        return b.Drive(2.5f);
    }

    static float[] SmgSound(Random rng)
    {
        var b = Silence(0.16f);
        b.Mix(Noise(0.1f, rng).BandPass(2200, 0.8f).Decay(0.014f, 0.0003f), 0, 0.9f);
        b.Mix(Thump(0.12f, 200, 80, 0.025f, 0.022f), 0, 0.7f);
        b.Mix(BrownNoise(0.16f, rng).LowPass(900).Decay(0.04f), 0, 0.4f);
        return b.Drive(1.6f);
    }

    static float[] RifleSound(Random rng)
    {
        var b = Silence(1.1f);
        var crack = Noise(0.03f, rng).HighPass(3000).Decay(0.005f, 0.0001f);
        b.Mix(crack, 0, 1.1f);
        b.Mix(Noise(0.3f, rng).LowPass(2000).Decay(0.07f, 0.0005f), 0.001f, 1f);
        b.Mix(Thump(0.5f, 120, 40, 0.06f, 0.09f), 0, 1.1f);
        var tail = BrownNoise(1.1f, rng).LowPass(450).Decay(0.35f, 0.01f);
        b.Mix(tail, 0.01f, 0.9f);
        b.Drive(2.2f);
        // A slap-back off nearby walls makes it feel heavy.
        return b.Echo(0.085f, 0.3f, 0.25f);
    }

    static float[] FlamethrowerSound(Random rng)
    {
        const float Loop = 2f, Fade = 0.3f, Len = Loop + Fade;
        var roar = BrownNoise(Len, rng).LowPass(700).Gain(0.9f);
        roar.Mix(PinkNoise(Len, rng).BandPass(1100, 0.7f), 0, 0.5f);
        roar.Mix(Noise(Len, rng).HighPass(3500).Gain(0.08f));
        // Wobbles with a whole number of cycles per loop, so the cross-fade lines up.
        roar.Shape(t => 0.8f + 0.12f * MathF.Sin(2 * MathF.PI * 1.5f * t) + 0.08f * MathF.Sin(2 * MathF.PI * 4f * t + 1));
        var crackle = Crackle(Len, 60, rng).BandPass(2500, 1.2f).Gain(1.5f);
        return roar.Mix(crackle).HighPass1(30).CrossfadeLoop(Fade);
    }

    static float[] ChaingunSound(Random rng)
    {
        var b = Silence(0.2f);
        b.Mix(Noise(0.12f, rng).LowPass(3200).Decay(0.022f, 0.0003f), 0, 1f);
        b.Mix(Thump(0.15f, 140, 50, 0.03f, 0.03f), 0, 1f);
        b.Mix(Bell(0.1f, 1900, (1, 0.2f, 0.02f), (1.63f, 0.15f, 0.015f)), 0, 0.5f);    // a little metal in the action
        return b.Drive(1.8f);
    }

    static float[] EmptyClickSound(Random rng)
    {
        var b = Silence(0.12f);
        b.Mix(Tick(rng, 0.03f, 3600, 3, 0.003f), 0, 1f);
        b.Mix(Sine(0.03f, 2300).Decay(0.004f), 0, 0.4f);
        b.Mix(Tick(rng, 0.03f, 2700, 3, 0.004f), 0.03f, 0.6f);
        return b;
    }

    static float[] ReloadSound(Random rng)
    {
        var b = Silence(0.75f);
        // Part one: the magazine clacks out and in.
        b.Mix(Tick(rng, 0.06f, 1700, 2, 0.012f), 0, 0.9f);
        b.Mix(Bell(0.12f, 2300, (1, 0.3f, 0.03f), (1.61f, 0.2f, 0.02f)), 0, 0.5f);
        b.Mix(Tick(rng, 0.08f, 1200, 1.5f, 0.018f), 0.16f, 1f);
        b.Mix(Thump(0.08f, 300, 180, 0.02f, 0.015f), 0.16f, 0.5f);
        // Part two: the slide racks back and snaps home.
        b.Mix(Noise(0.07f, rng).BandPass(new Sweep(900, 3200), 2).Decay(0.03f, 0.01f), 0.42f, 0.6f);
        b.Mix(Tick(rng, 0.06f, 2400, 2.5f, 0.01f), 0.5f, 1f);
        b.Mix(Bell(0.15f, 3100, (1, 0.3f, 0.04f), (1.48f, 0.2f, 0.03f)), 0.5f, 0.4f);
        return b;
    }

    static float[] ClipEjectSound(Random rng)
    {
        var b = Silence(0.35f);
        b.Mix(Noise(0.05f, rng).BandPass(new Sweep(1500, 2800), 2).Decay(0.015f, 0.004f), 0, 0.7f);
        // The empty magazine clinks on the ground, then once more, softer.
        b.Mix(Bell(0.2f, 3100, (1, 0.5f, 0.05f), (1.58f, 0.3f, 0.04f), (2.37f, 0.15f, 0.03f)), 0.06f, 0.7f);
        b.Mix(Bell(0.15f, 3300, (1, 0.5f, 0.04f), (1.58f, 0.3f, 0.03f)), 0.17f, 0.35f);
        return b;
    }

    static float[] GunPickupSound(Random rng)
    {
        var b = Silence(0.4f);
        b.Mix(Tick(rng, 0.05f, 1800, 2, 0.01f), 0, 0.9f);
        b.Mix(Tick(rng, 0.05f, 2600, 2.5f, 0.008f), 0.08f, 1f);
        b.Mix(Bell(0.1f, 2500, (1, 0.3f, 0.02f), (1.5f, 0.2f, 0.015f)), 0.08f, 0.4f);
        // A small bright cue so the pickup reads in the middle of a fight.
        b.Mix(Triangle(0.22f, new Sweep(660, 990, 0.06f)).Adsr(0.005f, 0.05f, 0.5f, 0.12f), 0.13f, 0.45f);
        return b;
    }

    static float[] GunThrowSound(Random rng) => Whoosh(rng, 0.45f, 500, 2400, 1.4f, 0.15f).Pad(0.02f);

    // ---- melee and hits -----------------------------------------------------------------------

    static float[] MeleeSwingSound(Random rng) => Whoosh(rng, 0.3f, 1900, 450, 1.8f, 0.11f).Pad(0.02f);

    static float[] MeleeHitSound(Random rng)
    {
        var b = Silence(0.32f);
        b.Mix(Thump(0.3f, 130, 48, 0.05f, 0.06f), 0, 1f);
        b.Mix(Noise(0.1f, rng).LowPass(800).Decay(0.025f, 0.0005f), 0, 0.8f);
        b.Mix(Tick(rng, 0.04f, 1400, 1, 0.006f), 0, 0.4f);
        return b.Drive(2f);
    }

    static float[] FleshHitSound(Random rng)
    {
        var b = Silence(0.28f);
        b.Mix(Noise(0.15f, rng).LowPass(1300).Decay(0.03f, 0.0005f), 0, 0.8f);
        // A resonant band sliding down is what makes it sound wet.
        b.Mix(Noise(0.25f, rng).BandPass(new Sweep(1600, 350), 5).Decay(0.06f, 0.002f), 0, 2.2f);
        b.Mix(Thump(0.15f, 110, 70, 0.03f, 0.035f), 0, 0.6f);
        return b;
    }

    // ---- zombies ------------------------------------------------------------------------------

    /// <summary>A throaty moan: a buzzing low voice through vowel-like bands, with a breathy rasp and a growl flutter.</summary>
    static float[] GroanSound(Random rng, float seconds, float fromHz, float toHz, float formant1, float formant2)
    {
        var bend = Wander(rng, seconds, 0.7f, 3).Mix(Sine(seconds, 5.3f).Gain(0.25f));
        var voice = Saw(seconds, new Sweep(fromHz, toHz), bend)
            .Mix(Square(seconds, new Sweep(fromHz * 0.5f, toHz * 0.5f), 0.3f, bend), 0, 0.4f);
        var vowel = Silence(seconds)
            .Mix(voice.ToArray().BandPass(new Sweep(formant1 * 1.15f, formant1 * 0.85f), 4), 0, 1f)
            .Mix(voice.ToArray().BandPass(new Sweep(formant2, formant2 * 0.8f), 5), 0, 0.6f)
            .Mix(voice.LowPass(300), 0, 0.5f);
        var breath = PinkNoise(seconds, rng).BandPass(new Sweep(formant1 * 1.3f, formant1), 2.5f);
        return vowel.Mix(breath, 0, 0.35f)
            .Tremolo(27, 0.35f)
            .Drive(1.3f)
            .Adsr(seconds * 0.22f, seconds * 0.3f, 0.7f, seconds * 0.4f);
    }

    static float[] ZombieBiteSound(Random rng)
    {
        var b = Silence(0.4f);
        // Teeth: a few quick crunches, then the wet tear.
        foreach (var (at, hz, g) in new[] { (0f, 2400f, 1f), (0.025f, 1800f, 0.8f), (0.055f, 2900f, 0.7f), (0.09f, 1500f, 0.5f) })
            b.Mix(Noise(0.04f, rng).BandPass(hz, 2.5f).Decay(0.007f, 0.0003f), at, g);
        b.Mix(Thump(0.12f, 160, 70, 0.03f, 0.03f), 0, 0.5f);
        b.Mix(Noise(0.3f, rng).BandPass(new Sweep(1400, 300), 4).Decay(0.07f, 0.01f), 0.06f, 1.4f);
        b.Mix(GroanSound(rng, 0.3f, 120, 90, 650, 1100), 0.08f, 0.25f);
        return b;
    }

    static float[] ZombieDeathSound(Random rng)
    {
        var b = Silence(0.8f);
        b.Mix(Noise(0.5f, rng).LowPass(new Sweep(3200, 250)).Decay(0.11f, 0.001f), 0, 0.9f);
        b.Mix(Noise(0.45f, rng).BandPass(new Sweep(1800, 260), 6).Decay(0.12f, 0.004f), 0.01f, 2f);
        b.Mix(Noise(0.3f, rng).BandPass(new Sweep(900, 200), 7).Decay(0.08f, 0.004f), 0.12f, 1.6f);
        b.Mix(Thump(0.4f, 100, 42, 0.08f, 0.09f), 0, 0.9f);
        b.Mix(GroanSound(rng, 0.5f, 100, 50, 500, 850), 0.02f, 0.3f);
        return b.Drive(1.4f);
    }

    static float[] GiantRoarSound(Random rng)
    {
        const float Len = 2.2f;
        var bend = Wander(rng, Len, 0.8f, 2).Mix(Curve(Len, t => t < 0.3f ? -3 * (1 - t / 0.3f) : 0));
        var voice = Saw(Len, new Sweep(58, 40), bend)
            .Mix(Saw(Len, new Sweep(58.6f, 40.4f), bend), 0, 0.8f)
            .Mix(Square(Len, new Sweep(29, 20), 0.5f, bend), 0, 0.5f);
        var body = Silence(Len)
            .Mix(voice.ToArray().BandPass(new Sweep(420, 330), 3), 0, 1f)
            .Mix(voice.ToArray().BandPass(new Sweep(820, 600), 4), 0, 0.6f)
            .Mix(voice.LowPass(220), 0, 0.8f);
        var rasp = PinkNoise(Len, rng).BandPass(new Sweep(600, 380), 1.5f);
        return body.Mix(rasp, 0, 0.5f)
            .Tremolo(33, 0.5f)
            .Drive(2f)
            .LowPass(3000)
            .Adsr(0.25f, 0.5f, 0.75f, 0.9f);
    }

    static float[] ExplosionSound(Random rng)
    {
        const float Len = 2.8f;
        var b = Silence(Len);
        b.Mix(Noise(0.4f, rng).LowPass(new Sweep(7000, 500)).Decay(0.07f, 0.0005f), 0, 1f);    // the crack of the blast
        b.Mix(Thump(1.2f, 75, 26, 0.25f, 0.45f), 0, 1.3f);
        b.Mix(BrownNoise(Len, rng).LowPass(new Sweep(900, 120)).Decay(0.8f, 0.005f), 0, 1.6f);  // the long low tail
        b.Mix(Crackle(1.2f, 45, rng).BandPass(1800, 1).Decay(0.4f).Gain(2f), 0.05f, 1f);      // debris
        b.Drive(2f);
        return b.LowPass(6000).FadeOut(0.4f);
    }

    // ---- player and progress ----------------------------------------------------------------

    static float[] PlayerHurtSound(Random rng)
    {
        // A short "ugh": a strained voice through two vowel bands, with a hit on top.
        var voice = Saw(0.32f, new Sweep(230, 150)).Mix(Square(0.32f, new Sweep(115, 75), 0.4f), 0, 0.3f);
        var vowel = Silence(0.32f)
            .Mix(voice.ToArray().BandPass(new Sweep(750, 600), 4), 0, 1f)
            .Mix(voice.BandPass(new Sweep(1250, 1000), 5), 0, 0.6f)
            .Drive(2f)
            .Adsr(0.015f, 0.08f, 0.6f, 0.18f);
        var b = Silence(0.34f).Mix(vowel, 0.01f);
        b.Mix(Noise(0.08f, rng).LowPass(1200).Decay(0.02f, 0.0005f), 0, 0.7f);
        return b.Mix(Thump(0.12f, 120, 60, 0.03f, 0.03f), 0, 0.5f);
    }

    static float[] LevelUpSound(Random rng)
    {
        var b = Silence(1.3f);
        int[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Midi(notes[i]), len = i == notes.Length - 1 ? 0.7f : 0.35f;
            var note = Square(len, hz, 0.25f).LowPass(5000).Gain(0.5f)
                .Mix(Sine(len, hz * 2).Gain(0.25f))
                .Mix(Triangle(len, hz))
                .Decay(i == notes.Length - 1 ? 0.25f : 0.12f, 0.003f);
            b.Mix(note, i * 0.075f, 0.7f);
        }
        return b.Echo(0.15f, 0.3f, 0.3f);
    }

    static float[] ReviveSound(Random rng)
    {
        const float Len = 1.6f;
        var b = Silence(Len);
        // A rising swell of detuned tones...
        foreach (var (ratio, gain) in new[] { (1f, 0.5f), (1.503f, 0.3f), (2.005f, 0.25f) })
            b.Mix(Sine(1.3f, new Sweep(330 * ratio, 990 * ratio)).Adsr(0.5f, 0.2f, 0.8f, 0.5f), 0, gain);
        b.Tremolo(11, 0.4f);
        // ...with sparkles climbing on top.
        for (int i = 0; i < 10; i++)
        {
            float hz = Midi(79 + i * 2 + rng.Next(2));
            b.Mix(Bell(0.5f, hz, (1, 1, 0.12f), (2.76f, 0.3f, 0.05f)), 0.1f + i * 0.1f, 0.18f);
        }
        return b.Echo(0.12f, 0.35f, 0.3f);
    }

    static float[] GameOverSound(Random rng)
    {
        const float Len = 3.2f;
        var b = Silence(Len);
        var fall = Curve(2.6f, t => -5f * MathF.Pow(t / 2.6f, 1.6f)); // sags five semitones
        var chord = Silence(2.6f);
        foreach (float note in new[] { 45f, 48f, 52f, 57f, 33f })
            foreach (float detune in new[] { -0.07f, 0.07f })
                chord.Mix(Saw(2.6f, Midi(note + detune), fall), 0, note == 33 ? 0.4f : 0.22f);
        b.Mix(chord.LowPass(new Sweep(2200, 300), 1.1f).Adsr(0.02f, 0.6f, 0.5f, 1.6f));
        b.Mix(Thump(1.5f, 80, 30, 0.3f, 0.5f), 0, 1.2f);
        b.Mix(BrownNoise(1.5f, rng).LowPass(300).Decay(0.5f, 0.005f), 0, 0.6f);
        return b.Drive(1.3f).Echo(0.31f, 0.35f, 0.3f);
    }

    // ---- pickups ------------------------------------------------------------------------------

    static float[] CoinSound(Random rng)
    {
        var b = Silence(0.36f);
        b.Mix(Square(0.07f, Midi(83), 0.5f).LowPass(6000).FadeOut(0.004f), 0, 0.6f);
        b.Mix(Square(0.29f, Midi(88), 0.5f).LowPass(6000).Decay(0.1f, 0.002f), 0.065f, 0.6f);
        return b.Mix(Bell(0.3f, Midi(100), (1, 1, 0.05f)), 0.065f, 0.15f);
    }

    static float[] DiamondSound(Random rng)
    {
        var b = Silence(1.4f);
        (float Ratio, float Gain, float Tau)[] glass = [(1, 1, 0.35f), (2.76f, 0.4f, 0.15f), (5.4f, 0.2f, 0.07f), (8.93f, 0.1f, 0.04f)];
        b.Mix(Bell(1.1f, Midi(88), glass), 0, 0.8f);
        b.Mix(Bell(1.1f, Midi(95), glass), 0.09f, 0.7f);
        return b.Echo(0.13f, 0.3f, 0.25f);
    }

    static float[] CrateLandSound(Random rng)
    {
        var b = Silence(0.45f);
        b.Mix(Thump(0.35f, 150, 85, 0.04f, 0.07f), 0, 1f);
        b.Mix(Noise(0.15f, rng).BandPass(420, 1.6f).Decay(0.045f, 0.0008f), 0, 1.2f);
        b.Mix(Bell(0.25f, 230, (1, 0.5f, 0.06f), (1.63f, 0.35f, 0.05f), (2.71f, 0.2f, 0.03f)), 0, 0.6f); // wooden ring
        b.Mix(Tick(rng, 0.05f, 900, 2, 0.01f), 0.07f, 0.3f);                                          // a small bounce
        return b.Drive(1.5f);
    }

    static float[] PerkSound(Random rng)
    {
        var b = Silence(0.9f);
        var wobble = Sine(0.45f, 9).Gain(0.35f);
        b.Mix(Square(0.45f, new Sweep(294, 1175), 0.3f, wobble).LowPass(3500).Adsr(0.01f, 0.05f, 0.7f, 0.12f), 0, 0.5f);
        b.Mix(Bell(0.6f, Midi(86), (1, 1, 0.18f), (2.76f, 0.3f, 0.06f)), 0.38f, 0.6f);
        b.Mix(Bell(0.5f, Midi(93), (1, 1, 0.15f), (2.76f, 0.3f, 0.05f)), 0.45f, 0.5f);
        return b.Echo(0.11f, 0.3f, 0.25f);
    }

    // ---- music --------------------------------------------------------------------------------
    // Both pieces are rendered one loop plus a tail, then folded so the tail rings on over the start.

    /// <summary>A soft analogue pad chord: two detuned saws per note and a sub, darkly filtered with a slow swell.</summary>
    static float[] PadChord(float seconds, float[] notes, float attack, float release, Sweep cutoff)
    {
        var b = Silence(seconds);
        foreach (float n in notes)
        {
            b.Mix(Saw(seconds, Midi(n - 0.07f)), 0, 0.2f);
            b.Mix(Saw(seconds, Midi(n + 0.07f)), 0, 0.2f);
        }
        b.Mix(Triangle(seconds, Midi(notes[0] - 12)), 0, 0.35f);
        return b.LowPass(cutoff, 0.9f).Adsr(attack, 0.5f, 0.85f, release);
    }

    static float[] MenuMusicSound(Random rng)
    {
        const float Bpm = 90, Beat = 60f / Bpm, Bar = 4 * Beat, Loop = 8 * Bar, Tail = 3f;
        var mix = Silence(Loop + Tail);

        // Am | F | Dm | E, two bars each; the E major chord pulls back to the top.
        (float[] Pad, float Bass)[] chords =
        [
            ([57, 60, 64], 45), ([57, 60, 65], 41), ([57, 62, 65], 38), ([56, 59, 64], 40),
        ];
        // The pads are the heaviest part of the start-up build, so the chords render side by side.
        var pads = new float[chords.Length][];
        Parallel.For(0, chords.Length, c => pads[c] = PadChord(2 * Bar + 0.3f, chords[c].Pad, 1.2f, 1.6f, new Sweep(650, 1300)));
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * 2 * Bar;
            mix.Mix(pads[c], at, 0.55f);
            // A soft heartbeat in the bass on every beat, leaning on the first.
            float hz = Midi(chords[c].Bass);
            var pulse = Sine(0.6f, hz).Mix(Triangle(0.6f, hz * 2), 0, 0.15f).LowPass(500).Decay(0.22f, 0.008f);
            for (int beat = 0; beat < 8; beat++)
                mix.Mix(pulse, at + beat * Beat, beat % 4 == 0 ? 0.7f : 0.45f);
        }

        // A slow, sparse bell melody with a long echo.
        (int Beat, int Note)[] melody =
        [
            (0, 76), (2, 72), (4, 69), (6, 71), (8, 72), (10, 69), (12, 67), (14, 69),
            (16, 77), (18, 76), (20, 74), (22, 69), (24, 68), (26, 71), (28, 76),
        ];
        var bells = Silence(Loop + Tail);
        foreach (var (beat, note) in melody)
            bells.Mix(Bell(2.2f, Midi(note), (1, 1, 0.7f), (2, 0.25f, 0.3f), (3.01f, 0.1f, 0.15f)).LowPass(3500), beat * Beat, 0.16f);
        mix.Mix(bells.Echo(Beat * 0.75f, 0.4f, 0.45f));

        // Distant wind, gusting twice a loop and silent at the seam so the fold adds nothing there.
        var wind = PinkNoise(Loop, rng).BandPass(new Sweep(500, 900), 2)
            .Shape(t => MathF.Pow(MathF.Sin(MathF.PI * 2 * t / Loop), 2));
        mix.Mix(wind, 0, 0.12f);

        return mix.HighPass1(25).FoldLoop(Loop);
    }

    static float[] GameMusicSound(Random rng)
    {
        const float Bpm = 100, Beat = 60f / Bpm, Step = Beat / 4, Bar = 4 * Beat, Loop = 8 * Bar, Tail = 2f;
        var mix = Silence(Loop + Tail);

        // Dm | Bb | Gm | A, two bars each: the A major keeps it from ever resting.
        (float[] Pad, int Root, int[] Arp)[] chords =
        [
            ([62, 65, 69], 38, [62, 65, 69, 74]),
            ([62, 65, 70], 34, [58, 62, 65, 70]),
            ([62, 67, 70], 31, [55, 58, 62, 67]),
            ([61, 64, 69], 33, [57, 61, 64, 69]),
        ];
        float[] accent = [1f, 0.4f, 0.7f, 0.5f]; // per sixteenth within a beat
        // Repeated notes and drum hits are rendered once and reused; it halves the build time of the piece.
        var bassNotes = new Dictionary<int, float[]>();
        float[] BassNote(int midi) => bassNotes.TryGetValue(midi, out var n) ? n : bassNotes[midi] =
            Saw(Step * 0.95f, Midi(midi)).Mix(Square(Step * 0.95f, Midi(midi - 12), 0.5f), 0, 0.4f)
                .LowPass(new Sweep(1400, 350), 1.3f).Decay(0.07f, 0.002f).FadeOut(0.01f);
        var arpNotes = new Dictionary<int, float[]>();
        float[] ArpNote(int midi) => arpNotes.TryGetValue(midi, out var n) ? n : arpNotes[midi] =
            Square(Step * 1.8f, Midi(midi), 0.3f).LowPass(2500).Decay(0.09f, 0.003f).FadeOut(0.01f);
        var kick = Kick();
        float[][] snares = [Snare(rng), Snare(rng), Snare(rng)];
        float[][] hats = [Hat(rng, 0.02f), Hat(rng, 0.02f), Hat(rng, 0.02f)];
        var openHat = Hat(rng, 0.12f);
        int hits = 0;
        var pads = new float[chords.Length][];
        Parallel.For(0, chords.Length, c => pads[c] = PadChord(2 * Bar + 0.1f, chords[c].Pad, 0.25f, 0.6f, new Sweep(500, 1100)));
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * 2 * Bar;
            var (_, root, arp) = chords[c];
            mix.Mix(pads[c], at, 0.28f);

            // Driving sixteenth-note bass, jumping an octave on the last step of each beat.
            for (int s = 0; s < 32; s++)
                mix.Mix(BassNote(s % 4 == 3 ? root + 12 : root), at + s * Step, 0.3f * accent[s % 4]);

            // A nervous eighth-note arpeggio up high.
            for (int e = 0; e < 16; e++)
                mix.Mix(ArpNote(arp[e % arp.Length] + 12), at + e * 2 * Step, 0.09f);
        }

        for (int bar = 0; bar < 8; bar++)
        {
            float at = bar * Bar;
            for (int beat = 0; beat < 4; beat++)
            {
                mix.Mix(kick, at + beat * Beat, 0.75f);
                if (beat % 2 == 1) mix.Mix(snares[hits++ % snares.Length], at + beat * Beat, 0.5f);
            }
            for (int e = 0; e < 8; e++)
                mix.Mix(e == 7 ? openHat : hats[hits++ % hats.Length], at + e * 2 * Step, e % 2 == 1 ? 0.22f : 0.12f);
        }
        // A snare roll on the last beat leads back into the top of the loop.
        for (int s = 0; s < 4; s++) mix.Mix(snares[s % snares.Length], Loop - Beat + s * Step, 0.2f + 0.08f * s);

        return mix.HighPass1(25).FoldLoop(Loop);
    }

    static float[] Kick() =>
        Sine(0.4f, new Sweep(160, 45, 0.06f)).Decay(0.14f, 0.001f).Drive(1.5f);

    static float[] Snare(Random rng) =>
        Noise(0.25f, rng).BandPass(1900, 0.8f).Decay(0.07f, 0.001f)
            .Mix(Triangle(0.12f, new Sweep(240, 180)).Decay(0.04f, 0.001f), 0, 0.5f);

    static float[] Hat(Random rng, float tau) =>
        Noise(tau * 6, rng).HighPass(7000).Decay(tau, 0.0005f);
}
