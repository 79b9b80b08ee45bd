using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Where a bite came from: a red arc on the side of the character the biter stood on, fading out
/// over <see cref="Life"/> seconds. The side is taken when the bite lands and held in world terms,
/// so the arc stays on that side while the character turns or the camera moves. A few arcs are
/// reused, oldest first; a crowd biting from all round shows all round. While a notice shows
/// under the character, arcs from below come in closer than the others, so they never lie on it.
/// </summary>
public sealed class BiteMarkers : Behaviour
{
    public UiRect[] Marks = [];
    public Player? Player1;
    /// <summary>Canvas units from the character's centre to an arc.</summary>
    public float Radius = 170f;
    /// <summary>Seconds an arc takes to fade away.</summary>
    public float Life = 1.2f;
    /// <summary>The place of the notices under the character: while one shows, no arc reaches down onto it.</summary>
    public SceneObject? Notices;
    /// <summary>Canvas units kept between an arc and a notice's place.</summary>
    public float Gap = 4f;

    Vector2[] from = [];
    float[] left = [];
    int next;

    protected override void OnStart()
    {
        from = new Vector2[Marks.Length];
        left = new float[Marks.Length];
        foreach (var m in Marks) m.Object.Visible = false;
    }

    /// <summary>A bite landed from <paramref name="biter"/> (a world position).</summary>
    public void Bitten(Vector2 biter)
    {
        if (Player1 == null || Marks.Length == 0 || from.Length != Marks.Length) return;
        var d = biter - Player1.Transform.Position;
        // Standing right on top of the character: the side it faces is the best guess there is.
        if (d.LengthSquared() < 1e-6f) d = Transform.Rotate(Vector2.UnitX, Player1.Transform.Rotation);
        from[next] = Vector2.Normalize(d);
        left[next] = Life;
        next = (next + 1) % Marks.Length;
    }

    /// <summary>Arcs showing now.</summary>
    public int Showing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < left.Length; i++) if (left[i] > 0f) n++;
            return n;
        }
    }

    /// <summary>The world direction arc <paramref name="i"/> points to (toward its biter).</summary>
    public Vector2 From(int i) => from[i];

    /// <summary>Where the notices' place starts under the character, with the gap, while a notice shows; else no floor.</summary>
    float NoticesTop()
    {
        if (Notices?.Get<RegionQueue>() is not { } queue || Notices.Get<UiRect>() is not { } place) return float.NegativeInfinity;
        var slots = queue.Slots;
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].Shown)
            {
                var r = place.CanvasRect;
                return r.Y + r.H + Gap;
            }
        return float.NegativeInfinity;
    }

    protected override void OnFrame()
    {
        var cam = Runtime.Camera;
        // Not over the pause screen or an advert: they are for a fight under way.
        var alive = cam != null && Player1 != null && !Player1.IsDead && !Time.IsHeld;
        var at = alive ? Runtime.Ui.WorldToCanvas(cam!, Player1!.Transform.Position) : Vector2.Zero;
        var floor = alive ? NoticesTop() : float.NegativeInfinity;
        for (var i = 0; i < Marks.Length && i < left.Length; i++)
        {
            var mark = Marks[i];
            if (left[i] > 0f) left[i] -= Time.Delta;
            if (!alive || left[i] <= 0f)
            {
                if (mark.Object.Visible) mark.Object.Visible = false;
                continue;
            }
            // The world direction as the screen shows it (the camera may flip or turn it).
            var ahead = Runtime.Ui.WorldToCanvas(cam!, Player1!.Transform.Position + from[i]) - at;
            if (ahead.LengthSquared() < 1e-8f) continue;
            ahead = Vector2.Normalize(ahead);
            var spot = at + ahead * Radius;
            if (floor > float.NegativeInfinity)
            {
                // An arc from below comes up as far as it must to stay over a notice: turned along
                // its side, its bounds are this tall.
                var tall = mark.Size.X * MathF.Abs(ahead.Y) + mark.Size.Y * MathF.Abs(ahead.X);
                spot.Y = MathF.Max(spot.Y, floor + tall / 2f);
            }
            mark.AnchoredPosition = spot;
            mark.Transform.LocalRotation = MathF.Atan2(ahead.Y, ahead.X) * 180f / MathF.PI;
            if (!mark.Object.Visible) mark.Object.Visible = true;
            if (mark.Object.Get<OpacityGroup>() is { } g) g.Alpha = Math.Clamp(left[i] / Life * 1.5f, 0f, 1f);
        }
    }
}
