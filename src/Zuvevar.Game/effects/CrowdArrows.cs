using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// An arrow at the edge of the screen for each crowd of zombies closing in from off screen: the
/// zombies out of view within <see cref="Range"/> are counted by the side they come from (one of
/// <see cref="Sectors"/> equal slices round the character), and a slice holding at least
/// <see cref="MinCrowd"/> gets an arrow toward their middle, with how many they are. Specials keep
/// arrows of their own (<see cref="EdgeArrows"/>); these sit a little further in.
/// </summary>
public sealed class CrowdArrows : Behaviour
{
    public const int Sectors = 8;

    public UiRect[] Arrows = [];
    public UiText[] Counts = [];
    public Player? Player1;
    /// <summary>Canvas units kept between an arrow and the screen's edge.</summary>
    public float Margin = 140f;
    /// <summary>World units: zombies further off are not closing in yet.</summary>
    public float Range = 22f;
    /// <summary>Fewest zombies on one side that make a crowd.</summary>
    public int MinCrowd = 3;
    /// <summary>The places of the screen whose shown pieces an arrow never lies on.</summary>
    public UiRect[] KeepClearOf = [];
    /// <summary>Canvas units from the screen's middle an arrow moving in stops at: the character stands there.</summary>
    public float MinRadius = 190f;
    /// <summary>Canvas units kept between an arrow and what it keeps clear of.</summary>
    public float Gap = 6f;
    /// <summary>Canvas units an arrow moves in per try.</summary>
    const float PullStep = 10f;

    readonly List<SceneObject> zombies = new(512);
    readonly int[] count = new int[Sectors];
    readonly Vector2[] sum = new Vector2[Sectors];
    readonly int[] shownCount = new int[Sectors];
    // What is shown in the kept places this frame, and the arrows already placed.
    readonly List<Rect> taken = new(128);

    /// <summary>Zombies counted on side <paramref name="sector"/> in the last frame.</summary>
    public int CrowdOn(int sector) => count[sector];

    protected override void OnFrame()
    {
        Array.Clear(count);
        Array.Clear(sum);
        var cam = Runtime.Camera;
        // Not over the pause screen or an advert: they are for a fight under way.
        if (cam != null && Player1 != null && !Player1.IsDead && !Time.IsHeld) Count(cam);
        Span<char> buffer = stackalloc char[12];
        var size = Runtime.Ui.CanvasSize;
        var centre = size / 2f;
        var half = centre - new Vector2(Margin, Margin);
        var used = 0;
        var gathered = false;
        for (var s = 0; s < Sectors && used < Arrows.Length; s++)
        {
            if (count[s] < MinCrowd) continue;
            if (!gathered) { GatherTaken(); gathered = true; }
            var at = sum[s] / count[s];
            var k = MathF.Min(half.X / MathF.Max(MathF.Abs(at.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(at.Y), 1e-3f));
            var arrow = Arrows[used];
            arrow.AnchoredPosition = ClearSpot(centre, at * k, used);
            arrow.Transform.LocalRotation = MathF.Atan2(at.Y, at.X) * 180f / MathF.PI;
            if (!arrow.Object.Visible) arrow.Object.Visible = true;
            if (used < Counts.Length && (shownCount[used] != count[s] || Counts[used].Chars.IsEmpty))
            {
                shownCount[used] = count[s];
                var line = new TextLine(buffer);
                line.AddGeneral(count[s]);
                line.WriteTo(Counts[used]);
                Counts[used].Transform.LocalRotation = -arrow.Transform.LocalRotation;
            }
            used++;
        }
        for (var i = used; i < Arrows.Length; i++)
            if (Arrows[i].Object.Visible) Arrows[i].Object.Visible = false;
    }

    /// <summary>
    /// The arrow's spot: at <paramref name="edge"/> from the middle, or moved in along that line
    /// until its arrow and count lie on nothing taken; then it is taken itself.
    /// </summary>
    Vector2 ClearSpot(Vector2 centre, Vector2 edge, int arrow)
    {
        var length = edge.Length();
        var dir = length > 0f ? edge / length : Vector2.UnitX;
        var at = centre + edge;
        var box = Footprint(arrow, at, dir);
        while (length - PullStep >= MinRadius && Meets(box))
        {
            length -= PullStep;
            at = centre + dir * length;
            box = Footprint(arrow, at, dir);
        }
        taken.Add(box);
        return at;
    }

    /// <summary>Where an arrow turned along <paramref name="dir"/> and its count lie with the arrow's middle at <paramref name="at"/>, and the gap round them.</summary>
    Rect Footprint(int arrow, Vector2 at, Vector2 dir)
    {
        // The arrow turns about its middle: its bounds grow toward the diagonals.
        var size = Arrows[arrow].Size;
        var (sin, cos) = (MathF.Abs(dir.Y), MathF.Abs(dir.X));
        var turned = new Vector2(size.X * cos + size.Y * sin, size.X * sin + size.Y * cos);
        var min = at - turned / 2f;
        var max = at + turned / 2f;
        // The count is a child placed from the arrow's middle; its place does not turn with the arrow.
        if (arrow < Counts.Length && Counts[arrow].Object.Get<UiRect>() is { } c)
        {
            var mid = at + c.AnchoredPosition;
            min = Vector2.Min(min, mid - c.Size / 2f);
            max = Vector2.Max(max, mid + c.Size / 2f);
        }
        return new Rect(min.X - Gap, min.Y - Gap, max.X - min.X + 2f * Gap, max.Y - min.Y + 2f * Gap);
    }

    bool Meets(Rect box)
    {
        for (var i = 0; i < taken.Count; i++)
        {
            var r = taken[i];
            if (box.X < r.X + r.W && r.X < box.X + box.W && box.Y < r.Y + r.H && r.Y < box.Y + box.H) return true;
        }
        return false;
    }

    /// <summary>What the kept places show now: their pictures, panels, buttons and texts that can be seen.</summary>
    void GatherTaken()
    {
        taken.Clear();
        for (var i = 0; i < KeepClearOf.Length; i++)
        {
            var place = KeepClearOf[i];
            if (place == null || !place.Object.VisibleInTree) continue;
            var alpha = 1f;
            for (var t = place.Transform.Parent; t != null; t = t.Parent)
                if (t.Object.Get<OpacityGroup>() is { } g) alpha *= g.Alpha * g.Dim;
            Gather(place.Transform, alpha, null);
        }
    }

    void Gather(Transform t, float alpha, Rect? clip)
    {
        var o = t.Object;
        if (!o.Visible) return;
        if (o.Get<OpacityGroup>() is { } g) alpha *= g.Alpha * g.Dim;
        if (alpha < 0.05f) return;
        if (o.Get<UiRect>() is { } r)
        {
            var area = r.CanvasRect;
            if (Shows(o, area, alpha, out var seen)) taken.Add(Clip(seen, clip));
            if (o.Get<ScrollPanel>() != null) clip = Clip(area, clip);
        }
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++) Gather(kids[i], alpha, clip);
    }

