using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The gun templates and their tuning. Index n in <see cref="Templates"/> is the shop's gun n
/// (its "Gun_"+n key). Pictures point +x; a gun lies where it spawned until the player walks over it.
/// </summary>
public static class Guns
{
    /// <summary>One gun's look, numbers and shop price, in one row so they read side by side.</summary>
    /// <param name="Length">drawn length, world units</param>
    /// <param name="Rays">rays per shot (0: it shoots a burning box instead)</param>
    /// <param name="Cooldown">seconds between shots</param>
    /// <param name="Reload">seconds to reload</param>
    /// <param name="AimSpeed">the character's speed while holding it</param>
    /// <param name="RequirePurchase">turns up in the arena only once bought</param>
    /// <param name="Price">what the shop asks while it must be bought, in <paramref name="CurrencyType"/></param>
    /// <param name="Continuous">its muzzle flash runs on while it fires, and stops when the aim or the ammunition does</param>
    /// <param name="Limited">the perk's gun: not counted by the spawner, and the gun line shows its ammunition alone</param>
    sealed record GunRow(string Name, string Picture, float Length, int Rays, float Damage, float Knockback, float Cooldown,
        float Ammo, float SpareClips, float Reload, float Recoil, float AimSpeed, SoundClip Shot, float Price = 0,
        string CurrencyType = "Currency", bool RequirePurchase = false, bool Flames = false, bool Continuous = false, bool Limited = false);

    static GunRow[] Rows() =>
    [
        new(Name: "Pistol", Picture: GunArt.Pistol, Length: 0.55f, Rays: 1, Damage: 20, Knockback: 1.5f, Cooldown: 0.28f,
            Ammo: 12, SpareClips: 3, Reload: 1.0f, Recoil: 0.08f, AimSpeed: 4.2f, Shot: Sounds.Pistol, Price: 7500),
        new(Name: "Shotgun", Picture: GunArt.Shotgun, Length: 1.05f, Rays: 5, Damage: 13, Knockback: 3f, Cooldown: 0.8f,
            Ammo: 6, SpareClips: 3, Reload: 1.5f, Recoil: 0.28f, AimSpeed: 3.3f, Shot: Sounds.Shotgun, Price: 4000),
        new(Name: "SMG", Picture: GunArt.Smg, Length: 0.8f, Rays: 1, Damage: 9, Knockback: 0.8f, Cooldown: 0.08f,
            Ammo: 32, SpareClips: 3, Reload: 1.3f, Recoil: 0.06f, AimSpeed: 3.8f, Shot: Sounds.Smg, Price: 6000, Continuous: true),
        new(Name: "Rifle", Picture: GunArt.Rifle, Length: 1.25f, Rays: 1, Damage: 70, Knockback: 7f, Cooldown: 0.9f,
            Ammo: 5, SpareClips: 3, Reload: 1.8f, Recoil: 0.32f, AimSpeed: 2.9f, Shot: Sounds.Rifle, Price: 9000),
        new(Name: "Flamethrower", Picture: GunArt.Flamethrower, Length: 1.05f, Rays: 0, Damage: 3, Knockback: 0.3f, Cooldown: 0.06f,
            Ammo: 70, SpareClips: 1, Reload: 2.0f, Recoil: 0.03f, AimSpeed: 3.1f, Shot: Sounds.Smg, Price: 150, CurrencyType: "Gems", Flames: true),
    ];

    static GunRow ChaingunRow() =>
        new(Name: "Chaingun", Picture: GunArt.Chaingun, Length: 1.3f, Rays: 1, Damage: 14, Knockback: 1.2f, Cooldown: 0.05f,
            Ammo: 240, SpareClips: 0, Reload: 1f, Recoil: 0.09f, AimSpeed: 2.4f, Shot: Sounds.Chaingun, Continuous: true, Limited: true);

    public static Template[] Templates(Runtime rt)
    {
        var specs = Rows();
        var t = new Template[specs.Length];
        for (var i = 0; i < specs.Length; i++) t[i] = Make(rt, specs[i]);
        return t;
    }

    public static bool[] RequirePurchase() => Rows().Select(s => s.RequirePurchase).ToArray();

    /// <summary>What the shop tells about gun n (its picture and numbers), in template order.</summary>
    public sealed record ShopFacts(string Name, string Picture, int Rays, float Damage, float Knockback, float Cooldown,
        float Ammo, float SpareClips, float AimSpeed, bool RequirePurchase, bool Flames, float Price, string CurrencyType);

    public static ShopFacts[] Facts() => Rows().Select(r => new ShopFacts(r.Name, r.Picture, r.Rays, r.Damage, r.Knockback,
        r.Cooldown, r.Ammo, r.SpareClips, r.AimSpeed, r.RequirePurchase, r.Flames, r.Price, r.CurrencyType)).ToArray();

    public static Template Chaingun(Runtime rt) => Make(rt, ChaingunRow());

