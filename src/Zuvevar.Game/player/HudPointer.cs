using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The arrows around the character that point at the nearest gun or special zombie, with their
/// distance labels. Shared by both pointers so they search and turn alike.
/// </summary>
internal static class HudPointer
{
    /// <summary>The nearest object by squared distance; a tie keeps the one found first.</summary>
    public static SceneObject? Nearest(List<SceneObject> candidates, Vector2 from)
    {
        SceneObject? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            var d = Vector2.DistanceSquared(o.Transform.Position, from);
            if (best == null || d < bestDistance)
            {
                best = o;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Labels the distance, sets the arrow on the character and turns it part of the way toward
    /// the target; the label is kept all but upright.
    /// </summary>
    public static void Point(SceneObject? pointer, WorldText? label, SceneObject? target, Vector2 from, float lerpSpeed)
    {
        if (target == null) return;
        var to = target.Transform.Position;
        var line = new TextLine(stackalloc char[32]);
        line.AddFixed1(Vector2.Distance(from, to));
        line.Add("m");
        line.WriteTo(label);

        var d = to - from;
        // Standing on the target gives no direction; face along x rather than turn into NaN.
        var theta = d == Vector2.Zero ? 0f : MathF.Atan2(d.Y, d.X);
        if (pointer == null) return;
        pointer.Transform.Position = from;
        pointer.Transform.Rotation = Player.BlendRotation(pointer.Transform.Rotation, theta * 57.29578f, Math.Clamp(lerpSpeed, 0f, 1f));

        // The z part of the arrow's rotation as a unit quaternion, taken as degrees: under one degree.
        var q = MathF.Sin(pointer.Transform.Rotation * (MathF.PI / 360f));
        if (label != null) label.Transform.Rotation = -q;
    }
}
