using System.Numerics;
using Zuvevar.Engine;
using PhysicsBody = Zuvevar.Engine.Body;
using PlayerCharacter = Zuvevar.Game.Player;

namespace Zuvevar.Game;

/// <summary>
/// One zombie of any kind. The template's flags and tuning make it a basic zombie, a giant, a
/// speedy, a jumper, a bombie or a sludge zombie; size, colour, weight, bite and a giant's charge
/// follow its health every physics step.
/// </summary>
public sealed class Enemy : Behaviour
{
    /// <summary>Current health; may go below zero.</summary>
    public float hp;
    /// <summary>Shared source for attack and death sounds, found at creation.</summary>
    public AudioSource? Enemy_Sound_Generator;
    public SoundClip? deathSound;

    // ---- Hands ----
    /// <summary>Holder of the two hand sprites, moved along its local x axis.</summary>
    public SceneObject? HandManager;
    public Sprite? Hands;
    public Sprite? Hands2;
    /// <summary>Offset of the hands; big zombies set it to their scale.</summary>
    public float SizeDifference = 0.5f;

    // ---- Enemy Properties ----
    public SoundClip? attackSound;
    public SoundClip? attackSoundHeavy;
    public float ExperienceDrop = 2f;
    /// <summary>Bite damage; rewritten every step except for speedy zombies.</summary>
    public float Damage = 20f;
    public float KnockbackAmount = 4f;
    public float hitDelay = 0.5f;

    // ---- Giant Settings ----
    /// <summary>Turns slowly and charges; cleared for good once worn down to a small zombie.</summary>
    public bool IsGiant;
    /// <summary>Top speed of a charge; recomputed from hp every step for big zombies.</summary>
    public float ChargeSpeed = 12f;

    // ---- Jumper Settings ----
    public bool IsSpeedy;
    public bool IsJumper;
    public bool IsBombie;
    public Template? Bomb;
    /// <summary>Slime puddle dropped by a sludge zombie; empty for every other kind.</summary>
    public Template? Sludge;
    public float SludgeInterval = 0.3f;
    public float si;
    public SceneObject? BombObj;
    public bool Jumping;
    public float JumpLength = 1f;
    public float jl;
    public float JumpCooldown = 1f;
    public float jc;

    // ---- Speed Settings ----
    /// <summary>Current speed along the facing direction; negative while knocked back.</summary>
    public float speed = 1f;
    public float StartMoveSpeed = 1f;
    /// <summary>Top speed that <see cref="speed"/> recovers to.</summary>
    public float moveSpeed = 1f;
    public float MaxKnockback = 4f;
    public float speedRecoverAmount = 4f;
    public float slowestSpeed = 1f;

    // ---- Other Stuff ----
    /// <summary>Health shown by size and colour: follows hp down slowly and up at once.</summary>
    public float amount;
    public float hitGlow = 10f;
    public float hg;
    public float shrinkSpeed = 1f;
    public float hd;
    public float ExplosionImmunity;

    // ---- Fire Stuff ----
    public float OnFire;
    /// <summary>What set this zombie burning, so the fire's damage counts to it.</summary>
    string? burnedBy;
    public float Stun;
    public float FireColorTint;
    public float FireHitTicker = 0.33f;
    public float FireDmg = 4f;
    public float fht;

    // ---- Effects and links ----
    /// <summary>Health above which a zombie is big.</summary>
    public float MiniZombMaxHP = 50f;
    public ParticleEffect? BloodSpurt;
    public ParticleEffect? ShatFX;
    public ParticleEffect? FireFX;
    public Color MiniZombieDefaultColor = new(0.42f, 0.6f, 0.3f);
    /// <summary>Tint computed each step and applied at the start of the next.</summary>
    public Color SelfColor = Color.White;
    /// <summary>The player, chased and bitten; found at creation.</summary>
    public SceneObject? Player;
    public ZombieManager? ZM;
    public SoundClip? Enemy_Impact_Sound;
    public float ImpactAmplifier = 1f;
    /// <summary>The rotation that faces the player.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The body sprite; the object's own sprite when the template leaves it empty.</summary>
    public Sprite? Body;

    PlayerCharacter? playerCharacter;
    PhysicsBody? physicsBody;

    // What this zombie last wrote to its hands, sprites, body and fire, so a step that would write
    // the same again leaves those objects untouched: a crowd's step is spent fetching them.
    float handsAt = float.NaN, massSet = float.NaN;
    Color tintShown;
    bool tinted, fireStopped;

