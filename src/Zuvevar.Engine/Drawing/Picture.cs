using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>Where a picture sits in the atlas, in atlas pixels.</summary>
public readonly record struct AtlasRect(int X, int Y, int W, int H);

/// <summary>
/// A named picture drawn in code. <see cref="Draw"/> paints it into a canvas of
/// <see cref="Width"/>×<see cref="Height"/> pixels when the atlas is built; <see cref="Region"/> is
/// filled in then.
/// </summary>
public sealed class Picture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The point the picture is placed and rotated about, as a fraction of its size (0..1), x from the left, y from the top row.</summary>
    public Vector2 Pivot { get; }

    public Action<PixelCanvas> Draw { get; }

    /// <summary>Position in the book, starting at 0 with the built-in "white".</summary>
    public int Id { get; }

    /// <summary>Where the picture landed in the last atlas built from its book; empty until then.</summary>
    public AtlasRect Region { get; internal set; }

    internal Picture(int id, string name, int width, int height, Action<PixelCanvas> draw, Vector2 pivot)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        Draw = draw;
        Pivot = pivot;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>Every picture the game draws, by name. The built-in <see cref="WhiteName"/> is always present.</summary>
public sealed class PictureBook
{
    /// <summary>A small opaque white square, for plain rectangles and as a fallback.</summary>
    public const string WhiteName = "white";

    public static readonly Vector2 CentrePivot = new(0.5f, 0.5f);

    readonly List<Picture> pictures = [];
    readonly Dictionary<string, Picture> byName = new(StringComparer.Ordinal);

    public PictureBook()
    {
        White = Add(WhiteName, 4, 4, c => c.Clear(Color.White));
    }

    public Picture White { get; }

    public IReadOnlyList<Picture> All => pictures;

    public Picture Add(string name, int w, int h, Action<PixelCanvas> draw, Vector2? pivot = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(draw);
        if (w <= 0 || h <= 0)
            throw new ArgumentOutOfRangeException(nameof(w), $"picture '{name}' must have a positive size, not {w}×{h}");
        if (byName.ContainsKey(name))
            throw new ArgumentException($"a picture named '{name}' is already in the book", nameof(name));
        var p = new Picture(pictures.Count, name, w, h, draw, pivot ?? CentrePivot);
        pictures.Add(p);
        byName.Add(name, p);
        return p;
    }

    public Picture Get(string name) =>
        byName.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"no picture named '{name}' in the book");

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Picture? picture) =>
        byName.TryGetValue(name, out picture);
}
