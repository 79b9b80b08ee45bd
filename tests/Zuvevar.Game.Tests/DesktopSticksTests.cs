/*
 * Feeds simulated keys, mouse and gamepad axes to a player rig that carries a DesktopSticks
 * component, then checks what arrives at the rig's Move and Aim sticks. Each test builds its own
 * rig through Rig, sets input on the harness, runs a frame so that the input is read, and only
 * then looks at the sticks. Tests that also care about movement or facing go on to run steps,
 * because the sticks only hold a direction and the player acts on it later.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class DesktopSticksTests
{
    // The rig's camera sits at the origin with size 5 on a 1080-pixel-high screen: 108 pixels per unit.
    static readonly Vector2 ScreenCentre = new(960, 540);
    /// <summary>
    /// Size 5 is half the visible height, so 1080 / (2 × 5) = 108.
    /// </summary>
    const float PixelsPerUnit = 108f;

    /// <summary>
    /// The extra setup runs before DesktopSticks is added, so player flags, rotation and UI objects
    /// are in place when the component is attached.
    /// </summary>
    static PlayerRig Rig(Action<PlayerRig>? extra = null) => new(r =>
    {
        extra?.Invoke(r);
        r.H.Rt.CreateObject("Controls").Add<DesktopSticks>().PlayerScript = r.Player;
    });

    /// <summary>
    /// Screen Y grows downwards while world Y grows upwards, hence the minus sign: world (0, 5)
    /// becomes screen (960, 0).
    /// </summary>
    static Vector2 ScreenOf(Vector2 world) => ScreenCentre + new Vector2(world.X, -world.Y) * PixelsPerUnit;

    /// <summary>
    /// Diagonals are scaled to length one (0.7071 is 1/√2), so they are no faster than straight
    /// moves. Opposite keys cancel, and the stick then counts as not pressed.
    /// </summary>
    [Theory]
    [InlineData("W", 0f, 1f)]
    [InlineData("W D", 0.70710677f, 0.70710677f)]
    [InlineData("Up Left", -0.70710677f, 0.70710677f)]
    [InlineData("Down", 0f, -1f)]
    [InlineData("A D", 0f, 0f)]
    public void Keys_push_the_move_stick_in_eight_unit_directions(string keys, float x, float y)
    {
        using var rig = Rig();
        foreach (var k in keys.Split(' ')) rig.H.Input.Press(Enum.Parse<Key>(k));
        rig.H.Frame(0f);
        var expected = new Vector2(x, y);
        var pressed = expected != Vector2.Zero;
        Assert.Equal(pressed, rig.Move.IsPressed);
        PlayerRig.Near(expected, rig.Move.InputDirection);
        Assert.Equal(pressed ? "Move" : "", rig.Player.CurrentJoystickInput);
        rig.Step();
        // One step at 5 units a second for 0.02 seconds moves 0.1 units, so W ends at (0, 0.1).
        PlayerRig.Near(expected * 5f * 0.02f, rig.Position);

        foreach (var k in keys.Split(' ')) rig.H.Input.Release(Enum.Parse<Key>(k));
        rig.H.Frame(0f);
        Assert.False(rig.Move.IsPressed);
        Assert.Equal(Vector2.Zero, rig.Move.InputDirection);
    }

    [Fact]
    public void In_keyboard_mode_the_keys_stay_off_the_move_stick()
    {
        using var rig = Rig(r => r.Player.IsMobile = false);
        rig.H.Input.Press(Key.W);
        rig.H.Input.Press(Key.Up);
        // W and Up are held together on purpose: the expected 0.5 units over five steps is plain
        // walking speed, so the two keys must not add up.
        rig.H.Frame(0f);
        Assert.False(rig.Move.IsPressed);
        Assert.Equal(Vector2.Zero, rig.Move.IDA);
        rig.Step(5);
        PlayerRig.Near(new Vector2(0, 5 * 5f * 0.02f), rig.Position);
    }

    [Fact]
    public void Holding_the_mouse_button_in_the_arena_aims_towards_the_cursor()
    {
        using var rig = Rig();
        rig.H.Input.PointerPress(ScreenOf(new Vector2(2, 0)));
        rig.H.Frame(0f);
        Assert.True(rig.Aim.IsPressed);
        PlayerRig.Near(new Vector2(2f / 3f, 0), rig.Aim.InputDirection); // full stick at 3 units
        Assert.Equal("Aim", rig.Player.CurrentJoystickInput);

        // Five units is beyond the three that give full stick, so the direction is cut to length
        // one instead of growing to 5/3.
        rig.H.Input.PointerMove(ScreenOf(new Vector2(0, 5)));
        rig.H.Frame(0f);
        PlayerRig.Near(new Vector2(0, 1), rig.Aim.InputDirection);
        rig.Step(3);
        Assert.Equal(1f, rig.Player.Pos);
        PlayerRig.SameAngle(90, rig.Player.Transform.Rotation);

        rig.Lift();
        Assert.False(rig.Aim.IsPressed);
        Assert.Equal(Vector2.Zero, rig.Aim.InputDirection);
        // Letting go clears InputDirection, but IDA keeps the last direction aimed.
        PlayerRig.Near(new Vector2(0, 1), rig.Aim.IDA);
    }

    [Fact]
    public void A_mouse_press_on_the_UI_never_aims_and_the_pointer_beats_the_keys_on_a_stick()
    {
        var clicks = 0;
        using var rig = Rig(r => UiKit.Button(r.H.Rt.FindByName("Hud")!, "Drop", "DROP", UiKit.Center,
            Vector2.Zero, new Vector2(200, 100), () => clicks++));

        // A button: pressed, dragged out into the arena, released — no aiming at any point.
        rig.H.Input.PointerPress(ScreenCentre);
        rig.H.Frame(0f);
        // World (3, 3) is 324 pixels right of and above the centre where the press began.
        rig.H.Input.PointerMove(ScreenOf(new Vector2(3, 3)));
        rig.H.Frame(0f);
        Assert.False(rig.Aim.IsPressed);
        rig.Lift();
        Assert.Equal(0, clicks);

        // The on-screen move stick with the mouse, while D is held: the pointer wins.
        rig.H.Input.Press(Key.D);
        // The press asks for straight up while D asks for right, so the direction read below shows
        // which of them won.
        rig.Press(rig.Move, new Vector2(0.5f, 1f));
        rig.H.Frame(0f);
        Assert.True(rig.Move.IsPressed);
        PlayerRig.Near(new Vector2(0, 1), rig.Move.InputDirection);
        Assert.False(rig.Aim.IsPressed);

        // Once the pointer lets go, the held key takes the stick again.
        rig.Lift();
        rig.H.Frame(0f);
        Assert.True(rig.Move.IsPressed);
        PlayerRig.Near(new Vector2(1, 0), rig.Move.InputDirection);
    }

    [Fact]
    public void Gamepad_sticks_and_trigger_drive_the_move_and_aim_sticks()
    {
        using var rig = Rig();
        var input = rig.H.Input;

        // Both left axes at 0.1 make a vector of about 0.14, which must still count as no input.
        input.SetAxis(PadAxis.LeftX, 0.1f);
        input.SetAxis(PadAxis.LeftY, 0.1f);
        input.SetAxis(PadAxis.RightX, 0.1f);
        rig.H.Frame(0f);
        Assert.False(rig.Move.IsPressed);   // inside the dead zone
        Assert.False(rig.Aim.IsPressed);

        input.SetAxis(PadAxis.LeftX, 0.5f);
        input.SetAxis(PadAxis.LeftY, 0f);
        input.SetAxis(PadAxis.RightX, 0f);
        input.SetAxis(PadAxis.RightY, -0.8f);
        rig.H.Frame(0f);
        // Outside the dead zone the axis value arrives unchanged: 0.5 stays 0.5 and is not
        // stretched.
        PlayerRig.Near(new Vector2(0.5f, 0), rig.Move.InputDirection);
        Assert.True(rig.Aim.IsPressed);
        PlayerRig.Near(new Vector2(0, -0.8f), rig.Aim.InputDirection);

        // The right stick lets go, the trigger keeps aiming the same way.
        input.SetAxis(PadAxis.RightY, 0f);
        // The trigger reuses the last aim with its length, so 0.8 is kept and not raised to one.
        input.SetAxis(PadAxis.RightTrigger, 1f);
        rig.H.Frame(0f);
        Assert.True(rig.Aim.IsPressed);
        PlayerRig.Near(new Vector2(0, -0.8f), rig.Aim.InputDirection);

        input.SetAxis(PadAxis.RightTrigger, 0f);
        input.SetAxis(PadAxis.LeftX, 0f);
        rig.H.Frame(0f);
        Assert.False(rig.Aim.IsPressed);
        Assert.False(rig.Move.IsPressed);
    }

    [Fact]
    public void The_trigger_without_an_earlier_aim_fires_where_the_character_faces()
    {
        // A rotation of 90 degrees faces up, which is the full-length (0, 1) expected from the
        // trigger.
        using var rig = Rig(r => r.Player.Transform.Rotation = 90f);
        rig.H.Input.SetAxis(PadAxis.RightTrigger, 1f);
        rig.H.Frame(0f);
        Assert.True(rig.Aim.IsPressed);
        PlayerRig.Near(new Vector2(0, 1), rig.Aim.InputDirection);
    }

    [Fact]
    public void A_key_opens_the_input_gate()
    {
        using var rig = Rig(r => r.Player.RequireInputToMove = true);
        rig.H.Frames(3);
        Assert.Equal(0f, rig.H.Rt.Time.Scale);

        rig.H.Input.Press(Key.W);
        // Zero-length frames let the key be noticed and the time scale return to one before the
        // timed frames below are asked to move the player.
        rig.H.Frames(2, 0f);
        Assert.False(rig.Player.RequireInputToMove);
        Assert.Equal(1f, rig.H.Rt.Time.Scale);
        rig.H.Frames(3);
        Assert.True(rig.Position.Y > 0);
    }
}
