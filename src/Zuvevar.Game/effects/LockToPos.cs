using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Keeps a UI element on another UI element or on a world object. The element is anchored at its
/// canvas's lower-left corner, so its anchored position is a canvas point.
/// </summary>
public sealed class LockToPos : Behaviour
{
    public UiRect? rt;
    /// <summary>A UI element, or a world object seen through the scene's camera.</summary>
    public Transform? Target;

    protected override void OnCreate()
    {
        rt = Object.Get<UiRect>();
        if (rt != null) rt.AnchorMin = rt.AnchorMax = System.Numerics.Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (rt == null || Target == null) return;
        if (Target.Object.Get<UiRect>() is { } other) rt.AnchoredPosition = other.CanvasPivot;
        else if (Runtime.Camera is { } cam) rt.AnchoredPosition = Runtime.Ui.WorldToCanvas(cam, Target.Position);
    }
}