    protected override void OnCreate()
    {
        jc = Random.Range(0, 100) / 50f;
        Player = FindWithTag("Player");
        Enemy_Sound_Generator = FindWithTag("EnemyAudioSource")?.Get<AudioSource>();
        ZM = FindWithTag("ZM")?.Get<ZombieManager>();
        hd = hitDelay;

        playerCharacter = Player?.Get<PlayerCharacter>();
        physicsBody = Object.Get<PhysicsBody>();
        Body ??= Object.Get<Sprite>();
        // The hit flash's glow gets its place in the body's material now, while spawning, so the
        // first hit on a zombie of a newly built tree makes no array.
        Body?.SetFloat(HitJuice.Glow, 0f);
    }

    protected override void OnStep()
    {
        var dt = Time.Step;

        // Hands reach forward as the player comes near.
        if (HandManager != null && Player != null)
        {
            var d = Vector2.Distance(Transform.Position, Player.Transform.Position);
            var x = d < Transform.LocalScale.X + 5.5f ? SizeDifference + 2.5f - d / 1.6f : 0f;
            // Only this rule moves the hands, so a reach equal to the last one set is already there
            // (a crowd's far zombies keep theirs at 0, and each write would fetch two more objects).
            if (!SameBits(x, handsAt))
            {
                HandManager.Transform.LocalPosition = new Vector2(x, 0f);
                handsAt = x;
            }
        }

        // Likewise the tint: only this rule colours the body and hands.
        if (!tinted || !SameTint(SelfColor, tintShown))
        {
            if (Body != null) Body.Tint = SelfColor;
            if (Hands != null) Hands.Tint = SelfColor;
            if (Hands2 != null) Hands2.Tint = SelfColor;
            tintShown = SelfColor;
            tinted = true;
        }

        if (Sludge != null)
        {
            si -= dt;
            if (si <= 0f)
            {
                Spawn(Sludge, Transform.Position, 0f);
                si = SludgeInterval;
            }
        }

        ExplosionImmunity -= 1f;

        if (IsJumper) Hop(dt);
        else
        {
            if (speed < moveSpeed) speed += speedRecoverAmount * dt;
            if (speed > moveSpeed) speed = moveSpeed;
        }

        if (speed < -MaxKnockback) speed = -MaxKnockback;

        if (amount > hp) amount -= shrinkSpeed;
        if (amount < hp) amount = hp;

        BurnAndStun();

        // While the player lies dead the zombie waits: no move, no change of look, no death.
        if (playerCharacter != null && playerCharacter.IsDead) return;

        Moving();

        if (hg > 0f) hg -= 1f;

        LookAndStats();

        if (hp <= 0f) Die();
    }

    /// <summary>The chase of one step: turn toward the player, then move along the facing.</summary>
    public void Moving()
    {
        if (Player == null) return;
        var dt = Time.Step;
        var position = Transform.Position;
        var to = Player.Transform.Position - position;
        var length = to.Length();
        // Standing on the player gives no direction; face along x rather than turn into NaN.
        var dir = length > 0f ? to / length : Vector2.Zero;
        var angle = WrapAngle(MathF.Atan2(dir.Y, dir.X) * 57.29578f);
        targetRotation = AboutZ(angle);
        Vector2 right;

        if (IsGiant)
        {
            var maxTurn = dt * 250f / (hp / 350f + 1f);
            var turned = TurnToward(Transform.Rotation, angle, maxTurn);
            Transform.Rotation = turned;
            right = Transform.Right;
            double current = AboutZ(turned).Z;
            double target = targetRotation.Z;
            if (target - 0.0138888888888889 < current && target + 0.0138888888888889 > current)
            {
                if (moveSpeed < ChargeSpeed) moveSpeed += 0.5f;
            }
            else if (moveSpeed > slowestSpeed)
            {
                moveSpeed -= 5f * dt;
            }
        }
        else
        {
            Transform.Rotation = angle;
            // Facing straight at the player: its right axis is the direction itself.
            right = length > 0f ? dir : Vector2.UnitX;
        }

        // A zombie placed without a director moves at its own speed.
        var global = ZM != null ? ZM.GlobalSpeed : 1f;
        Transform.Position = position + right * speed * dt * global;
    }

    // A jumper alternates hops at full speed with rests; its speed is set every step, so
    // knockback never reaches it.
    void Hop(float dt)
    {
        if (Jumping)
        {
            speed = moveSpeed;
            jl -= dt;
        }
        if (!Jumping || jl < 0f)
        {
            if (Jumping)
            {
                Jumping = false;
                jc = JumpCooldown;
            }
            speed = 0f;
            jc -= dt;
        }
        if (jc < 0f && !Jumping)
        {
            Jumping = true;
            jl = JumpLength;
        }
    }

