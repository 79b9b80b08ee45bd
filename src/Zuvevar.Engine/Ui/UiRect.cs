using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>A rectangle in canvas units (origin bottom left, y up).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + W, Y + H);
    public Vector2 Size => new(W, H);
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>
/// Where a UI element sits inside its parent: anchors (fractions of the parent), a pivot (a
/// fraction of itself), an anchored position (pivot offset from the anchor point) and a size
/// (added to the anchors' span). Offsets are the same placement seen from the corners.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the anchors' span; with equal anchors it is the plain size.</summary>
    public Vector2 Size = new(100, 100);
    /// <summary>Only on root rectangles: higher draws later (on top).</summary>
    public int SortOrder;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Size * Pivot;
        set
        {
            var d = value - OffsetMin;
            Size -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Size * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            Size += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Fills the parent exactly.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a plain size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    public UiRect? ParentRect => Transform.Parent?.Object.Get<UiRect>();

    /// <summary>The rectangle in its parent's own (unscaled) units, relative to the parent's lower-left corner.</summary>
    public Rect LocalRect(Vector2 parentSize)
    {
        var aMin = AnchorMin * parentSize;
        var aMax = AnchorMax * parentSize;
        var size = aMax - aMin + Size;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Own size in own units (before scale).</summary>
    public Vector2 UnscaledSize
    {
        get
        {
            var p = ParentRect;
            var parentSize = p?.UnscaledSize ?? Runtime.Ui.CanvasSize;
            return LocalRect(parentSize).Size;
        }
    }

    /// <summary>Where the rectangle is on the canvas, with the scales of it and its parents applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            Map(out var origin, out var scale, out var local);
            return new Rect(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y, local.W * scale.X, local.H * scale.Y);
        }
    }

    /// <summary>The canvas point of this rectangle's pivot.</summary>
    public Vector2 CanvasPivot
    {
        get { var r = CanvasRect; return r.Min + r.Size * Pivot; }
    }

    // origin/scale map the parent's unscaled units to canvas; local is this rect (own scale applied) in them.
    void Map(out Vector2 origin, out Vector2 scale, out Rect local)
    {
        var parent = ParentRect;
        Vector2 parentSize;
        if (parent == null)
        {
            origin = Vector2.Zero;
            scale = Vector2.One;
            parentSize = Runtime.Ui.CanvasSize;
        }
        else
        {
            parent.Map(out var po, out var ps, out var pl);
            var own = parent.Transform.LocalScale;
            origin = po + pl.Min * ps;
            scale = ps * own;
            parentSize = pl.Size / (own == Vector2.Zero ? Vector2.One : own);
        }
        var r = LocalRect(parentSize);
        var s = Transform.LocalScale;
        var pivot = r.Min + r.Size * Pivot;
        var min = pivot - r.Size * s * Pivot;
        local = new Rect(min.X, min.Y, r.W * s.X, r.H * s.Y);
    }

    /// <summary>
    /// Converts a screen pixel (y down) into this rectangle's own units measured from its pivot.
    /// False when the rectangle has no area or is not on screen (hidden, zero scale).
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Object.VisibleInTree || Object.IsRemoved) return false;
        Map(out var origin, out var scale, out var r);
        var own = Transform.LocalScale;
        var total = scale * own;
        if (total.X == 0 || total.Y == 0 || float.IsNaN(total.X) || float.IsNaN(total.Y)) return false;
        var ui = Runtime.Ui;
        if (ui.Scale <= 0) return false;
        var canvas = ui.ScreenToCanvas(screen);
        var pivotCanvas = origin + (r.Min + r.Size * Pivot) * scale;
        local = (canvas - pivotCanvas) / total;
        return true;
    }

    protected internal override void Attached() => Runtime.Ui.Add(this);
    protected internal override void Detached() => Runtime.Ui.Remove(this);
}
