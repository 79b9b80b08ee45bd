using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The player character. Its physics step is one of the two heartbeats of a run: every block of
/// the character's rules runs here, in one fixed order, so health, display, camera and death
/// blocks all see the same state each step.
/// </summary>
public sealed class Player : Behaviour
{
    // ---- movement and aiming ----
    /// <summary>True: the move stick walks. False: the keyboard (W, A, S, D) walks.</summary>
    public bool IsMobile = true;
    public float XDir, YDir;
    public float MoveRunSpeed = 5f;
    /// <summary>Speed while aiming, and the floor of the speed outside slime.</summary>
    public float MoveAimSpeed = 3.4f;
    public float MoveSlimeSpeed = 1.8f;
    /// <summary>Slime counter in physics steps: 5 on every step of slime contact, minus 1 per step.</summary>
    public float InSlime;
    public float MoveSpeedWMelee = 4.2f;
    public float MoveShiftIncrement = 0.1f;
    public float MoveSpeed = 5f;
    /// <summary>Push direction and length, written by whatever pushes the character.</summary>
    public Vector2 knockDirection;
    public float knockbackPower;
    /// <summary>Strength a push starts with, and its decay per second.</summary>
    public float knockbackMulti = 0.08f;
    public VirtuaJoystick? MoveJoystick, AimJoystick;
    public float AxeTurnSpeed = 1f;
    public float TurnSpeed = 1f;
    public float PosShiftIncrement = 1f;
    /// <summary>Identity of the stick dragged last.</summary>
    public string CurrentJoystickInput = "";
    /// <summary>Aim blend: 0 running pose, 1 aiming (weapons are live from 1). Not clamped.</summary>
    public float Pos;
    public Transform? Arrow;
    public Transform? ArrowObjective;
    public Transform? AimPosition, RunPosition;
    public Transform? WeaponPivot;
    /// <summary>The held gun, or null.</summary>
    public SceneObject? WeaponScript;
    public Vector2 dir;
    /// <summary>The input gate is closed: time stands still until a stick is pressed.</summary>
    public bool RequireInputToMove;
    public SceneObject? RequireInputPrompt;
    public PauseMenu? PauseM;
    public bool RequireMovementFromResume;

    // ---- health, hazards and guns in hand ----
    /// <summary>Strength of the full-screen damage flash; its opacity is a 35th of it.</summary>
    public float FlashAmount;
    /// <summary>The strength the flash climbs to.</summary>
    public float TFlashAmount;
    public UiImage? DFlash;
    /// <summary>Strength of the full-screen slime overlay; its opacity is a 35th of it.</summary>
    public float SludgeAmount;
    public UiImage? DSludge;
    public float MaxHealth = 100f;
    public float Health = 100f;
    /// <summary>Health value the bar shows; closes on a fall, jumps on a rise.</summary>
    public float curHBPos = 9999f;
    public float HBDrainSpeed = 5f;
    public UiImage? HealthPercentBar;
    /// <summary>Taken before health by every hit.</summary>
    public float Shield;
    public float HealthRegen = 1f;
    public float RegenAfterHitDelay = 4f;
    /// <summary>Seconds to the next regeneration tick; counts down without limit.</summary>
    public float raht;
    public float RegenInterval = 0.25f;
    /// <summary>Fast regeneration, on during intermissions.</summary>
    public bool SpeedRegen;
    public float SpeedRegenInterval = 0.25f;
    public UiText? HealthValue, ShieldValue;
    public SceneObject? ShieldObject;
    public Sprite[] ShieldPlayerGraphic = [];
    public float[] MaxAlphaShieldGraphic = [];
    public float ShieldFadeMultiplier = 1f;
    /// <summary>Current opacity of each shield sprite.</summary>
    public float[] svd = [];
    /// <summary>Damage one friendly explosion deals to the character (its own value, not the blast's).</summary>
    public float ExplosionDamage = 35f;
    /// <summary>Immune time after a hit: long enough for a new player caught in a crowd to break out.</summary>
    public float ImmuneInterval = 0.4f;
    /// <summary>Immune timer: enemies cannot hurt the character while it is above 0.</summary>
    public float II;
    public double DeadZone_TimeTilDegen = 5d;
    public float DZ_DamageInterval = 0.5f;
    /// <summary>Holder of guns lying on the ground.</summary>
    public SceneObject? Free;
    public WeaponManager? WM;
    public OpacityGroup? DeadZoneAlert;
    /// <summary>Dead-zone alert, 0..1; the zone only hurts while it is full.</summary>
    public double CurAlphaOfDZAlert;
    public float dzdi;
    /// <summary>Grace counter in physics steps: 15 while in the dead zone, minus 1 per step.</summary>
    public float CurInDZ;
    public Sprite? PlayerSR;
    /// <summary>Red body tint strength, 0..1.</summary>
    public float PlayerDMGFlash;
    /// <summary>Dead zone and spit no longer hurt (set when leaving the scene).</summary>
    public bool Immortal;
    /// <summary>The screen flash is climbing.</summary>
    public bool Hit;
    /// <summary>After a revive: enemies and friendly explosions cannot hurt while it is above 0.</summary>
    public float ReviveImmortality;
    public float TimeTilForceOffFlash = 2f;
    public float ttfof;
    public AudioSource? SizzleAS;
    public float spit;
    public bool InSpit;