    void LookAndStats()
    {
        if (IsSpeedy)
        {
            SelfColor = SmallTint();
            moveSpeed = StartMoveSpeed;
        }
        else if (hp > MiniZombMaxHP)
        {
            var s = (amount - 50f) / 500f + 0.225f;
            SizeDifference = s;
            Transform.LocalScale = new Vector2(s, s);
            ChargeSpeed = hp > 200f ? (hp - 50f) / -175f + 9.5f : (hp - 50f) / 25f + 2.7f;
            var glow = hg / 100f;
            SelfColor = new Color(
                amount / 1000f + 0.196f + 0.043f + glow + FireColorTint * 0.5f,
                0.435f - (amount / 1000f - 0.196f) + glow,
                0.0823f + glow,
                1f);
            SetMass(hp);
            Damage = hp / 50f + 10f;
            if (moveSpeed < slowestSpeed) moveSpeed = slowestSpeed;
        }
        else
        {
            IsGiant = false;
            Damage = 10f;
            moveSpeed = StartMoveSpeed;
            SetMass(50f);
            var s = amount > 50f ? (amount - 50f) / 350f + 0.225f : 0.225f;
            Transform.LocalScale = new Vector2(s, s);
            SelfColor = SmallTint();
        }
    }

    Color SmallTint()
    {
        var glow = hg / 100f;
        var c = MiniZombieDefaultColor;
        return new Color(c.R + glow + FireColorTint * 0.5f, c.G + glow, c.B + glow, 1f);
    }

    void SetMass(float mass)
    {
        // Only on change: a mass write resets the native body.
        if (physicsBody == null || SameBits(mass, massSet)) return;
        if (physicsBody.Mass != mass) physicsBody.Mass = mass;
        massSet = mass;
    }

    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static bool SameTint(Color a, Color b) => SameBits(a.R, b.R) && SameBits(a.G, b.G) && SameBits(a.B, b.B) && SameBits(a.A, b.A);

    /// <summary>
    /// The damage entry of bullets, damage boxes and fire. Every point dealt is credited as score,
    /// capped at the health left, so a zombie killed from full health is worth its starting health.
    /// </summary>
    public void TakeDamage(float dmg, float knockback, bool bloodparticles)
    {
        var perks = PerkManager.mainPM?.ActivePerk;
        var stoppingForce = perks != null && perks.Length > 1 && perks[1];
        var incendiary = perks != null && perks.Length > 5 && perks[5];

        if (stoppingForce)
        {
            dmg = NumberText.RoundProduct(dmg, 1.3f);
            Log.Info(DamageLine((int)dmg));
        }
        if (incendiary) { OnFire += 0.2f; burnedBy = CombatFeed.DealtBy; }

        float dealt;
        if (dmg > hp)
        {
            // Overkill: only the health left counts, and a killing blow pushes nothing back.
            CreditScore(hp);
            dealt = hp;
        }
        else
        {
            // Heavier zombies are pushed back less.
            var k = knockback / ((hp + 50f) / 100f);
            speed -= stoppingForce ? k * 2.5f : k;
            CreditScore(dmg);
            dealt = dmg;
        }

        hg = hitGlow;
        hp -= dealt;
        CombatFeed.Hit(this, dealt);

        if (bloodparticles && BloodOn()) BloodSpurt?.Play();
    }

    // Step 8 of the physics step: fire and stun count down, slow the zombie and burn it.
    void BurnAndStun()
    {
        var dt = Time.Step;
        if (OnFire < 0f) OnFire = 0f;
        else if (OnFire > 0f) OnFire -= dt;

        Stun -= dt;
        if (Stun > 0f || OnFire > 0f) speed = moveSpeed * 0.5f;

        // A zombie without a fire effect is only slowed.
        if (FireFX == null) return;
        if (OnFire > 0f)
        {
            if (!FireFX.IsPlaying) FireFX.Play();
            fireStopped = false;
            fht -= dt;
            if (FireColorTint < 1f) FireColorTint += 3f * dt;
            if (fht <= 0f)
            {
                fht = FireHitTicker;
                CombatFeed.DealtBy = burnedBy;
                TakeDamage(FireDmg, 0f, false);
            }
        }
        else
        {
            // Only this rule plays the fire: once stopped it stays stopped until it burns again.
            if (!fireStopped)
            {
                FireFX.Stop();
                fireStopped = true;
            }
            if (FireColorTint > 0f) FireColorTint -= dt;
        }
    }