    static Template Make(Runtime rt, GunRow row)
    {
        var flameBox = row.Flames ? FlameBox(row) : null;
        return new Template(row.Name, root =>
        {
            root.Tag = "Weapon";
            var glow = root.AddChild("Glow").Add<Sprite>();
            glow.Picture = rt.Pictures.Get(GunArt.PickupGlow);
            glow.Size = new Vector2(1.6f, 1.6f);
            glow.Order = -40;
            var pic = rt.Pictures.Get(row.Picture);
            var look = root.Add<Sprite>();
            look.Picture = pic;
            look.Size = new Vector2(row.Length, row.Length * pic.Height / pic.Width);
            look.Order = 24;
            var pickup = root.Add<BoxCollider>();
            pickup.IsTrigger = true;
            pickup.Layer = 2;
            pickup.Size = new Vector2(MathF.Max(row.Length, 0.8f), 0.8f);

            var w = root.Add<Weapon>();
            w.WeaponName = row.Name;
            w.damage = row.Damage;
            w.knockback = row.Knockback;
            w.ShotCooldown = row.Cooldown;
            w.MaxAmmo = w.Ammo = row.Ammo;
            w.SpareClips = row.SpareClips;
            w.ReloadTime = row.Reload;
            w.Recoil = row.Recoil;
            w.AimSpeed = row.AimSpeed;
            w.ShootSound = row.Shot;
            w.ReloadSound = Sounds.Reload;
            w.Enemy_Impact_Sound = Sounds.FleshHit;
            w.ContinuousBulletEjection = row.Continuous;
            w.IsLimited = row.Limited;
            w.NoMaxDisplay = row.Limited;
            w.RaycastShooting = row.Rays > 0;
            w.Look = new Transform[row.Rays];
            for (var i = 0; i < row.Rays; i++) w.Look[i] = root.AddChild("Muzzle", new Vector2(row.Length / 2, 0)).Transform;
            var muzzle = new Vector2(row.Length / 2, 0);
            if (row.Flames)
            {
                w.TriggerBoxShooting = true;
                w.ShootTriggerBox = flameBox;
                w.MuzzleFlash = FlameJet(rt, root, muzzle);
            }
            else w.MuzzleFlash = Effects.MuzzleFlash(rt, root, muzzle, tracers: row.Rays > 1 ? 5 : 2);
            w.EjectClip = Effects.EjectClip(rt, root);
            root.Add<GroundGlow>().Glow = glow;
        });
    }

    /// <summary>The burning box a flamethrower puffs out each shot: four steps of damage ahead of the muzzle.</summary>
    static Template FlameBox(GunRow row) => new("FlameBox", root =>
    {
        root.Tag = "Flammable";
        var box = root.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(3.4f, 1.4f);
        // For the flamethrower the centre is 0.525 + 1.8 = 2.325, so the box spans 0.625 to 4.025
        // and starts 0.1 ahead of the muzzle.
        box.Offset = new Vector2(row.Length / 2 + 1.8f, 0);
        var aoe = root.Add<AoE>();
        aoe.boxCol = box;
        aoe.DamageValue = row.Damage;
        aoe.KnockbackValue = row.Knockback;
    });

    static ParticleEffect FlameJet(Runtime rt, SceneObject gun, Vector2 muzzle)
    {
        // Starts from the ordinary fire effect and overrides it: no loop and a zero rate leave
        // only bursts of 7, thrown forward.
        var fx = Effects.Fire(rt, gun);
        fx.Object.Transform.LocalPosition = muzzle;
        fx.Loop = false;
        fx.Rate = 0;
        fx.Burst = 7;
        fx.Angle = 0;
        fx.Spread = 24;
        fx.EmitRadius = 0.05f;
        // With the lifetimes below, a flame covers 1.5 to 4 units before drag, roughly matching
        // the damage box, which ends 3.5 from the muzzle.
        fx.SpeedMin = 6; fx.SpeedMax = 10;
        fx.Gravity = Vector2.Zero;
        fx.LifeMin = 0.25f; fx.LifeMax = 0.4f;
        fx.SizeStart = 0.25f; fx.SizeEnd = 0.9f;
        fx.Drag = 2;
        fx.MaxParticles = 200;
        return fx;
    }
}

/// <summary>The soft ring under a gun lying in the arena, so it can be seen on dark ground; hidden once it is carried.</summary>
public sealed class GroundGlow : Behaviour
{
    public Sprite? Glow;
    Weapon? weapon;

    protected override void OnCreate() => weapon = Object.Get<Weapon>();

    protected override void OnFrame()
    {
        if (Glow == null || weapon == null) return;
        // The ring needs both an unequipped weapon and the "Weapon" tag that Make set, so
        // retagging the object hides it too.
        Glow.Enabled = !weapon.Equipped && Object.CompareTag("Weapon");
        // Swings between 0.5 and 1, one full pulse in about 1.6 seconds.
        var pulse = 0.75f + 0.25f * MathF.Sin((float)Time.Elapsed * 4f);
        Glow.Opacity = pulse;
    }
}