    /// <summary>Whether a piece draws something there: a text's ink (its box without the window's font), a button, a picture or panel.</summary>
    bool Shows(SceneObject o, Rect area, float alpha, out Rect seen)
    {
        seen = area;
        if (o.Get<UiText>() is { } text)
        {
            if (text.Chars.IsEmpty || text.Color.A * alpha < 0.05f) return false;
            if (Runtime.Ui.MeasureText(text, area, out var ink, out _)) seen = ink;
            return true;
        }
        if (o.Get<Button>() != null) return true;
        return o.Get<UiImage>() is { } img && img.Tint.A * img.Opacity * alpha >= 0.05f;
    }

    static Rect Clip(Rect r, Rect? clip)
    {
        if (clip is not { } c) return r;
        var x0 = MathF.Max(r.X, c.X);
        var y0 = MathF.Max(r.Y, c.Y);
        var x1 = MathF.Min(r.X + r.W, c.X + c.W);
        var y1 = MathF.Min(r.Y + r.H, c.Y + c.H);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    void Count(Camera cam)
    {
        zombies.Clear();
        Runtime.FindAllWithTag("Enemy", zombies);
        var ui = Runtime.Ui;
        var centre = ui.CanvasSize / 2f;
        var me = Player1!.Transform.Position;
        var range2 = Range * Range;
        for (var i = 0; i < zombies.Count; i++)
        {
            var z = zombies[i];
            if (!z.VisibleInTree) continue;
            var p = z.Transform.Position;
            if (Vector2.DistanceSquared(p, me) > range2) continue;
            var at = ui.WorldToCanvas(cam, p) - centre;
            if (MathF.Abs(at.X) <= centre.X && MathF.Abs(at.Y) <= centre.Y) continue; // in view: seen already
            var angle = MathF.Atan2(at.Y, at.X); // -pi..pi, 0 to the right
            var s = (int)MathF.Floor((angle + MathF.PI) / (2f * MathF.PI) * Sectors + 0.5f) % Sectors;
            count[s]++;
            sum[s] += at;
        }
    }
}
