using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One firearm. It lies on the ground until the player walks over it, rides the weapon pivot while
/// held, and fires by itself whenever the player is fully aiming. Reloads are automatic; the
/// player throws it away once clip and spare clips are both empty. What a shot does is chosen per
/// template by three independent modes: rays, a short-lived damage box, a spawned object.
/// </summary>
public sealed class Weapon : Behaviour
{
    public bool Equipped;
    public Player? PlayerScript;
    public bool NoMaxDisplay;
    public string WeaponName = "Gun";
    public float SpareClips = 1f;
    /// <summary>Seconds between two shots.</summary>
    public float ShotCooldown = 1f;
    public float damage = 20f;
    public float knockback;
    /// <summary>Camera shake written (not added) on every shot.</summary>
    public float Recoil = 0.5f;
    /// <summary>Seconds until the next shot is allowed; counts down without limit.</summary>
    public float ellapsedTime;
    public bool BloodOnHit = true;
    public bool RaycastShooting = true;
    public bool TriggerBoxShooting;
    public SceneObject? ShootTriggerBoxNew;
    /// <summary>Carries an area-damage box.</summary>
    public Template? ShootTriggerBox;
    public bool SpawnObjectShoot;
    public Template? SpawnedObject;
    public float MaxAmmo = 10f;
    public float Ammo = 10f;
    public float ReloadTime = 1f;
    public SoundClip? ReloadSound;
    /// <summary>Reload seconds left; counts down without limit.</summary>
    public float rs;
    public float FadeInTime = 1f;
    /// <summary>Muzzle points: one ray per entry.</summary>
    public Transform[] Look = [];
    /// <summary>Per physics step the held gun closes this tenth of its gap to the pivot.</summary>
    public float PickupToEquipSpeed = 3f;
    public float AimSpeed = 1f;
    public bool ContinuousBulletEjection;
    public bool CBEIsPlaying;
    public AudioSource? ImpactSoundGen;
    public AudioSource? Weapon_Sound_Generator;
    public float ImpactAmplifier = 0.5f;
    public SoundClip? Enemy_Impact_Sound;
    public SoundClip? ShootSound;
    public ParticleEffect? MuzzleFlash;
    public ParticleEffect? EjectClip;
    /// <summary>The shared reload bar; its parent is what shows and hides.</summary>
    public SceneObject? ReloadBar;
    public Transform? WeaponPivot;
    public float PickupCooldown = 0.5f;
    /// <summary>Pickup timer: the gun can be taken at 0 or less; counts down without limit.</summary>
    public float CanBePickedUp;
    public float InitialFadeIn;
    public bool FadeOut;
    public Vector2[] VDir = [];
    public RayHit[] hit = [];
    public BulletTrail? bt;
    public CameraShake? CamShake;
    /// <summary>Not counted by the spawner.</summary>
    public bool IsLimited;

    // Rays are long enough to cross any arena; an endless segment would break the ray query.
    const float RayLength = 10000f;

    Sprite? sprite;
    BoxCollider? pickupArea;

    protected override void OnCreate()
    {
        Ammo = MaxAmmo;
        SizeScratch();
        sprite = Object.Get<Sprite>();
        pickupArea = FindPickupArea();
    }

