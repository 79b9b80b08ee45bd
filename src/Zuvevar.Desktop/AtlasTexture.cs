using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;
using Color = Zuvevar.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>The game's one picture atlas on the GPU, and the small conversions every drawer needs.</summary>
internal sealed unsafe class AtlasTexture : IDisposable
{
    AtlasTexture(Texture2D texture, Rectangle white)
    {
        Texture = texture;
        White = white;
    }

    public Texture2D Texture { get; }
    /// <summary>A spot inside the built-in white picture: plain colours are drawn from it so they share the atlas batch.</summary>
    public Rectangle White { get; }

    public static AtlasTexture Upload(Atlas atlas, PictureBook book)
    {
        var pixels = BleedIntoClear(atlas.Pixels, atlas.Width, atlas.Height);
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image); // copies to the GPU; the pixels stay ours
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var w = book.White.Region;
        var white = new Rectangle(w.X + w.W * 0.25f, w.Y + w.H * 0.25f, w.W * 0.5f, w.H * 0.5f);
        return new AtlasTexture(tex, white);
    }

    public static Rectangle Source(Picture p)
    {
        var r = p.Region;
        return new Rectangle(r.X, r.Y, r.W, r.H);
    }

    /// <summary>
    /// Fully clear pixels take the colour of their visible neighbours (alpha stays 0), so bilinear
    /// sampling at a picture's soft edge blends toward its own colour instead of toward black.
    /// </summary>
    static byte[] BleedIntoClear(byte[] src, int w, int h)
    {
        var dst = (byte[])src.Clone();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        var j = (yy * w + xx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                dst[i] = (byte)(r / n); dst[i + 1] = (byte)(g / n); dst[i + 2] = (byte)(b / n);
            }
        }
        return dst;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}

/// <summary>Colour and coordinate conversions shared by the drawers.</summary>
internal static class Gfx
{
    /// <summary>Engine colour (floats, straight alpha) times an extra opacity, as device bytes.</summary>
    public static RColor ToRl(Color c, float alpha = 1f) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static RColor Premultiplied(Color c, float alpha = 1f)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new RColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    static byte Byte(float v) => v >= 1f ? (byte)255 : v <= 0f || float.IsNaN(v) ? (byte)0 : (byte)(v * 255f + 0.5f);

    /// <summary>
    /// The rules' world has y up; the screen has y down. Every world point goes through here on its
    /// way to the GPU (the 2D camera then only scales and centres), and world angles (counter-clockwise)
    /// turn into screen angles (clockwise) through <see cref="FlipAngle"/>.
    /// </summary>
    public static Vector2 Flip(Vector2 world) => new(world.X, -world.Y);

    public static float FlipAngle(float worldDegrees) => -worldDegrees;
}