    // Step 13: the zombie is gone; its effects outlive it and the kill is counted.
    void Die()
    {
        if (IsBombie)
        {
            // The blast sounds on the explosives' source, which outlives the zombie.
            Enemy_Sound_Generator = FindWithTag("EXPAudio")?.Get<AudioSource>();
            if (Bomb != null)
            {
                BombObj = Spawn(Bomb, Transform.Position, 0f);
                BombObj.GetInChildren<ParticleEffect>()?.Play();
            }
        }
        else Enemy_Sound_Generator?.Stop();

        if (ShatFX != null)
        {
            ShatFX.StartColor = MiniZombieDefaultColor;
            ShatFX.Play();
        }
        ShatFX?.Object.Get<BloodSpurtScript>()?.Delete();
        BloodSpurt?.Object.Get<BloodSpurtScript>()?.Delete();

        if (ZM != null) ZM.TotalZombiesAlive -= 1f;
        if (playerCharacter != null) playerCharacter.KillCount += 1f;
        CombatFeed.Killed(this);
        Enemy_Sound_Generator?.PlayOnce(deathSound, 1f);
        ZM?.IncreaseXp(ExperienceDrop);
        if (GameControl.control != null) GameControl.control.experience += ExperienceDrop;

        Remove(Object);
    }

    // ---- contacts ----
    // The engine reports the first step of a touch as a begin and later ones as stays; the rules
    // that act "every step while touching" run on both, so a touch of n steps counts n times.

    protected override void OnTriggerBegin(Collider other)
    {
        var o = other.Object;
        ExplosionHit(o);
        if (o.CompareTag("FFExplosion")) BlastHit(o);
        WhileInArea(o);
    }

    protected override void OnTriggerStay(Collider other) => WhileInArea(other.Object);

    protected override void OnContactBegin(Collider other)
    {
        var o = other.Object;
        MeleeHit(o);
        WhileTouching(o);
    }

    protected override void OnContactStay(Collider other) => WhileTouching(other.Object);

    // Every step another object's trigger area overlaps this zombie; one object can match several rules.
    void WhileInArea(SceneObject o)
    {
        if (o.CompareTag("ShoveShield"))
        {
            // Thrown back at full knockback speed next step; the next bite waits at least half a second.
            hd = 0.5f;
            moveSpeed = -MaxKnockback;
        }

        TriggerClaymore(o);

        var box = o.Get<AoE>();
        if (box != null && box.IsActive)
        {
            var blood = true;
            var by = box.ObjectParent?.Get<Weapon>()?.WeaponName;
            if (o.CompareTag("Flammable"))
            {
                // A fire box burns instead of making the zombie bleed.
                OnFire += 0.15f;
                burnedBy = by;
                blood = false;
            }
            CombatFeed.DealtBy = by;
            TakeDamage(box.DamageValue, box.KnockbackValue, blood);
            var impact = FindWithTag("ImpactSoundGen")?.Get<AudioSource>();
            if (impact != null)
            {
                impact.Stop();
                impact.PlayOnce(Enemy_Impact_Sound, ImpactAmplifier);
            }
        }
    }

    // A blast that hurts both sides, once per touch: no perk, no knockback, no blood.
    void BlastHit(SceneObject o)
    {
        var blast = o.Get<BloodSpurtScript>();
        if (blast == null) return;
        var dealt = MathF.Min(hp, blast.ExplosiveDmg);
        CreditScore(dealt);
        hp -= blast.ExplosiveDmg;
        hg = hitGlow * 2f;
        if (dealt > 0f)
        {
            CombatFeed.DealtBy = "Bombie blast";
            CombatFeed.Hit(this, dealt);
        }
    }

    // Every step of a solid touch: only a living player is bitten.
    void WhileTouching(SceneObject o)
    {
        var victim = o.Get<PlayerCharacter>();
        if (victim != null && !victim.IsDead) Bite(victim);
    }

    // The claymore and rocket trigger: set off an armed explosive at most once per five steps.
    void TriggerClaymore(SceneObject other)
    {
        var ex = other.Get<Explosion>();
        if (ex == null || !ex.IsClaymore || ex.InitialDelay > 0f || ex.Explode || ExplosionImmunity > 0f) return;
        ex.Explode = true;
        if (!ex.IsRocket) ex.ExplosionAS?.PlayOnce(ex.TriggeredSFX, 1f);
        ExplosionImmunity = 5f;
    }

