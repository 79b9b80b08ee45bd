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

    readonly List<SceneObject> zombies = new(512);
    readonly int[] count = new int[Sectors];
    readonly Vector2[] sum = new Vector2[Sectors];
    readonly int[] shownCount = new int[Sectors];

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
        for (var s = 0; s < Sectors && used < Arrows.Length; s++)
        {
            if (count[s] < MinCrowd) continue;
            var at = sum[s] / count[s];
            var k = MathF.Min(half.X / MathF.Max(MathF.Abs(at.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(at.Y), 1e-3f));
            var arrow = Arrows[used];
            arrow.AnchoredPosition = centre + at * k;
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