    // ---- progression and heads-up display ----
    public float KillCount;
    public float MeleeKillCount;
    public SoundClip? LevelUpSound;
    public UiText? Level;
    public UiText? TargetXp_Text;
    public UiText? GemBonus_Text;
    /// <summary>Experience bar, 190 units long.</summary>
    public UiRect? XpBar;
    public float TargetXp;
    public float GemBonus;
    /// <summary>Background of the gun line; its object is shown and hidden.</summary>
    public UiRect? WeaponInfoBG;
    /// <summary>Width of one character of the gun line.</summary>
    public float WeaponInfoFontSize;
    public SceneObject? ObjectFinder;
    public WorldText? ObjText;
    public WorldText? EnemyTextDist;
    public SceneObject? closest;
    public float ArrowLerpSpeed = 0.25f;
    public UiText? WeaponInfoDisplayer;
    /// <summary>Guns found by the last search (kept and refilled, never reallocated).</summary>
    public List<SceneObject> gos = new();
    /// <summary>Special zombies found by the last search.</summary>
    public List<SceneObject> NearestSpecials = new();
    public SceneObject? EnemyFinder;
    public ZombieManager? ZM;

    // ---- camera zoom ----
    public Camera? Cam;
    public float ZoomInOutSpeed = 2f;
    public float IntermissionZoom = 5.5f;
    public float MinZoom = 2.5f;
    public float MoveSpeedCamDivider = 1.4f;
    /// <summary>The zoom now; a run opens zoomed out this far.</summary>
    public float curZoom = 8f;
    public float ZoomOutIntermissionTime = 2f;
    public float TargetOrtho;

    // ---- death and revive ----
    public UiText? KillCounter;
    public AudioSource? GenericAudioSource;
    public SoundClip? GameOverSound;
    public AudioSource? Weapon_Sound_Generator;
    public OpacityGroup? MainScreen;
    public Template? Tombstone;
    public Sprite? PlayerImg;
    public bool IsDead;
    public float EndFadeSpeed = 0.5f;
    public OpacityGroup? DeathScreen;
    /// <summary>Death screen opacity; grows without limit (the widget stops at 1).</summary>
    public float a;
    public Sprite[] SpritesHiddenOnX = [];
    public float TimeToRevive = 5f;
    public OpacityGroup? ReviveScreen;
    /// <summary>One revive per run.</summary>
    public bool CanRevive = true;
    /// <summary>Revive time left; the run is over when dead and this is 0 or less.</summary>
    public float ttr;
    public float rsa;
    public float RevFadeSpeed = 1f;
    public UiRect? RevBar;
    public float RevBarLength;
    public float GemRevivePrice = 10f;
    public UiImage? GemPurchase;
    public SoundClip? ReviveSound;
    public SceneObject? ForceField;

    // ---- adverts ----
    /// <summary>The scene's advert component.</summary>
    public PlayAd? AdMachine;
    /// <summary>Seconds of play between two plain adverts.</summary>
    public float TimeTilAdShow = 240f;

    /// <summary>Shows a plain advert once enough play time has passed since the last one.</summary>
    public void _TestAdShow()
    {
        if (Prefs.GetFloat(PrefKeys.AdTimer) > TimeTilAdShow)
        {
            ShowDefaultAd();
            Prefs.SetFloat(PrefKeys.AdTimer, 0f);
        }
    }

