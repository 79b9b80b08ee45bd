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
    public float MoveRunSpeed;
    /// <summary>Speed while aiming, and the floor of the speed outside slime.</summary>
    public float MoveAimSpeed;
    public float MoveSlimeSpeed;
    /// <summary>Slime counter in physics steps: 5 on every step of slime contact, minus 1 per step.</summary>
    public float InSlime;
    public float MoveSpeedWMelee;
    public float MoveShiftIncrement = 0.1f;
    public float MoveSpeed;
    /// <summary>Push direction and length, written by whatever pushes the character.</summary>
    public Vector2 knockDirection;
    public float knockbackPower;
    /// <summary>Strength a push starts with, and its decay per second.</summary>
    public float knockbackMulti;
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

    // ---- health (filled in with the health rules) ----
    public float raht;
    public bool SpeedRegen;

    // ---- progression and display (filled in with the display rules) ----
    public ZombieManager? ZM;

    // ---- camera zoom ----
    public Camera? Cam;
    public float ZoomInOutSpeed = 1f;
    public float IntermissionZoom = 3f;
    public float MinZoom = 3f;
    public float MoveSpeedCamDivider = 1f;
    public float curZoom;
    public float ZoomOutIntermissionTime = 2f;
    public float TargetOrtho;

    // ---- death and revive (filled in with the death rules) ----
    public bool IsDead;
    public float ttr;

    /// <summary>May show a plain advert after enough play time (adverts come later).</summary>
    public void _TestAdShow() { }

    protected override void OnStart()
    {
        // The wave director is found by its tag when the scene does not hand it over.
        if (ZM == null) ZM = FindWithTag("ZM")?.Get<ZombieManager>();
    }

    // The empty blocks below belong to health, display and death; they keep their places so the
    // order of the whole step never has to move.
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
        ForceField();
        InputGate();
    }

    // ---------------------------------------------------------------- step blocks

    void Timers()
    {
        // The flash timer counts down just before this and the revive protection just after.
        InSlime -= 1f;
    }

    void DamageFlash() { }

    void SlimeOverlay() { }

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

    void ExperienceAndLevel() { }

    void WeaponInfoBackground() { }

    void BodyTintAndHealthBar() { }

    void SpeedFloor()
    {
        if (MoveSpeed < MoveAimSpeed && InSlime <= 0) MoveSpeed = MoveAimSpeed;
    }

    void DeadZoneAndSpit() { }

    void RegenTimersAndHealthText() { }

    void ShieldDisplay() { }

    void Regeneration() { }

    void DeathCheck() { }

    void SpecialZombiePointer() { }

    void DeadOrReviveScreen() { }

    void HideDeathScreen() { }

    void WeaponInfoOrGunPointer() { }

    void ThrowAwayEmptyGun() { }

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

    void AdTimer() { }

    void ForceField() { }

    void InputGate()
    {
        if (!RequireInputToMove) return;
        HideReviveScreen();
        Time.Scale = 0f;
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
        Time.Scale = 1f;
    }

    void HideReviveScreen() { }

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
