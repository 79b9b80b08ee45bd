using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// An arrow at the edge of the screen for every special zombie off screen (the character's own
/// pointer shows only the nearest), turned toward it, with its distance in metres.
/// </summary>
public sealed class EdgeArrows : Behaviour
{
    public UiRect[] Arrows = [];
    public UiText[] Distances = [];
    public Player? Player1;
    /// <summary>Canvas units kept between an arrow and the screen's edge.</summary>
    public float Margin = 70f;

    readonly List<SceneObject> specials = new(32);
    readonly int[] shownMetres = new int[16];

    protected override void OnFrame()
    {
        var cam = Runtime.Camera;
        var used = 0;
        Span<char> buffer = stackalloc char[16];
        if (cam != null && Player1 != null && !Player1.IsDead)
        {
            specials.Clear();
            Runtime.FindAllWithTag("Special", specials);
            var size = Runtime.Ui.CanvasSize;
            var centre = size / 2f;
            var half = centre - new Vector2(Margin, Margin);
            for (var i = 0; i < specials.Count && used < Arrows.Length; i++)
            {
                var z = specials[i];
                if (!z.VisibleInTree) continue;
                var at = Runtime.Ui.WorldToCanvas(cam, z.Transform.Position) - centre;
                if (MathF.Abs(at.X) <= centre.X && MathF.Abs(at.Y) <= centre.Y) continue; // on screen
                // Along the line from the centre, stopped at the margin.
                var k = MathF.Min(half.X / MathF.Max(MathF.Abs(at.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(at.Y), 1e-3f));
                var arrow = Arrows[used];
                arrow.AnchoredPosition = centre + at * k;
                arrow.Transform.LocalRotation = MathF.Atan2(at.Y, at.X) * 180f / MathF.PI;
                if (!arrow.Object.Visible) arrow.Object.Visible = true;
                var metres = (int)MathF.Round(Vector2.Distance(z.Transform.Position, Player1.Transform.Position));
                if (used < Distances.Length && (shownMetres[used] != metres || Distances[used].Chars.IsEmpty))
                {
                    shownMetres[used] = metres;
                    var line = new TextLine(buffer);
                    line.AddGeneral(metres);
                    line.Add("m");
                    line.WriteTo(Distances[used]);
                    // The label stays upright beside its turning arrow.
                    Distances[used].Transform.LocalRotation = -arrow.Transform.LocalRotation;
                }
                used++;
            }
        }
        for (var i = used; i < Arrows.Length; i++)
            if (Arrows[i].Object.Visible) Arrows[i].Object.Visible = false;
    }
}