    /// <summary>Starts a damage flash of the given strength.</summary>
    public void SetDFlash(float Damage)
    {
        Hit = true;
        if (Damage > FlashAmount) TFlashAmount = Damage;
        PlayerDMGFlash = 1f;
        ttfof = TimeTilForceOffFlash;
    }

    /// <summary>Drops the held gun; for good (untagged, faded, removed) with <paramref name="PermaDrop"/>.</summary>
    public void DropItem(bool PermaDrop)
    {
        var held = WeaponScript;
        if (held == null) return;
        var gun = GunOf(held);
        if (PermaDrop)
        {
            if ((gun == null || !gun.IsLimited) && WM != null) WM.CurWeapons -= 1f;
            // Untagged, it is no longer a gun for pickup or for the gun pointer.
            held.Tag = "Untagged";
            Remove(held, 1.5f);
            if (gun != null) gun.FadeOut = true;
        }
        MoveAimSpeed = MoveRunSpeed;
        var barHolder = gun?.ReloadBar?.Transform.Parent;
        if (barHolder != null) barHolder.Object.Visible = false;
        held.Transform.SetParent(Free?.Transform);
        if (gun != null)
        {
            gun.CanBePickedUp = gun.PickupCooldown;
            gun.Equipped = false;
        }
        WeaponScript = null;
    }

    /// <summary>Revive button: "Ad", "Gems" or "AdCompleted" (from the advert flow).</summary>
    public void RetryWave(string PaymentMethod)
    {
        // Once the countdown is over the run has been ended and posted; a late press must not
        // take gold or bring the character back.
        if (!IsDead || !CanRevive || ttr <= 0f) return;
        switch (PaymentMethod)
        {
            case "Ad":
                ShowRewardedAd();
                break;
            case "Gems":
                var gc = GameControl.control;
                if (gc != null && gc.gold > GemRevivePrice)
                {
                    gc.gold -= GemRevivePrice;
                    ResetEverything();
                }
                break;
            case "AdCompleted":
                ResetEverything();
                break;
        }
    }

    /// <summary>Ends the revive offer: the death screen follows on the next step.</summary>
    public void CancelRevive() => ttr = 0f;

    /// <summary>The revive: full health, time held until a stick is touched, three seconds of protection.</summary>
    public void ResetEverything()
    {
        IsDead = false;
        CanRevive = false;
        ReviveImmortality = 3f;
        Health = MaxHealth;
        CloseInputGate();
        rsa = 0f;
        GenericAudioSource?.PlayOnce(ReviveSound, 1f);
        SetBodyShown(true);
    }

