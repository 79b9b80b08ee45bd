using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// An explosive: armed after <see cref="InitialDelay"/>, set off by a grenade's timer or by a zombie
/// touching it (claymore, rocket), then its fuse burns and the blast area comes on for a step or
/// two. Each zombie inside takes the blast once, from its own contact handler; the player never
/// does. A rocket flies along the aim until something sets it off, and blows up at a wall.
/// </summary>
public sealed class Explosion : Behaviour
{
    /// <summary>The blast area; off on the template until the blast.</summary>
    public CircleCollider? Circle;
    /// <summary>Contact area of a claymore or rocket; switched off at the blast.</summary>
    public BoxCollider? Box;
    /// <summary>Set off: the fuse burns.</summary>
    public bool Explode;
    /// <summary>Physics steps the blast lasts once the fuse has burnt.</summary>
    public float FrameDelayTilTriggerDisappear = 2f;
    public float ExplosionDamage = 100f;
    /// <summary>The explosive's own look, cleared at the blast.</summary>
    public Sprite? Img;
    /// <summary>Fuse: seconds from being set off to the blast.</summary>
    public float Delay;
    /// <summary>Arming time: a claymore cannot be set off before it runs out.</summary>
    public float InitialDelay = 1f;
    public bool WillStun;
    /// <summary>The blast effect (flash, fire, smoke, scorch).</summary>
    public Template? ExplosionPS;
    /// <summary>Holder of blast effects, found by tag "ParticleParentEXP".</summary>
    public SceneObject? ParticleParent;
    /// <summary>Set off by a zombie touching the contact area.</summary>
    public bool IsClaymore;
    /// <summary>Started when the explosive is armed (a claymore's blinking light).</summary>
    public ParticleEffect? ClaymoreRadarParticle;
    /// <summary>The explosives' sound source, found by tag "EXPAudio".</summary>
    public AudioSource? ExplosionAS;
    public SoundClip? TriggeredSFX;
    public SoundClip? ActivateSFX;
    /// <summary>The arming sound has played; a template that arms with a sound sets it false.</summary>
    public bool PlayedActivateSound = true;
    public SoundClip? ExplosionSFX;
    /// <summary>The blast effect spawned last.</summary>
    public SceneObject? EPS;
    /// <summary>Seconds the blast effect stays (its scorch mark fades over them).</summary>
    public float EffectLifetime = 6f;
    /// <summary>Flies along the aim.</summary>
    public bool IsRocket;
    /// <summary>Rocket top speed, in world units per second.</summary>
    public float ProjectileSpeed = 1f;
    /// <summary>Rocket acceleration: speed gained per physics step is this hundredth.</summary>
    public float ProjectileSpeedup = 1f;
    /// <summary>Current rocket speed.</summary>
    public float ps;
    public SceneObject? Plyr;
    public SceneObject? Arrow;
    /// <summary>Flight direction, of length 1: where the player faced at the launch.</summary>
    public Vector2 PlayerFacingv3;
    /// <summary>Layers a rocket cannot fly through (the arena's walls).</summary>
    public uint WallLayers = 1u;
    /// <summary>Shakes the camera at the blast; empty = no shake.</summary>
    public CameraShake? Shake;
    public float ShakeAmount = 0.5f;

    protected override void OnCreate()
    {
        Circle ??= Object.Get<CircleCollider>();
        Img ??= Object.Get<Sprite>();
        if (IsRocket)
        {
            if (Circle != null) Circle.Enabled = false;
            Remove(Object, 10f);
        }
        ExplosionAS = FindWithTag("EXPAudio")?.Get<AudioSource>();
        ParticleParent = FindWithTag("ParticleParentEXP");
        Plyr = FindWithTag("Player");
        Arrow = FindWithTag("PlayerArrow");
        PlayerFacingv3 = FacingAtLaunch(Plyr, Arrow, Transform.Right);
    }

    /// <summary>
    /// Where the player faces, as a unit vector: how far the facing point is from the player must
    /// not change how far a throw or a rocket goes. Facing nowhere, the spawn rotation decides.
    /// </summary>
    public static Vector2 FacingAtLaunch(SceneObject? player, SceneObject? arrow, Vector2 fallback)
    {
        if (player == null || arrow == null) return fallback;
        var d = arrow.Transform.Position - player.Transform.Position;
        var length = d.Length();
        return length > 1e-5f ? d / length : fallback;
    }

    protected override void OnStep()
    {
        var dt = Time.Step;
        Arming(dt);
        if (IsRocket && !Explode) RocketFlight(dt);
        if (Explode) Fuse(dt);
    }

    void Arming(float dt)
    {
        InitialDelay -= dt;
        if (InitialDelay >= 0f || PlayedActivateSound) return;
        ClaymoreRadarParticle?.Play();
        ExplosionAS?.PlayOnce(ActivateSFX, 1f);
        PlayedActivateSound = true;
    }

    // Speeds up to its top speed (at most one increment over it); a wall on the way stops it there
    // and sets it off. Once set off it stays where it is, so it blows up where it hit.
    void RocketFlight(float dt)
    {
        if (ps < ProjectileSpeed) ps += ProjectileSpeedup / 100f;
        var move = PlayerFacingv3 * ps * dt;
        var length = move.Length();
        if (length > 0f && Physics.Raycast(Transform.Position, move, length, out var hit, WallLayers) && IsWall(hit.Object))
        {
            Transform.Position = hit.Point;
            Explode = true;
            return;
        }
        Transform.Position += move;
    }

    static bool IsWall(SceneObject o) => !o.CompareTag("Player") && o.Get<Enemy>() == null && o.GetInParents<Player>() == null;

    void Fuse(float dt)
    {
        Delay -= dt;
        if (Delay >= 0f) return;
        if (Img != null) Img.Enabled = false;
        if (Circle != null && !Circle.Enabled) Circle.Enabled = true;
        if (Box != null && Box.Enabled) Box.Enabled = false;
        if (!Object.CompareTag("Explosive")) Object.Tag = "Explosive";
        FrameDelayTilTriggerDisappear -= 1f;
        if (FrameDelayTilTriggerDisappear > 0f) return;

        if (ExplosionPS != null)
        {
            EPS = Spawn(ExplosionPS, Transform.Position, 0f);
            EPS.GetInChildren<ParticleEffect>()?.Play();
            if (ParticleParent != null) EPS.Transform.SetParent(ParticleParent.Transform, keepWorld: true);
            Remove(EPS, EffectLifetime);
        }
        ExplosionAS?.PlayOnce(ExplosionSFX, 1f);
        if (Shake != null) Shake.RecoilAmount = MathF.Max(Shake.RecoilAmount, ShakeAmount);
        Remove(Object);
    }
}