    BoxCollider? FindPickupArea()
    {
        var comps = Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider b && b.IsTrigger) return b;
        return Object.Get<BoxCollider>();
    }

    // One entry per muzzle point, made once so shots reuse them.
    void SizeScratch()
    {
        var n = Look?.Length ?? 0;
        if (VDir.Length != n) VDir = new Vector2[n];
        if (hit.Length != n) hit = new RayHit[n];
    }

    protected override void OnStep()
    {
        var dt = Time.Step;
        Fade(dt);
        if (pickupArea != null) pickupArea.Enabled = !Equipped;
        if (ContinuousBulletEjection && (Ammo <= 0f || PlayerPos <= 1f))
        {
            CBEIsPlaying = false;
            MuzzleFlash?.Stop();
        }
        ReloadTimer(dt);
        if (Ammo <= 0f && SpareClips > 0f) Reload();
        CanBePickedUp -= dt;
        if (Equipped) EaseOntoPivot();
        if (PlayerScript != null && PlayerScript.Pos >= 1f && PlayerScript.WeaponScript == Object
            && ellapsedTime <= 0f && Ammo > 0f && rs <= 0f)
        {
            Shoot();
            ellapsedTime = ShotCooldown;
        }
        ellapsedTime -= dt;
    }

    float PlayerPos => PlayerScript != null ? PlayerScript.Pos : 0f;

    void Fade(float dt)
    {
        if (FadeOut)
        {
            InitialFadeIn -= dt;
            SetOpacity(InitialFadeIn / FadeInTime);
            return;
        }
        if (InitialFadeIn < FadeInTime)
        {
            InitialFadeIn += dt;
            SetOpacity(InitialFadeIn / FadeInTime);
        }
        // Compared with 1 on purpose: a long fade-in snaps to full after one second.
        if (InitialFadeIn > 1f)
        {
            SetOpacity(1f);
            InitialFadeIn = FadeInTime;
        }
    }

    void SetOpacity(float a)
    {
        if (sprite == null) return;
        sprite.Tint = Color.White;
        sprite.Opacity = a;
    }

    void ReloadTimer(float dt)
    {
        rs -= dt;
        if (!Equipped) return;
        var holder = ReloadBar?.Transform.Parent?.Object;
        if (rs < 0f && holder != null) holder.Visible = false;
        if (rs > 0f && ReloadBar != null)
        {
            if (holder != null) holder.Visible = true;
            ReloadBar.Transform.LocalScale = new Vector2(1f - rs / ReloadTime, 1f);
        }
    }

    void Reload()
    {
        SpareClips -= 1f;
        Ammo = MaxAmmo;
        rs = ReloadTime;
        EjectClip?.Play();
        Weapon_Sound_Generator?.PlayOnce(ReloadSound, 1f);
    }

    void EaseOntoPivot()
    {
        if (WeaponPivot == null) return;
        var target = WeaponPivot.Position;
        if (Transform.Position == target) return;
        var f = Math.Clamp(PickupToEquipSpeed / 10f, 0f, 1f);
        var rot = Player.BlendRotation(Transform.Rotation, WeaponPivot.Rotation, f);
        Transform.Position = Vector2.Lerp(Transform.Position, target, f);
        Transform.Rotation = rot;
    }

    /// <summary>Fires one shot now; the gun's own step checks ammunition, cooldown and reload.</summary>
    public void Shoot()
    {
        Weapon_Sound_Generator?.PlayOnce(ShootSound, 1f);
        Ammo -= 1f;
        if (CamShake != null) CamShake.RecoilAmount = Recoil;
        var facing = PlayerScript != null ? PlayerScript.Transform.Rotation : 0f;
        if (SpawnObjectShoot && SpawnedObject != null) Spawn(SpawnedObject, Transform.Position, facing);
        if (RaycastShooting)
        {
            if (ContinuousBulletEjection)
            {
                if (!CBEIsPlaying)
                {
                    MuzzleFlash?.Play();
                    CBEIsPlaying = true;
                }
            }
            else RestartFlash();
            CastRays();
        }
        if (TriggerBoxShooting)
        {
            ShootTriggerBoxNew = ShootTriggerBox != null ? Spawn(ShootTriggerBox, Transform.Position, facing) : null;
            var box = ShootTriggerBoxNew?.Get<AoE>();
            if (box != null)
            {
                box.IsActive = true;
                box.timer = 3f;
                box.ObjectParent = Object;
            }
            RestartFlash();
            if (bt != null) bt.fs = 1f;
        }
    }

    void RestartFlash()
    {
        if (MuzzleFlash == null) return;
        MuzzleFlash.Stop();
        MuzzleFlash.Play();
    }

    void CastRays()
    {
        if (Look == null) return;
        SizeScratch();
        var from = PlayerScript != null ? PlayerScript.Transform.Position : Vector2.Zero;
        for (var i = 0; i < Look.Length; i++)
        {
            var muzzle = Look[i];
            if (muzzle == null) { hit[i] = default; continue; }
            var origin = muzzle.Position;
            VDir[i] = origin - from;
            var hitSomething = Physics.Raycast(origin, VDir[i], RayLength, out hit[i]);
            CombatFeed.Shot(origin, VDir[i], hitSomething ? hit[i].Distance : -1f);
            if (!hitSomething) continue;
            var enemy = hit[i].Object.Get<Enemy>();
            if (enemy == null) continue;
            if (ImpactSoundGen != null)
            {
                ImpactSoundGen.Stop();
                ImpactSoundGen.PlayOnce(Enemy_Impact_Sound, ImpactAmplifier);
            }
            CombatFeed.DealtBy = WeaponName;
            enemy.TakeDamage(damage, knockback, BloodOnHit);
        }
    }

    /// <summary>Restarts the pickup timer; for bindings on the scene.</summary>
    public void ResetPCool() => CanBePickedUp = PickupCooldown;
}
