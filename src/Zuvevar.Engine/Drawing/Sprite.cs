using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>A picture drawn at its object's place, turned and scaled with it.</summary>
public sealed class Sprite : Component
{
    /// <summary>Pictures are drawn at this many pixels per world unit unless a size is given.</summary>
    public const float PixelsPerUnit = 100f;

    Picture? picture;
    (string name, float value)[] floats = [];
    int floatCount;

    public Color Tint = Color.White;
    public float Opacity = 1f;
    /// <summary>Higher orders draw on top.</summary>
    public int Order;
    /// <summary>Size in world units before the transform's scale; zero means the picture's own size.</summary>
    public Vector2 Size;
    public Vector2 Offset;
    public bool FlipX;
    /// <summary>Hidden sprites keep their settings but draw nothing.</summary>
    public bool Enabled = true;

    public Picture? Picture { get => picture; set => picture = value; }

    public void SetPicture(string name) => picture = Runtime.Pictures.Get(name);

    public Vector2 DrawSize => Size != Vector2.Zero ? Size
        : picture == null ? Vector2.One : new Vector2(picture.Width, picture.Height) / PixelsPerUnit;

    /// <summary>A named float of the sprite's material (for example a glow or flash amount).</summary>
    public void SetFloat(string name, float value)
    {
        for (var i = 0; i < floatCount; i++)
            if (floats[i].name == name) { floats[i].value = value; return; }
        if (floatCount == floats.Length) Array.Resize(ref floats, Math.Max(2, floats.Length * 2));
        floats[floatCount++] = (name, value);
    }

    public float GetFloat(string name)
    {
        for (var i = 0; i < floatCount; i++) if (floats[i].name == name) return floats[i].value;
        return 0f;
    }

    /// <summary>Grows with every sprite attached: among sprites of one order, higher draws later.</summary>
    public int DrawSerial { get; internal set; }
    internal int listIndex = -1;

    protected internal override void Attached() => Runtime.AddSprite(this);
    protected internal override void Detached() => Runtime.RemoveSprite(this);

    // A reused sprite keeps its material floats' room (emptied), so its first flash makes no array.
    internal override object? BeforeRenew() => floats;
    internal override void AfterRenew(object? kept)
    {
        if (kept is (string name, float value)[] room) floats = room;
        floatCount = 0;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the world at its object's place.</summary>
public sealed class WorldText : TextComponent
{
    public Color Color = Color.White;
    /// <summary>Letter height in world units.</summary>
    public float Size = 0.5f;
    public int Order = 100;
    public TextAlign Align = TextAlign.Center;
    public bool Outline = true;

    protected internal override void Attached() => Runtime.WorldTexts.Add(this);
    protected internal override void Detached() => Runtime.WorldTexts.Remove(this);
}

/// <summary>A light that cuts through the darkness layer around its object.</summary>
public sealed class PointLight : Component
{
    public float Intensity = 1f;
    /// <summary>Radius in world units.</summary>
    public float Range = 5f;
    public Color Color = Color.White;
    /// <summary>Degrees of the lit cone; 360 lights all round.</summary>
    public float ConeAngle = 360f;

    protected internal override void Attached() => Runtime.Lights.Add(this);
    protected internal override void Detached() => Runtime.Lights.Remove(this);

    /// <summary>Strength across the range: 1 at the light, easing to 0 at the rim (<paramref name="d"/> = distance / range).</summary>
    public static float Falloff(float d)
    {
        d = Math.Clamp(d, 0f, 1f);
        return 1f - d * d * (3f - 2f * d);
    }

    /// <summary>How much of the darkness this light takes away at a world point, 0..1: its
    /// intensity (limited to 1) times the falloff, and inside a cone only.</summary>
    public float At(Vector2 point)
    {
        if (!Object.VisibleInTree || Range <= 0f || Intensity <= 0f) return 0f;
        var offset = point - Transform.Position;
        var d = offset.Length();
        if (d >= Range) return 0f;
        var strength = MathF.Min(Intensity, 1f) * Falloff(d / Range);
        if (ConeAngle >= 360f || d < 1e-6f) return strength;
        var cos = Vector2.Dot(offset / d, Transform.Up);
        var half = ConeAngle * MathF.PI / 360f;
        return cos >= MathF.Cos(half) ? strength : 0f;
    }
}

/// <summary>The ambient light of the scene: white means broad day (no darkness layer).</summary>
public sealed class Lighting
{
    public Color Ambient = Color.White;

    /// <summary>The darkness laid over the world for an ambient colour: its tint (the ambient's
    /// hue at its own brightness) and, as alpha, how dark it is. White gives none.</summary>
    public static Color DarknessOf(Color ambient)
    {
        var bright = Math.Clamp(MathF.Max(ambient.R, MathF.Max(ambient.G, ambient.B)), 0f, 1f);
        return new Color(ambient.R * bright, ambient.G * bright, ambient.B * bright, 1f - bright);
    }

    /// <summary>How dark a world point is, 0..1: the ambient darkness, scaled down by one minus each light's share there.</summary>
    public float DarknessAt(Vector2 point, IReadOnlyList<PointLight> lights)
    {
        var dark = DarknessOf(Ambient).A;
        for (var i = 0; i < lights.Count && dark > 0f; i++) dark *= 1f - lights[i].At(point);
        return dark;
    }
}

/// <summary>Immediate-mode labels: drawn over everything this frame, given in screen pixels (y down).</summary>
public sealed class Labels
{
    public struct Entry
    {
        public float X, Y, W, H;
        public string Text;
        public float FontSize;
        public Color Color;
        public TextAlign Align;
        /// <summary>A box behind the text (or alone, with no text): its fill and its edge; clear draws none.</summary>
        public Color Fill, Edge;
    }

    readonly List<Entry> entries = new();
    public IReadOnlyList<Entry> Entries => entries;

    public void Draw(float x, float y, float w, float h, string text, float fontSize, Color color, TextAlign align = TextAlign.Left)
        => entries.Add(new Entry { X = x, Y = y, W = w, H = h, Text = text, FontSize = fontSize, Color = color, Align = align });

    /// <summary>A rounded box, drawn in order with the labels (so text drawn after it lies on it).</summary>
    public void Box(float x, float y, float w, float h, Color fill, Color edge = default)
        => entries.Add(new Entry { X = x, Y = y, W = w, H = h, Text = "", Fill = fill, Edge = edge });

    public void Clear() => entries.Clear();
}
