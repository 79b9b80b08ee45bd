/*
 * Checks how stick and keyboard input turn into walking, facing, weapon pose, pushes and the start
 * gate of the player character. PlayerRig creates the character, sticks, poses and camera in one
 * Build call, lets the test's callback change them, then runs a zero-length frame that starts the
 * components. Tests feed input through Drive, the pointer helpers or key presses, run steps, and
 * compare positions and angles within small tolerances. Many expected values depend on the order
 * of work inside a step, so a change to that order shows up here as a delay or as a speed that is
 * off by 0.1.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// A player character with its two sticks, facing and aim points, weapon poses and a camera, on a
/// 1920 × 1080 screen (one canvas unit per pixel). Steps are run one at a time.
/// </summary>
sealed class PlayerRig : IDisposable
{
    public readonly GameHarness H = new();
    public Player Player = null!;
    public VirtuaJoystick Move = null!, Aim = null!;
    public Transform Arrow = null!, Objective = null!, RunPose = null!, AimPose = null!, Pivot = null!;
    public Camera Cam = null!;

    /// <summary>
    /// The callback runs after the default wiring and before the first frame, so it can replace any
    /// value while nothing has started yet. It must use its parameter, since the caller's own
    /// variable has no value until the constructor returns.
    /// </summary>
    public PlayerRig(Action<PlayerRig>? extra = null)
    {
        H.Rt.Build(() =>
        {
            var rt = H.Rt;
            var body = rt.CreateObject("Player");
            body.Tag = "Player";
            Player = body.Add<Player>();
            RunPose = body.AddChild("RunPosition", new Vector2(0.4f, -0.3f)).Transform;
            // The two poses differ both in place and by 90° of rotation, so a blend between them
            // can be checked for position and angle alike.
            AimPose = body.AddChild("AimPosition", new Vector2(0.7f, 0f)).Transform;
            AimPose.LocalRotation = 90f;
            Pivot = body.AddChild("WeaponPivot").Transform;

            var arrow = rt.CreateObject("Arrow");
            arrow.Tag = "PlayerArrow";
            Arrow = arrow.Transform;
            // The facing point and the aim point begin on the same spot to the right of the
            // character, which makes 0° the starting angle.
            Arrow.Position = new Vector2(1, 0);
            Objective = rt.CreateObject("ArrowObjective").Transform;
            Objective.Position = new Vector2(1, 0);

            Cam = rt.CreateObject("Camera").Add<Camera>();
            Cam.OrthographicSize = 5f;

            var ui = UiKit.Canvas(rt, "Hud");
            Move = MakeStick(ui, "MoveStick", "Move", UiKit.BottomLeft, new Vector2(100, 100));
            Aim = MakeStick(ui, "AimStick", "Aim", UiKit.BottomRight, new Vector2(-100, 100));

            var p = Player;
            p.MoveJoystick = Move; p.AimJoystick = Aim;
            p.Arrow = Arrow; p.ArrowObjective = Objective;
            p.RunPosition = RunPose; p.AimPosition = AimPose; p.WeaponPivot = Pivot;
            p.MoveRunSpeed = 5f; p.MoveAimSpeed = 3f; p.MoveSlimeSpeed = 1f; p.MoveSpeedWMelee = 3f;
            p.MoveSpeed = 5f; p.knockbackMulti = 2f;
            // The wanted zoom equals the camera's size of 5, so the view rests until a test
            // changes one of them.
            p.Cam = Cam; p.curZoom = 5f;
            extra?.Invoke(this);
        });
        H.Frame(0f); // starts everything without a physics step
    }

    /// <summary>
    /// The component sits on the 300-unit background and moves the knob inside it. The identity is
    /// the word the player stores in CurrentJoystickInput when that stick is used.
    /// </summary>
    VirtuaJoystick MakeStick(SceneObject ui, string name, string identity, Vector2 corner, Vector2 at)
    {
        var bg = UiKit.Image(ui, name, corner, at, new Vector2(300, 300), Color.White);
        var knob = UiKit.Image(bg.Object, "Knob", UiKit.Center, Vector2.Zero, new Vector2(120, 120), Color.White);
        var stick = bg.Object.Add<VirtuaJoystick>();
        stick.joystickImg = knob;
        stick.PlayerScript = Player;
        stick.JoystickIdentity = identity;
        return stick;
    }

    public void Step(int n = 1)
    {
        // Steps are run directly, without a frame, so pointer input is not handled here. That is
        // why the pointer helpers below run a frame themselves.
        for (var i = 0; i < n; i++) H.Rt.RunStep();
    }

    /// <summary>Screen pixel at a fraction of a stick's background (0,0 bottom left, 1,1 top right).</summary>
    public Vector2 ScreenAt(VirtuaJoystick stick, Vector2 fraction)
    {
        // The fraction is scaled by the background's size and added to its lower left corner: (1,
        // 0.5) on 300 units is 300 to the right and 150 up, the middle of the right edge.
        var r = stick.Object.Get<UiRect>()!.CanvasRect;
        return H.Rt.Ui.CanvasToScreen(r.Min + r.Size * fraction);
    }

    /// <summary>
    /// The zero-length frame lets the interface handle the pointer without advancing the
    /// simulation, so the steps a test counts remain exact. The next two helpers do the same.
    /// </summary>
    public void Press(VirtuaJoystick stick, Vector2 fraction) { H.Input.PointerPress(ScreenAt(stick, fraction)); H.Frame(0f); }
    public void DragTo(VirtuaJoystick stick, Vector2 fraction) { H.Input.PointerMove(ScreenAt(stick, fraction)); H.Frame(0f); }
    public void Lift() { H.Input.PointerLift(); H.Frame(0f); }

    public Vector2 Position => Player.Transform.Position;

    public void Dispose()
    {
        H.Dispose();
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angles compared on the circle.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        // The remainder keeps its sign in C#, so 540 is added to make it positive before the
        // second one. For 179 expected and -179 actual: -358 + 540 = 182, minus 180 gives 2, the
        // short way round and not 358.
        var d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) <= tolerance, $"expected {expected}°, got {actual}°");
    }
}

public class PlayerMovementTests
{
    [Fact]
    public void The_move_stick_walks_at_MoveSpeed_and_its_centre_stands_still()
    {
        using var rig = new PlayerRig();
        // A press at the centre holds the stick but gives it no direction, so being pressed is not
        // enough to walk.
        rig.Press(rig.Move, new Vector2(0.5f, 0.5f));
        rig.Step();
        PlayerRig.Near(Vector2.Zero, rig.Position);

        rig.DragTo(rig.Move, new Vector2(1f, 0.5f));
        rig.Step();
        PlayerRig.Near(new Vector2(5f * 0.02f, 0), rig.Position);
        PlayerRig.Near(new Vector2(1, 0), rig.Player.dir);
    }

    [Fact]
    public void A_new_aim_direction_reaches_the_facing_two_steps_after_the_step_that_reads_it()
    {
        using var rig = new PlayerRig();
        // Drive gives the stick a direction and a held state without a pointer. The first step
        // places the aim point, the second brings the facing point to it and the third turns the
        // character, hence the two checks at 0° first.
        rig.Aim.Drive(new Vector2(0, 1), true);
        // The turn reads the facing point chased last step, which chased the aim point placed the step before.
        rig.Step();
        PlayerRig.SameAngle(0, rig.Player.Transform.Rotation);
        rig.Step();
        PlayerRig.SameAngle(0, rig.Player.Transform.Rotation);
        rig.Step();
        PlayerRig.SameAngle(90, rig.Player.Transform.Rotation);
        PlayerRig.Near(new Vector2(0, 1), rig.Objective.Position);
    }

    [Fact]
    public void Facing_follows_the_aim_stick_until_the_move_stick_is_used_with_the_aim_released()
    {
        using var rig = new PlayerRig();
        rig.Aim.Drive(new Vector2(0, 1), true);
        rig.Step(3);
        PlayerRig.SameAngle(90, rig.Player.Transform.Rotation);

        // Walking right while aiming up: the aim stick still holds a direction, so no turn.
        rig.Move.Drive(new Vector2(1, 0), true);
        // The last stick used decides who owns the facing once the aim is released. Here that is
        // Move, so letting go of the aim hands the facing to the walk; further down Aim was used
        // last and keeps it.
        Assert.Equal("Move", rig.Player.CurrentJoystickInput);
        rig.Step(3);
        Assert.True(rig.Position.X > 0);
        Assert.InRange(rig.Player.Transform.Rotation, 90f, 105f); // up, leaning back along the path

        // Aim released after the walk began: the walk takes over the facing.
        rig.Aim.Drive(Vector2.Zero, false);
        rig.Step(3);
        PlayerRig.SameAngle(0, rig.Player.Transform.Rotation, 0.5f);

        // Aim again then let go while still walking: the aim stick was dragged last, so it keeps the facing.
        rig.Aim.Drive(new Vector2(0, -1), true);
        rig.Aim.Drive(Vector2.Zero, false);
        rig.Step(4);
        Assert.Equal("Aim", rig.Player.CurrentJoystickInput);
        Assert.InRange(rig.Player.Transform.Rotation, -105f, -90f);
    }

    /// <summary>
    /// Opposite keys do not cancel out: W beats S and A beats D. Two directions at once give (1,
    /// 1), which is longer than 1, so each axis moves the full 0.1 per step.
    /// </summary>
    [Theory]
    [InlineData("W S", 0f, 1f)]
    [InlineData("A D", -1f, 0f)]
    [InlineData("W D", 1f, 1f)]
    [InlineData("S A", -1f, -1f)]
    [InlineData("", 0f, 0f)]
    public void Keyboard_mode_reads_WASD_with_W_and_A_winning_and_unnormalised_diagonals(string keys, float x, float y)
    {
        using var rig = new PlayerRig(r => r.Player.IsMobile = false);
        // The empty case has to yield no keys, and dropping empty entries keeps Enum.Parse from
        // being given an empty name.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.H.Input.Press(Enum.Parse<Key>(k));
        rig.Step();
        Assert.Equal(x, rig.Player.XDir);
        Assert.Equal(y, rig.Player.YDir);
        PlayerRig.Near(new Vector2(x, y) * 5f * 0.02f, rig.Position);
    }

    [Fact]
    public void Keyboard_play_without_sticks_faces_back_along_the_path_and_angle_0_when_standing()
    {
        using var rig = new PlayerRig(r =>
        {
            r.Player.IsMobile = false;
            // Both points are placed on the character itself, which leaves no direction to face,
            // so the angle must settle at 0.
            r.Arrow.Position = r.Objective.Position = new Vector2(0, 0);
        });
        rig.Step(3);
        PlayerRig.SameAngle(0, rig.Player.Transform.Rotation);

        // The character walks up while the facing point stays behind at the start, so it looks
        // down at -90°. The sticks below must read zero because keys do not write to them.
        rig.H.Input.Press(Key.W);
        rig.Step(4);
        PlayerRig.SameAngle(-90, rig.Player.Transform.Rotation);
        Assert.Equal(Vector2.Zero, rig.Move.IDA);
        Assert.Equal(Vector2.Zero, rig.Aim.IDA);
    }

    [Fact]
    public void Speed_rises_to_the_run_speed_falls_to_the_aim_speed_and_uses_the_melee_speed_unarmed()
    {
        using var rig = new PlayerRig(r =>
        {
            r.Player.WeaponScript = r.H.Rt.CreateObject("Gun");
            r.Player.MoveAimSpeed = 3f;      // the gun's aiming speed
            r.Player.MoveSpeedWMelee = 2f;
            // Starts below the aiming speed of 3 to show the floor: the speed is lifted to 3 at
            // once, and the 0.1 increment is added in the same step.
            r.Player.MoveSpeed = 1f;
        });
        var p = rig.Player;
        rig.Step();
        Assert.Equal(3.1f, p.MoveSpeed, 4);  // floor to 3, then one increment
        rig.Step();
        Assert.Equal(3.2f, p.MoveSpeed, 4);

        var highest = 0f;
        // From 3.2 to 5 takes 18 steps. The rest of the 40 shows that the speed then hovers within
        // one increment of the run speed and does not keep climbing.
        for (var i = 0; i < 40; i++) { rig.Step(); highest = MathF.Max(highest, p.MoveSpeed); }
        Assert.InRange(p.MoveSpeed, 4.9f, 5.1f);
        Assert.True(highest < 5.1f + 1e-4f, $"speed reached {highest}");

        // Aiming takes off 0.1 per step, so 5 reaches 3 after about 20 of the steps below and then
        // stays near it.
        rig.Aim.Drive(new Vector2(1, 0), true);
        var before = p.MoveSpeed;
        rig.Step();
        Assert.Equal(before - 0.1f, p.MoveSpeed, 4);
        rig.Step(40);
        Assert.InRange(p.MoveSpeed, 3f, 3.1f);

        // Without a gun the aiming speed becomes the melee speed of 2. The aim stick is still
        // held, so the speed goes on down from 3 in about ten steps.
        p.WeaponScript = null;
        rig.Step();
        Assert.Equal(2f, p.MoveAimSpeed);
        rig.Step(20);
        Assert.InRange(p.MoveSpeed, 2f, 2.1f);
    }

    [Fact]
    public void Slime_slows_below_the_floor_and_the_climb_starts_the_step_after_the_counter_reaches_0()
    {
        using var rig = new PlayerRig(r =>
        {
            r.Player.WeaponScript = r.H.Rt.CreateObject("Gun");
            r.Player.InSlime = 5;
        });
        var p = rig.Player;
        // Writing the counter back after the step copies the timing of a real contact. The speed
        // falls by 0.1 per step from 5 to 4.
        for (var i = 0; i < 10; i++) { rig.Step(); p.InSlime = 5; } // contact comes after each step
        Assert.Equal(5f - 10 * 0.1f, p.MoveSpeed, 3);
        // Thirty more steps bring it to the slime speed of 1, where it hovers within one
        // increment. That is far below the floor of 3, which does not apply while the counter is
        // up.
        for (var i = 0; i < 30; i++) { rig.Step(); p.InSlime = 5; }
        Assert.InRange(p.MoveSpeed, 0.9f, 1.1f);

        rig.Step(4);                       // counter 4, 3, 2, 1: still in slime
        Assert.InRange(p.MoveSpeed, 0.9f, 1.1f);
        rig.Step();                        // counter 0: floor to 3, but running still counts it as slime
        Assert.Equal(0f, p.InSlime);
        Assert.Equal(2.9f, p.MoveSpeed, 4);
        // The speed of 2.9 is under the floor again, so it is lifted to 3 and then climbs to 3.1.
        // Without the floor the same step would give 3.0.
        rig.Step();
        Assert.Equal(3.1f, p.MoveSpeed, 4);
    }

    [Fact]
    public void A_push_moves_by_its_power_per_step_and_ends_after_one_second()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        p.knockDirection = new Vector2(0.5f, 0);
        // One step moves by direction times power, 0.5 × 2 = 1 unit, whatever the walking speed
        // is.
        p.knockbackPower = p.knockbackMulti; // 2
        rig.Step();
        PlayerRig.Near(new Vector2(1f, 0), rig.Position);

        // These complete 50 steps, which is one second. The power loses 0.04 per step, from 2 down
        // to 0, so the ten further steps may add next to nothing.
        rig.Step(49);
        var atOneSecond = rig.Position;
        rig.Step(10);
        Assert.Equal(0f, p.knockbackPower);
        // 2 + 1.96 + … + 0.04 = 51 steps of strength, half a unit each, give or take a tiny overshoot.
        Assert.InRange(rig.Position.X, 25.4f, 25.6f);
        Assert.InRange(rig.Position.X - atOneSecond.X, -0.05f, 0.05f);
    }

    [Fact]
    public void The_aim_blend_is_not_clamped_but_the_weapon_pose_is()
    {
        // An increment of 0.3 does not divide 1 evenly, so the blend goes 0.3, 0.6, 0.9, 1.2 and
        // passes 1, where a clamped value would differ from an unclamped one.
        using var rig = new PlayerRig(r => r.Player.PosShiftIncrement = 0.3f);
        var p = rig.Player;
        rig.Aim.Drive(new Vector2(1, 0), true);
        rig.Step(2);
        Assert.Equal(0.6f, p.Pos, 5);
        PlayerRig.Near(Vector2.Lerp(rig.RunPose.Position, rig.AimPose.Position, 0.6f), rig.Pivot.Position);
        PlayerRig.SameAngle(54.48f, rig.Pivot.Rotation - rig.Player.Transform.Rotation, 0.02f);

        rig.Step(2);
        Assert.Equal(1.2f, p.Pos, 5);
        // A blend of 1.2 must not carry the weapon past the aim pose, so the pivot sits exactly on
        // it.
        PlayerRig.Near(rig.AimPose.Position, rig.Pivot.Position);
        rig.Step();
        Assert.Equal(1.2f, p.Pos, 5); // no climb from 1 or above

        rig.Aim.Drive(Vector2.Zero, false);
        // Four steps of 0.3 bring 1.2 back to zero; the small range allows for float rounding.
        rig.Step(4);
        Assert.InRange(p.Pos, -1e-5f, 1e-5f);
        PlayerRig.Near(rig.RunPose.Position, rig.Pivot.Position);
    }

    /// <summary>
    /// The 54.48 follows from blending half angles: 0.4 × (1, 0) + 0.6 × (0.707, 0.707) = (0.824,
    /// 0.424), an angle of 27.24°, doubled. From -170° to 170° the short way is 20° through 180°,
    /// so a quarter of it gives -175°.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.6f, 54.48f)]   // a normalised blend, not a straight angle blend (54)
    [InlineData(350f, 10f, 0.5f, 0f)]     // the shorter way round
    [InlineData(-170f, 170f, 0.25f, -175f)]
    [InlineData(30f, 120f, 1f, 120f)]
    public void Rotations_blend_along_the_shorter_arc(float from, float to, float t, float expected)
        => PlayerRig.SameAngle(expected, Player.BlendRotation(from, to, t), 0.02f);

    [Theory]
    [InlineData(false, true, 0.5f)]   // unarmed and aiming: the melee turn fraction
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 1f)]      // a gun in hand always uses the turn fraction
    public void The_facing_point_chases_by_the_melee_fraction_only_when_unarmed_and_aiming(bool armed, bool aiming, float fraction)
    {
        using var rig = new PlayerRig(r =>
        {
            r.Player.AxeTurnSpeed = 0.5f;
            if (armed) r.Player.WeaponScript = r.H.Rt.CreateObject("Gun");
            r.Objective.Position = new Vector2(0, 2);
        });
        if (aiming) rig.Aim.Drive(new Vector2(0, 1), true);
        rig.Step();
        // The chase reads the aim point as it stood before this step, at (0, 2), although the
        // stick now points to (0, 1). A fraction of 0.5 gives (0.5, 1), and 1 gives (0, 2).
        PlayerRig.Near(Vector2.Lerp(new Vector2(1, 0), new Vector2(0, 2), fraction), rig.Arrow.Position);
    }

    [Fact]
    public void A_dead_character_keeps_pose_and_facing_while_the_zoom_still_runs()
    {
        using var rig = new PlayerRig();
        rig.Aim.Drive(new Vector2(0, 1), true);
        rig.Move.Drive(new Vector2(1, 0), true);
        rig.Step(3);
        var p = rig.Player;
        p.IsDead = true;
        // The values are noted before the push, the released aim and the new zoom. With the move
        // stick held too, a living character would change in position, facing, pose and speed.
        var (pos, rot, aim, speed, pivot) = (rig.Position, p.Transform.Rotation, p.Pos, p.MoveSpeed, rig.Pivot.Position);
        p.knockDirection = new Vector2(1, 0);
        p.knockbackPower = 2;
        rig.Aim.Drive(Vector2.Zero, false);
        p.curZoom = 6f;
        rig.Step(5);
        Assert.Equal(pos, rig.Position);
        Assert.Equal(rot, p.Transform.Rotation);
        Assert.Equal(aim, p.Pos);
        Assert.Equal(speed, p.MoveSpeed);
        Assert.Equal(pivot, rig.Pivot.Position);
        // This asks just that the camera has left its old size, not that it has arrived at 6.
        Assert.NotEqual(5f, rig.Cam.OrthographicSize);
    }

    [Fact]
    public void A_closed_gate_stops_time_until_a_stick_is_pressed()
    {
        SceneObject prompt = null!;
        using var rig = new PlayerRig(r =>
        {
            prompt = r.H.Rt.CreateObject("RequireInputPrompt");
            r.Player.RequireInputToMove = true;
            r.Player.RequireInputPrompt = prompt;
            // Keyboard mode makes the held key a real attempt to walk, so a character that stays
            // in place proves the gate is closed to keys.
            r.Player.IsMobile = false;
        });
        rig.H.Input.Press(Key.D);
        rig.H.Frames(10);
        Assert.Equal(0f, rig.H.Rt.Time.Scale);
        Assert.Equal(Vector2.Zero, rig.Position);
        Assert.True(prompt.Visible);

        // The aim stick opens the gate as well as the move stick would, and time runs again within
        // the frame of the press.
        rig.Press(rig.Aim, new Vector2(0.5f, 1f));
        Assert.False(rig.Player.RequireInputToMove);
        Assert.False(prompt.Visible);
        Assert.Equal(1f, rig.H.Rt.Time.Scale);
        rig.H.Frames(5);
        // D has been held since before the gate opened, so the walk begins without a new key
        // press.
        Assert.True(rig.Position.X > 0);
    }

    [Fact]
    public void After_a_resume_only_the_move_stick_clears_the_resume_flag()
    {
        using var rig = new PlayerRig(r =>
        {
            r.Player.PauseM = r.H.Rt.CreateObject("Pause").Add<PauseMenu>();
            r.Player.RequireInputToMove = true;
            // The gate and the resume flag are separate: either stick opens the gate, while the
            // flag needs the move stick.
            r.Player.RequireMovementFromResume = true;
        });
        var p = rig.Player;
        rig.Aim.Drive(new Vector2(1, 0), true);
        rig.H.Frame(0.02f);
        Assert.False(p.RequireInputToMove);
        Assert.True(p.RequireMovementFromResume); // the paused sounds stay paused

        rig.Aim.Drive(Vector2.Zero, false);
        // The gate is closed again by hand so that the move stick can be tried on the same player,
        // with the flag still set from the first part.
        p.RequireInputToMove = true;
        rig.H.Frame(0.02f);
        Assert.Equal(0f, rig.H.Rt.Time.Scale);
        rig.Move.Drive(new Vector2(1, 0), true);
        rig.H.Frame(0.02f);
        Assert.False(p.RequireInputToMove);
        Assert.False(p.RequireMovementFromResume);
        Assert.Equal(1f, rig.H.Rt.Time.Scale);
    }
}