    // ---------------------------------------------------------------- contacts

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.CompareTag("FFExplosion")) FriendlyExplosion(other);
        Overlapping(other);
    }

    protected override void OnTriggerStay(Collider other) => Overlapping(other);

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Object.CompareTag("HurtZone")) InSpit = false;
    }

    // Every step of overlap, the first one included.
    void Overlapping(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag("SlowZone")) InSlime = 5f;
        else if (o.CompareTag("HurtZone"))
        {
            InSpit = true;
            PlayerDMGFlash = 1f;
        }
        else if (o.CompareTag("Deadzone"))
        {
            CurInDZ = 15f;
            CurAlphaOfDZAlert += Time.Step / DeadZone_TimeTilDegen;
        }
        else if (o.CompareTag("Weapon")) TryPickUp(o);
    }

    // The only blast that hurts the player is the one a dying bombie leaves.
    const string BlastCause = "a Bombie's blast";

    void FriendlyExplosion(Collider other)
    {
        if (ReviveImmortality > 0f) return;
        var area = other as CircleCollider ?? other.Object.Get<CircleCollider>();
        if (area != null)
        {
            // A second area of the character meeting the same blast in this step is not a second hit.
            if (!area.Enabled) return;
            area.Enabled = false;
        }
        if (Shield > 0f)
        {
            // A shield takes the blast; no flash, no immune time and regeneration goes on.
            if (Shield < ExplosionDamage)
            {
                Health -= ExplosionDamage - Shield;
                Shield = 0f;
                CombatFeed.Hurt(BlastCause);
            }
            else Shield -= ExplosionDamage;
            return;
        }
        raht = RegenAfterHitDelay;
        Health -= ExplosionDamage;
        CombatFeed.Hurt(BlastCause);
        SetDFlash(ExplosionDamage);
        II = ImmuneInterval;
    }

    void TryPickUp(SceneObject o)
    {
        if (WeaponScript != null) return;
        var gun = GunOf(o);
        if (gun == null) return;
        if (gun.CanBePickedUp <= 0f)
        {
            WeaponScript = gun.Object;
            if (WeaponPivot != null) gun.Transform.SetParent(WeaponPivot);
            gun.Equipped = true;
            MoveAimSpeed = gun.AimSpeed;
        }
        else
        {
            // Reset on every step of contact: the gun is only taken after the character has been off it.
            gun.CanBePickedUp = gun.PickupCooldown;
        }
    }

    static Weapon? GunOf(SceneObject o) => o.Get<Weapon>() ?? o.GetInParents<Weapon>();

    protected override void OnStart()
    {
        // The wave director is found by its tag when the scene does not hand it over.
        if (ZM == null) ZM = FindWithTag("ZM")?.Get<ZombieManager>();
    }

    // The blocks run in one fixed order; health, display and death blocks see the same state each step.
    protected override void OnStep()
    {
        Timers();
        DamageFlash();
        SlimeOverlay();
        CameraZoom();
        ExperienceAndLevel();
        WeaponInfoBackground();
        BodyTintAndHealthBar();
        SpeedFloor();
        DeadZoneAndSpit();
        RegenTimersAndHealthText();
        ShieldDisplay();
        Regeneration();
        DeathCheck();
        SpecialZombiePointer();
        if (IsDead)
        {
            // A dead character keeps its last facing and pose.
            DeadOrReviveScreen();
            return;
        }
        HideDeathScreen();
        WeaponInfoOrGunPointer();
        ThrowAwayEmptyGun();
        if (WeaponScript == null) MoveAimSpeed = MoveSpeedWMelee;
        if (MoveSpeed > MoveRunSpeed) MoveSpeed = MoveRunSpeed;
        AimBlendAndSpeed();
        WeaponPivotPose();
        WalkingDirection();
        Knockback();
        Transform.Position += dir * MoveSpeed * Time.Step;
        Turn();
        ChaseFacingPoint();
        PlaceAimPoint();
    }

    protected override void OnFrame()
    {
        AdTimer();
        ForceFieldDisplay();
        InputGate();
    }

    // ---------------------------------------------------------------- step blocks

    void Timers()
    {
        var dt = Time.Step;
        ttfof -= dt;
        InSlime -= 1f;
        ReviveImmortality -= dt;
    }

    void DamageFlash()
    {
        var dt = Time.Step;
        // Intermissions heal fast; the flash does not climb then.
        if (SpeedRegen) Hit = false;
        if (Hit)
        {
            if (FlashAmount < TFlashAmount) FlashAmount += 130f * dt;
            if (FlashAmount > TFlashAmount) Hit = false;
        }
        else if (FlashAmount > 0f) FlashAmount -= 100f * dt;
        if (FlashAmount < 0f) FlashAmount = 0f;
        if (ttfof <= 0f)
        {
            TFlashAmount = 0f;
            Hit = false;
        }
        if (DFlash != null) DFlash.Tint = new Color(1f, 1f, 1f, FlashAmount / 35f);
    }

    void SlimeOverlay()
    {
        SludgeAmount -= 50f * Time.Step;
        if (SludgeAmount < 0f) SludgeAmount = 0f;
        if (DSludge != null) DSludge.Tint = new Color(0f, 0f, 0f, SludgeAmount / 35f);
    }

    void CameraZoom()
    {
        if (Cam != null) Cam.OrthographicSize = curZoom;
        var change = ZoomInOutSpeed * Time.Step;
        if (curZoom < TargetOrtho) curZoom += change;
        // Tested after the rise, so the zoom settles just under its target instead of crossing it.
        if (curZoom > TargetOrtho) curZoom -= change;

        if (ZM != null && ZM.Intermission > ZoomOutIntermissionTime)
        {
            TargetOrtho = IntermissionZoom;
            return;
        }
        TargetOrtho = MinZoom + MoveSpeed / MoveSpeedCamDivider;
        var perks = PerkManager.mainPM?.ActivePerk;
        if (perks != null && perks.Length > 2 && perks[2]) TargetOrtho += 2f;
    }

    void ExperienceAndLevel()
    {
        var gc = GameControl.control;
        if (gc == null) return;
        TargetXp = gc.level * 13f + 50f;
        GemBonus = gc.level * 0.5f + 15f;
        // One level per step at most; a bigger surplus rises on the next steps. Both values above
        // belong to the level before the rise.
        if (gc.experience >= TargetXp)
        {
            gc.level += 1f;
            gc.experience -= TargetXp;
            gc.gold += NumberText.Round(GemBonus);
            GenericAudioSource?.PlayOnce(LevelUpSound, 1f);
            ZM?.LevelUpMsg();
        }

        var line = new TextLine(stackalloc char[64]);
        line.Add("Level ");
        line.AddGeneral(gc.level);
        line.WriteTo(Level);

        line = new TextLine(stackalloc char[64]);
        line.AddGeneral(gc.experience);
        line.Add("/");
        line.AddGeneral(TargetXp);
        line.WriteTo(TargetXp_Text);

        line = new TextLine(stackalloc char[32]);
        line.Add("+");
        line.AddGeneral(NumberText.Round(GemBonus));
        line.WriteTo(GemBonus_Text);

        if (XpBar != null) XpBar.OffsetMax = new Vector2(gc.experience / TargetXp * 190f - 190f, 0f);
    }

    void WeaponInfoBackground()
    {
        if (WeaponInfoBG == null) return;
        // The gun line as written by the previous step.
        var length = WeaponInfoDisplayer?.Chars.Length ?? 0;
        if (length > 0)
        {
            WeaponInfoBG.Object.Visible = true;
            WeaponInfoBG.AnchoredPosition = new Vector2(1125f - WeaponInfoFontSize * length, WeaponInfoBG.AnchoredPosition.Y);
        }
        else WeaponInfoBG.Object.Visible = false;
    }

    void BodyTintAndHealthBar()
    {
        if (PlayerSR != null) PlayerSR.Tint = new Color(1f, 1f - PlayerDMGFlash, 1f - PlayerDMGFlash, 1f);
        PlayerDMGFlash -= 2f * Time.Step;
        if (PlayerDMGFlash < 0f) PlayerDMGFlash = 0f;
        if (Health > MaxHealth) Health = MaxHealth;

        // A rise shows at once; a fall closes part of the gap per step and then snaps.
        var v = Health;
        if (curHBPos > Health) v = curHBPos - ((curHBPos - Health) * HBDrainSpeed + 0.1f);
        curHBPos = v;
        if (HealthPercentBar != null)
        {
            var fill = v / MaxHealth;
            HealthPercentBar.FillAmount = float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
        }
    }

    void SpeedFloor()
    {
        if (MoveSpeed < MoveAimSpeed && InSlime <= 0) MoveSpeed = MoveAimSpeed;
    }

    void DeadZoneAndSpit()
    {
        var dt = Time.Step;
        CurInDZ -= 1f;
        // The body tint shows the alert from the next step on.
        if (CurAlphaOfDZAlert > 0d) PlayerDMGFlash = (float)CurAlphaOfDZAlert;
        if (CurInDZ < 0f) CurAlphaOfDZAlert -= dt / DeadZone_TimeTilDegen;
        CurAlphaOfDZAlert = Math.Clamp(CurAlphaOfDZAlert, 0d, 1d);

        // dzdi keeps falling below a full alert, so the first tick comes on the step it fills.
        dzdi -= dt;
        if (dzdi < 0f && CurAlphaOfDZAlert >= 1d && !Immortal && !IsDead)
        {
            dzdi = DZ_DamageInterval;
            Health -= 1f;
            CombatFeed.Hurt("the dead zone");
            raht = RegenAfterHitDelay;
        }
        if (SizzleAS != null) SizzleAS.Volume = (float)CurAlphaOfDZAlert;

        // A full alert takes over from spit.
        if (InSpit && CurAlphaOfDZAlert < 1d)
        {
            if (SizzleAS != null) SizzleAS.Volume = 1f;
            spit -= dt;
            TFlashAmount = 10f;
            if (spit < 0f && !Immortal)
            {
                spit = DZ_DamageInterval;
                Health -= 1f;
                CombatFeed.Hurt("spit");
                raht = RegenAfterHitDelay;
            }
        }
        if (DeadZoneAlert != null) DeadZoneAlert.Alpha = (float)CurAlphaOfDZAlert;
    }

    void RegenTimersAndHealthText()
    {
        raht -= Time.Step;
        II -= Time.Step;
        var line = new TextLine(stackalloc char[32]);
        line.AddGeneral(NumberText.Round(Health));
        line.WriteTo(HealthValue);
    }

    void ShieldDisplay()
    {
        var change = ShieldFadeMultiplier * Time.Step;
        var shown = Math.Min(ShieldPlayerGraphic.Length, svd.Length);
        for (var i = 0; i < shown; i++)
        {
            var sprite = ShieldPlayerGraphic[i];
            if (sprite != null) sprite.Tint = sprite.Tint.WithAlpha(svd[i]);
        }
        if (Shield > 0f)
        {
            if (ShieldObject != null) ShieldObject.Visible = true;
            var fading = Math.Min(svd.Length, MaxAlphaShieldGraphic.Length);
            for (var i = 0; i < fading; i++)
                if (svd[i] < MaxAlphaShieldGraphic[i]) svd[i] += change;
            var line = new TextLine(stackalloc char[32]);
            line.AddGeneral(NumberText.Round(Shield));
            line.WriteTo(ShieldValue);
        }
        else
        {
            for (var i = 0; i < svd.Length; i++)
                if (svd[i] > 0f) svd[i] -= change;
            if (ShieldObject != null) ShieldObject.Visible = false;
        }
    }

    void Regeneration()
    {
        if (raht <= 0f && Health < MaxHealth && !IsDead)
        {
            // May pass the maximum by less than one tick until the cap of the next step.
            Health += HealthRegen;
            raht = SpeedRegen ? SpeedRegenInterval : RegenInterval;
        }
    }

    void DeathCheck()
    {
        if (Health > 0f || IsDead) return;
        var at = PlayerImg != null ? PlayerImg.Transform.Position : Transform.Position;
        SetBodyShown(false);
        if (Tombstone != null) Spawn(Tombstone, at, 0f);
        Health = 0f;
        IsDead = true;
        Pos = 0f;
        if (Weapon_Sound_Generator != null)
        {
            Weapon_Sound_Generator.Stop();
            Weapon_Sound_Generator.PlayOnce(GameOverSound, 1f);
        }
    }

    // The body, the extra sprites and the held gun's sprite go together at death and revive.
    void SetBodyShown(bool shown)
    {
        if (PlayerImg != null) PlayerImg.Enabled = shown;
        foreach (var sprite in SpritesHiddenOnX)
            if (sprite != null) sprite.Enabled = shown;
        var gunSprite = WeaponScript?.Get<Sprite>();
        if (gunSprite != null) gunSprite.Enabled = shown;
    }

    void SpecialZombiePointer()
    {
        NearestSpecials.Clear();
        Runtime.FindAllWithTag("Special", NearestSpecials);
        if (NearestSpecials.Count == 0)
        {
            if (EnemyFinder != null) EnemyFinder.Visible = false;
            return;
        }
        if (EnemyFinder != null) EnemyFinder.Visible = true;
        closest = HudPointer.Nearest(NearestSpecials, Transform.Position);
        HudPointer.Point(EnemyFinder, EnemyTextDist, closest, Transform.Position, ArrowLerpSpeed);
    }

    void DeadOrReviveScreen()
    {
        var dt = Time.Step;
        if (ttr <= 0f)
        {
            // The run is over.
            _TestAdShow();
            HideReviveScreen(); // one screen at a time
            if (DeathScreen != null) DeathScreen.Object.Visible = true;
            var line = new TextLine(stackalloc char[32]);
            line.AddGeneral(KillCount);
            line.WriteTo(KillCounter);
            if (DeathScreen != null) DeathScreen.Alpha = a;
            if (MainScreen != null) MainScreen.Alpha = 1f - a;
            a += EndFadeSpeed * dt;
            return;
        }
        if (!CanRevive)
        {
            // A second death: no offer, the death screen starts on the next step.
            ttr = -1f;
            return;
        }
        if (ReviveScreen != null)
        {
            ReviveScreen.Object.Visible = true;
            ReviveScreen.Alpha = rsa;
        }
        rsa += RevFadeSpeed * dt;
        ttr -= dt;
        if (RevBar != null) RevBar.OffsetMax = new Vector2(-RevBarLength + RevBarLength * ttr / TimeToRevive, 0f);
        if (GemPurchase != null)
        {
            var gc = GameControl.control;
            var affordable = gc != null && gc.gold > GemRevivePrice;
            GemPurchase.Tint = affordable ? new Color(1f, 1f, 1f, 1f) : new Color(0.6f, 0.6f, 0.6f, 1f);
            // The button it sits on looks as dead as it is.
            if (GemPurchase.Object.GetInParents<Button>() is { } button) button.Interactable = affordable;
        }
    }

    void HideDeathScreen()
    {
        if (DeathScreen != null) DeathScreen.Object.Visible = false;
    }

    void WeaponInfoOrGunPointer()
    {
        if (WeaponScript != null)
        {
            var gun = GunOf(WeaponScript);
            var line = new TextLine(stackalloc char[96]);
            if (gun != null)
            {
                line.Add(gun.WeaponName);
                line.Add(": ");
                line.AddGeneral(gun.Ammo);
                if (!gun.NoMaxDisplay)
                {
                    line.Add("/");
                    line.AddGeneral(gun.MaxAmmo);
                    if (gun.SpareClips > 0f)
                    {
                        line.Add(" x");
                        line.AddGeneral(gun.SpareClips);
                    }
                }
            }
            line.WriteTo(WeaponInfoDisplayer);
            if (ObjectFinder != null) ObjectFinder.Visible = false;
            return;
        }

        if (WeaponInfoDisplayer != null && !WeaponInfoDisplayer.Chars.IsEmpty) WeaponInfoDisplayer.Text = "";
        gos.Clear();
        Runtime.FindAllWithTag("Weapon", gos);
        if (gos.Count == 0)
        {
            if (ObjectFinder != null) ObjectFinder.Visible = false;
            return;
        }
        if (ObjectFinder != null) ObjectFinder.Visible = true;
        closest = HudPointer.Nearest(gos, Transform.Position);
        HudPointer.Point(ObjectFinder, ObjText, closest, Transform.Position, ArrowLerpSpeed);
    }

    void ThrowAwayEmptyGun()
    {
        if (WeaponScript == null) return;
        var gun = GunOf(WeaponScript);
        // A gun with spare clips left reloads itself.
        if (gun != null && gun.Ammo <= 0f && gun.SpareClips <= 0f) DropItem(true);
    }

    void AimBlendAndSpeed()
    {
        if (AimJoystick != null && AimJoystick.IsPressed)
        {
            if (Pos < 1f) Pos += PosShiftIncrement;
            // Aiming treats InSlime 0 as out of slime.
            var target = InSlime > 0 ? MoveSlimeSpeed : MoveAimSpeed;
            if (MoveSpeed > target) MoveSpeed -= MoveShiftIncrement;
            return;
        }
        if (Pos > 0f) Pos -= PosShiftIncrement;
        if (InSlime < 0)
        {
            if (MoveSpeed < MoveRunSpeed) MoveSpeed += MoveShiftIncrement;
        }
        else if (MoveSpeed > MoveSlimeSpeed)
        {
            // Running treats InSlime 0 as still in slime.
            MoveSpeed -= MoveShiftIncrement;
        }
    }

    void WeaponPivotPose()
    {
        if (WeaponPivot == null || RunPosition == null || AimPosition == null) return;
        var t = Math.Clamp(Pos, 0f, 1f);
        WeaponPivot.Position = Vector2.Lerp(RunPosition.Position, AimPosition.Position, t);
        WeaponPivot.Rotation = BlendRotation(RunPosition.Rotation, AimPosition.Rotation, t);
    }

    void WalkingDirection()
    {
        dir = Vector2.Zero;
        if (IsMobile)
        {
            if (MoveJoystick != null && MoveJoystick.InputDirection != Vector2.Zero) dir = MoveJoystick.InputDirection;
            return;
        }
        // W wins over S and A over D; a diagonal is not normalised.
        YDir = Input.IsDown(Key.W) ? 1f : Input.IsDown(Key.S) ? -1f : 0f;
        XDir = Input.IsDown(Key.A) ? -1f : Input.IsDown(Key.D) ? 1f : 0f;
        dir = new Vector2(XDir, YDir);
    }

    void Knockback()
    {
        // Per step, no step-time factor: a push lasts one second whatever its strength.
        Transform.Position += knockDirection * knockbackPower;
        if (knockbackPower > 0f) knockbackPower -= knockbackMulti * Time.Step;
        else knockbackPower = 0f;
    }

    void Turn()
    {
        if (Arrow == null) return;
        var v = Arrow.Position - Transform.Position;
        Transform.Rotation = v == Vector2.Zero ? 0f : MathF.Atan2(v.Y, v.X) * 57.29578f;
    }

    void ChaseFacingPoint()
    {
        if (Arrow == null || ArrowObjective == null) return;
        var fraction = WeaponScript == null && Pos > 0.1f ? AxeTurnSpeed : TurnSpeed;
        Arrow.Position = Vector2.Lerp(Arrow.Position, ArrowObjective.Position, Math.Clamp(fraction, 0f, 1f));
    }

    void PlaceAimPoint()
    {
        if (ArrowObjective == null) return;
        var aimIdle = AimJoystick == null || AimJoystick.InputDirection == Vector2.Zero;
        var source = CurrentJoystickInput == "Move" && aimIdle ? MoveJoystick : AimJoystick;
        var offset = source != null ? source.IDA : Vector2.Zero;
        ArrowObjective.Position = Transform.Position + offset;
    }

    // ---------------------------------------------------------------- frame blocks

    void AdTimer()
    {
        // Paused frames add nothing, so they leave the store untouched.
        if (Time.Delta != 0f) Prefs.SetFloat(PrefKeys.AdTimer, Prefs.GetFloat(PrefKeys.AdTimer) + Time.Delta);
    }

    void ForceFieldDisplay()
    {
        if (ForceField == null) return;
        var sprite = ForceField.Get<Sprite>();
        if (ReviveImmortality > 1f)
        {
            ForceField.Visible = true;
            if (sprite != null) sprite.Tint = new Color(0f, 1f, 1f, 0.5f);
        }
        else if (sprite != null) sprite.Tint = new Color(0f, 1f, 1f, ReviveImmortality * 0.5f);
        if (ReviveImmortality < 0f) ForceField.Visible = false;
    }

    /// <summary>Closes the input gate: time stands still from now until a stick is pressed.</summary>
    public void CloseInputGate()
    {
        RequireInputToMove = true;
        if (RequireInputPrompt != null) RequireInputPrompt.Visible = true;
        Time.Hold(this);
    }

    void InputGate()
    {
        // The gate holds time exactly while it is closed, whoever closed or opened it; what others
        // hold (a pause screen, an advert) stays theirs.
        if (!RequireInputToMove)
        {
            Time.Release(this);
            return;
        }
        HideReviveScreen();
        Time.Hold(this);
        if (MoveJoystick != null && MoveJoystick.IsPressed)
        {
            OpenGate();
            if (RequireMovementFromResume)
            {
                if (PauseM != null) PauseM.ResumeSounds();
                RequireMovementFromResume = false;
            }
        }
        // The aim stick opens the gate too but leaves the paused sounds for the move stick.
        if (AimJoystick != null && AimJoystick.IsPressed) OpenGate();
    }

    void OpenGate()
    {
        RequireInputToMove = false;
        if (RequireInputPrompt != null) RequireInputPrompt.Visible = false;
        Time.Release(this);
    }

    void HideReviveScreen()
    {
        if (ReviveScreen != null) ReviveScreen.Object.Visible = false;
    }

    // ---------------------------------------------------------------- adverts

    // The plain advert of the play-time test.
    void ShowDefaultAd() => AdMachine?.ShowDefaultAd();

    // The rewarded video for a revive; when watched to the end the advert flow calls RetryWave("AdCompleted").
    void ShowRewardedAd() => AdMachine?.ShowRewardedAd(PlayAd.Reason.Revive);

    /// <summary>
    /// Blend of two rotations about z (degrees) as unit quaternions, normalised, along the shorter
    /// arc; t is taken as given (callers clamp it). The two never cancel out: after the sign flip
    /// they are less than a half turn apart.
    /// </summary>
    internal static float BlendRotation(float fromDegrees, float toDegrees, float t)
    {
        var (sa, ca) = MathF.SinCos(fromDegrees * (MathF.PI / 360f));
        var (sb, cb) = MathF.SinCos(toDegrees * (MathF.PI / 360f));
        if (ca * cb + sa * sb < 0f) { sb = -sb; cb = -cb; }
        var w = ca + (cb - ca) * t;
        var z = sa + (sb - sa) * t;
        return MathF.Atan2(z, w) * (360f / MathF.PI);
    }
}