    // The blast of an explosive, once per touch of its blast area: damage, no knockback, no blood.
    void ExplosionHit(SceneObject other)
    {
        if (!other.CompareTag("Explosive")) return;
        var ex = other.Get<Explosion>();
        if (ex == null || !ex.Explode) return;
        if (ex.WillStun) Stun = 4f;
        CombatFeed.DealtBy = other.Name;
        TakeDamage(ex.ExplosionDamage, 0f, false);
    }

    // A swing of the melee weapon: bypasses TakeDamage, so no perk multiplier and no fire.
    // Strong zombies shrug it off unless BoostedBash is active.
    void MeleeHit(SceneObject other)
    {
        var melee = other.Get<MeleeWeapon>();
        if (melee == null) return;
        if (hp > MeleeWeapon.StrongHealth && !MeleeWeapon.BoostedBash()) return;
        var dealt = MathF.Min(hp, melee.DamageDealt);
        CreditScore(dealt);
        melee.PlayMeleeSound();
        hp -= melee.DamageDealt;
        CombatFeed.DealtBy = melee.HeldName.Length > 0 ? melee.HeldName : null;
        CombatFeed.Hit(this, dealt);
        if (hp <= 0f && playerCharacter != null) playerCharacter.MeleeKillCount += 1f;
        speed = -KnockbackAmount;
        if (BloodOn()) BloodSpurt?.Play();
        hg = hitGlow * 2f;
    }

    // The bite, every step of touching a living player once the bite timer has run out.
    void Bite(PlayerCharacter victim)
    {
        hd -= Time.Step;
        if (hd > 0f || victim.II > 0f || victim.ReviveImmortality > 0f) return;

        if (IsBombie)
        {
            // A bombie bites nothing: it scores its health for the player and blows up next step.
            hd = 100000000f;
            CreditScore(hp);
            hp = 0f;
            return;
        }

        if (IsGiant && hp > 200f)
        {
            Enemy_Sound_Generator?.PlayOnce(attackSoundHeavy, 1f);
            var from = victim.Transform.Position - Transform.Position;
            victim.knockDirection = from;
            victim.knockbackPower = victim.knockbackMulti;
        }
        else Enemy_Sound_Generator?.PlayOnce(attackSound, 1f);

        if (victim.Shield > 0f)
        {
            // A bite the shield takes, even in part, does not hold back regeneration.
            if (victim.Shield < Damage)
            {
                victim.Health -= Damage - victim.Shield;
                victim.Shield = 0f;
            }
            else victim.Shield -= Damage;
        }
        else
        {
            victim.raht = victim.RegenAfterHitDelay;
            victim.Health -= Damage;
        }

        victim.Hit = true;
        if (Damage > victim.FlashAmount) victim.TFlashAmount = Damage;
        victim.PlayerDMGFlash = 1f;
        victim.ttfof = victim.TimeTilForceOffFlash;

        victim.II = victim.ImmuneInterval;
        hd = hitDelay;
        if (Sludge != null) victim.SludgeAmount = 40f;
        CombatFeed.Bitten(this);
    }

    void CreditScore(float amount) => ZM?.IncreaseScore(amount);

    bool BloodOn() => PlayerSettings.Blood(Prefs);

    // The damage log line, rebuilt only when the value changes: one pair a thread, so games on
    // other threads never hand this one their line.
    [ThreadStatic] static int lastLoggedDamage;
    [ThreadStatic] static string? lastDamageLine;

    static string DamageLine(int dmg)
    {
        if (lastDamageLine == null || dmg != lastLoggedDamage)
        {
            lastLoggedDamage = dmg;
            lastDamageLine = "Your cur dmg is " + NumberText.Int(dmg);
        }
        return lastDamageLine;
    }

    /// <summary>
    /// A rotation about the axis out of the screen as a unit quaternion: z = sin(a/2), w = cos(a/2).
    /// Angles are kept in (−180, 180], so target and current share one sign convention.
    /// </summary>
    static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The same direction as an angle in (−180, 180].</summary>
    static float WrapAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>Turns the short way from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/> degrees.</summary>
    static float TurnToward(float from, float to, float maxStep)
    {
        var delta = WrapAngle(to - from);
        if (MathF.Abs(delta) <= maxStep) return WrapAngle(to);
        return WrapAngle(from + (delta > 0f ? maxStep : -maxStep));
    }
}
