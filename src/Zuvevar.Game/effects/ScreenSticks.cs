using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The on-screen sticks and the drop button show when the player's setting asks for them, and
/// while a stick is dragged. Hidden and not held, the sticks take no press, so a mouse click in
/// their corners aims and fires at the cursor like anywhere else.
/// </summary>
public sealed class ScreenSticks : Behaviour
{
    /// <summary>Stored int: 1 shows the sticks all the time.</summary>
    public const string ShowKey = PrefKeys.ShowSticks;

    public OpacityGroup?[] Groups = [];
    /// <summary>Buttons that also stop taking presses while hidden, so a click meant to fire never drops the gun.</summary>
    public OpacityGroup?[] Buttons = [];
    public StickTouch?[] Touches = [];
    /// <summary>Opacity per second while fading in or out.</summary>
    public float FadeSpeed = 4f;
    /// <summary>Seconds the sticks stay after the last drag.</summary>
    public float Linger = 3f;

    float since = float.MaxValue;
    bool always;

    protected override void OnStart() => always = PlayerSettings.ShowSticks(Prefs);

    /// <summary>Shown now (fully or on the way).</summary>
    public bool Wanted => always || since < Linger;

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDelta;
        var dragged = false;
        foreach (var t in Touches) if (t != null && t.Held) dragged = true;
        since = dragged ? 0f : since + dt;
        var target = Wanted ? 1f : 0f;
        foreach (var g in Groups)
        {
            if (g == null) continue;
            g.Alpha = g.Alpha < target ? MathF.Min(target, g.Alpha + FadeSpeed * dt) : MathF.Max(target, g.Alpha - FadeSpeed * dt);
            // A held stick keeps its press to the lift; otherwise it takes one only when shown.
            g.Interactable = always || dragged;
        }
        foreach (var b in Buttons)
        {
            if (b == null) continue;
            b.Alpha = b.Alpha < target ? MathF.Min(target, b.Alpha + FadeSpeed * dt) : MathF.Max(target, b.Alpha - FadeSpeed * dt);
            b.Interactable = b.BlocksPointer = b.Alpha > 0.5f;
        }
    }
}

/// <summary>Tells whether the pointer is holding the UI element it sits on.</summary>
public sealed class StickTouch : Component, IPointerHandler
{
    public bool Held { get; private set; }
    public void OnPointerPress(PointerEvent e) => Held = true;
    public void OnPointerDrag(PointerEvent e) => Held = true;
    public void OnPointerLift(PointerEvent e) => Held = false;
}

/// <summary>A crosshair at the cursor: bright while the mouse aims, faint otherwise, gone on covered screens.</summary>
public sealed class Crosshair : Behaviour
{
    public UiRect? Rect;
    public OpacityGroup? Group;
    public Player? Player1;
    public ScreenSticks? Sticks;

    protected override void OnFrame()
    {
        if (Rect == null || Group == null) return;
        Rect.AnchoredPosition = Runtime.Ui.ScreenToCanvas(Input.PointerPosition);
        var aiming = Player1?.AimJoystick is { IsPressed: true };
        var touch = Sticks != null && Sticks.Wanted;
        // Gone while a screen (pause, revive, death) has the buttons: the pointer works those then.
        var covered = Runtime.Ui.Navigation.Screen != null;
        Group.Alpha = Player1 == null || Player1.IsDead || touch || covered ? 0f : aiming ? 1f : 0.45f;
    }
}
