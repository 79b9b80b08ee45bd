/*
 * Checks how an on-screen stick turns a pointer or a device's vector into a direction. PlayerRig
 * places touches as fractions of the stick's area, with (0.5, 0.5) the middle, and Drive feeds in
 * what a keyboard or gamepad says. InputDirection is the live value and normally drops to zero on
 * release, while IDA keeps the last direction. A pointer on the stick has priority over devices
 * until it lifts or the stick is hidden.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class JoystickTests
{
    /// <summary>
    /// The direction is twice the touch's offset from the middle, cut to length 1: a touch at
    /// (0.75, 0.5) gives (0.5, 0), and one at (1, 1) gives (1, 1), shortened to 0.7071 on each
    /// axis. The pivot moves the rectangle but must not change the result.
    /// </summary>
    [Theory]
    // pivot x, pivot y, touch (fraction of the area), expected direction
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(1f, 1f, 1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(1f, 0f, 0f, 1f, -0.70710677f, 0.70710677f)]
    [InlineData(1f, 1f, 0.75f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0.25f, 0f, -0.5f)]
    [InlineData(0f, 0f, 2f, 0.5f, 1f, 0f)]      // dragged out past the edge
    public void A_touch_maps_onto_a_direction_of_at_most_unit_length_for_any_corner_pivot(
        float pivotX, float pivotY, float touchX, float touchY, float dirX, float dirY)
    {
        using var rig = new PlayerRig(r =>
        {
            var rect = r.Move.Object.Get<UiRect>()!;
            // Each corner pivot puts the rectangle on another side of its anchor, so the anchor
            // goes to the centre to leave room all round.
            rect.AnchorMin = rect.AnchorMax = UiKit.Center;
            rect.AnchoredPosition = Vector2.Zero;
            rect.Pivot = new Vector2(pivotX, pivotY);
        });
        rig.Press(rig.Move, new Vector2(0.5f, 0.5f));
        // The press has to land on the stick to take hold of it; only then can a drag to (2, 0.5),
        // outside the area, still count.
        rig.DragTo(rig.Move, new Vector2(touchX, touchY));
        var expected = new Vector2(dirX, dirY);
        PlayerRig.Near(expected, rig.Move.InputDirection);
        Assert.Equal(rig.Move.InputDirection, rig.Move.IDA);
        // The knob travels a third of the background's size at full tilt.
        PlayerRig.Near(expected * 100f, rig.Move.joystickImg!.Object.Get<UiRect>()!.AnchoredPosition, 0.05f);
    }

    [Fact]
    public void The_mapping_holds_on_a_scaled_screen()
    {
        using var rig = new PlayerRig(r => r.H.Input.ScreenSize = new Vector2(960, 540));
        rig.Press(rig.Aim, new Vector2(0.75f, 1f));
        // The touch at (0.75, 1) is offset by (0.5, 1), which is longer than 1 and so is
        // normalised to about (0.447, 0.894), whatever the screen size.
        PlayerRig.Near(Vector2.Normalize(new Vector2(0.5f, 1f)), rig.Aim.InputDirection);
    }

    [Fact]
    public void Press_drag_and_lift_set_pressed_direction_and_last_direction()
    {
        using var rig = new PlayerRig();
        var stick = rig.Aim;
        Assert.Same(stick.Object.Get<UiImage>(), stick.bgImg);

        rig.Press(stick, new Vector2(0.5f, 1f));
        Assert.True(stick.IsPressed);
        Assert.Equal("Aim", rig.Player.CurrentJoystickInput);
        PlayerRig.Near(new Vector2(0, 1), stick.InputDirection);

        rig.DragTo(stick, new Vector2(0f, 0.5f));
        PlayerRig.Near(new Vector2(-1, 0), stick.InputDirection);

        // Moves the pointer without DragTo, so the new direction has to come from the lift itself:
        // IDA must end at (1, 0) and not at the dragged (-1, 0).
        rig.H.Input.PointerMove(rig.ScreenAt(stick, new Vector2(1f, 0.5f)));
        rig.Lift();
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
        PlayerRig.Near(new Vector2(1, 0), stick.IDA);  // the lift position's direction
        Assert.Equal(Vector2.Zero, stick.joystickImg!.Object.Get<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Holding_input_after_lift_keeps_the_character_walking_and_devices_at_rest_do_not_clear_it()
    {
        using var rig = new PlayerRig(r => r.Move.HoldInputAfterPointUp = true);
        rig.Press(rig.Move, new Vector2(1f, 0.5f));
        rig.Lift();
        Assert.False(rig.Move.IsPressed);
        PlayerRig.Near(new Vector2(1, 0), rig.Move.InputDirection);
        // Only the direction is held; the knob goes back to the middle as after any lift.
        Assert.Equal(Vector2.Zero, rig.Move.joystickImg!.Object.Get<UiRect>()!.AnchoredPosition);

        rig.Move.Drive(Vector2.Zero, false); // what an idle keyboard says every frame
        rig.Step(10);
        // Ten steps of 0.02 s at speed 5 make one unit, which needs the direction to survive the
        // idle Drive call.
        PlayerRig.Near(new Vector2(10 * 5f * 0.02f, 0), rig.Position, 1e-3f);
    }

    [Fact]
    public void A_device_drives_the_stick_only_while_no_pointer_holds_it()
    {
        using var rig = new PlayerRig();
        var stick = rig.Move;

        // Longer than 1, so it is scaled down: (3, 4) has length 5 and becomes (0.6, 0.8), and the
        // knob moves 100 times that.
        stick.Drive(new Vector2(3, 4), true);
        Assert.True(stick.IsPressed);
        PlayerRig.Near(new Vector2(0.6f, 0.8f), stick.InputDirection);
        Assert.Equal("Move", rig.Player.CurrentJoystickInput);
        PlayerRig.Near(new Vector2(60, 80), stick.joystickImg!.Object.Get<UiRect>()!.AnchoredPosition, 0.05f);

        // A finger on the stick takes over; the device's calls are ignored until it lifts.
        rig.Press(stick, new Vector2(0.5f, 0f));
        // Neither call may change anything: the direction stays (0, -1) from the touch at the
        // bottom edge, and the stick stays pressed.
        stick.Drive(new Vector2(1, 0), true);
        stick.Drive(Vector2.Zero, false);
        Assert.True(stick.IsPressed);
        PlayerRig.Near(new Vector2(0, -1), stick.InputDirection);
        rig.Lift();
        Assert.False(stick.IsPressed);

        // A vector shorter than 1 keeps its length, so a half-tilted gamepad stick gives half a
        // direction.
        stick.Drive(new Vector2(-0.5f, 0), true);
        PlayerRig.Near(new Vector2(-0.5f, 0), stick.InputDirection);
        stick.Drive(Vector2.Zero, false);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
        PlayerRig.Near(new Vector2(-0.5f, 0), stick.IDA);
    }

    [Fact]
    public void A_stick_hidden_under_the_pointer_goes_back_to_the_devices()
    {
        using var rig = new PlayerRig();
        rig.Press(rig.Move, new Vector2(1f, 0.5f));
        rig.Move.Object.Visible = false;   // the lift will never reach it
        rig.Lift();
        rig.Move.Object.Visible = true;
        // A stick that still believed it was held would ignore this call and stay at (1, 0).
        rig.Move.Drive(new Vector2(0, 1), true);
        PlayerRig.Near(new Vector2(0, 1), rig.Move.InputDirection);
    }
}
