using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// Round UI shapes drawn from one antialiased disc in the atlas, so their edges stay smooth with
/// multisampling off: a circle is the disc, a rounded rectangle is its four quarters at the
/// corners and three plain bands between them. All of it goes into the atlas's one batch.
/// </summary>
internal sealed class SmoothShapes
{
    public const string Disc = "ui-disc";
    const int DiscSize = 128;

    readonly AtlasTexture atlas;
    readonly DrawList draws;
    readonly Rectangle disc;

    public SmoothShapes(AtlasTexture atlas, PictureBook book, DrawList draws)
    {
        this.atlas = atlas;
        this.draws = draws;
        disc = AtlasTexture.Source(book.Get(Disc));
    }

    /// <summary>Puts the disc among the pictures; before the atlas is built.</summary>
    public static void Register(PictureBook book)
    {
        if (book.TryGet(Disc, out _)) return;
        book.Add(Disc, DiscSize, DiscSize, c => c.FillCircle(DiscSize / 2f, DiscSize / 2f, DiscSize / 2f, Engine.Color.White));
    }

    public void Circle(Vector2 centre, float radius, RColor color)
    {
        if (radius <= 0f || color.A == 0) return;
        draws.Quad(atlas.Texture, disc, new Rectangle(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius),
            Vector2.Zero, 0f, color);
    }

    /// <summary>A rectangle with corners of the given radius (at most half its shorter side).</summary>
    public void RoundedRect(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            draws.Rect(r, color);
            return;
        }
        float hw = disc.Width / 2f, hh = disc.Height / 2f;
        float x0 = r.X, x1 = r.X + r.Width - radius, y0 = r.Y, y1 = r.Y + r.Height - radius;
        Corner(disc.X, disc.Y, hw, hh, x0, y0, radius, color);
        Corner(disc.X + hw, disc.Y, hw, hh, x1, y0, radius, color);
        Corner(disc.X, disc.Y + hh, hw, hh, x0, y1, radius, color);
        Corner(disc.X + hw, disc.Y + hh, hw, hh, x1, y1, radius, color);
        draws.Rect(new Rectangle(r.X + radius, r.Y, r.Width - 2f * radius, r.Height), color);
        if (r.Height > 2f * radius)
        {
            draws.Rect(new Rectangle(r.X, r.Y + radius, radius, r.Height - 2f * radius), color);
            draws.Rect(new Rectangle(x1, r.Y + radius, radius, r.Height - 2f * radius), color);
        }
    }

    void Corner(float sx, float sy, float sw, float sh, float x, float y, float radius, RColor color) =>
        draws.Quad(atlas.Texture, new Rectangle(sx, sy, sw, sh), new Rectangle(x, y, radius, radius), Vector2.Zero, 0f, color);
}
