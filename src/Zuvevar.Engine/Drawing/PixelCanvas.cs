using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zuvevar.Engine;

/// <summary>
/// An RGBA8 image (row-major, top row first, straight alpha) that the game's pictures are drawn
/// into at start-up. Coordinates are float pixels, origin top-left, y down; pixel (x, y) covers the
/// square [x, x+1) × [y, y+1). Every shape becomes one or more closed outlines filled with the
/// non-zero rule, so strokes are the union of their pieces and a translucent outline never
/// darkens where its segments overlap. Coverage is exact along each row and sampled on
/// <see cref="SubRows"/> rows per pixel, which keeps edges smooth at any angle.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>Vertical samples per pixel row; horizontal coverage is computed exactly.</summary>
    public const int SubRows = 16;

    /// <summary>How far (in pixels) a curve's straight pieces may stray from the true curve.</summary>
    const float CurveTolerance = 0.05f;

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    // Scratch buffers reused between calls so drawing does not allocate once they have grown.
    Vector2[] pathPoints = new Vector2[64];
    int pathCount;
    int[] contourEnds = new int[8];
    int contourCount;
    Edge[] edges = new Edge[64];
    float[] edgeTops = new float[64];
    int[] active = new int[64];
    float[] crossX = new float[64];
    int[] crossDir = new int[64];
    float[] rowCover = [];
    float[] rowRun = [];

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}×{height} canvas is too large");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Sets every pixel to <paramref name="c"/> (no blending).</summary>
    public void Clear(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        if ((r | g | b | a) == 0)
        {
            Array.Clear(Pixels);
            return;
        }
        var px = Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
    }

    public void FillRect(float x, float y, float w, float h, Color c)
    {
        if (!(w > 0 && h > 0)) return;
        BeginPath();
        AddRectContour(x, y, w, h);
        Fill(Paint.Solid(c));
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        if (!(w > 0 && h > 0)) return;
        BeginPath();
        AddRoundedRectContour(x, y, w, h, radius);
        Fill(Paint.Solid(c));
    }

    public void FillCircle(float cx, float cy, float r, Color c) => FillEllipse(cx, cy, r, r, c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (!(rx > 0 && ry > 0)) return;
        BeginPath();
        AddEllipseContour(cx, cy, rx, ry, SegmentsFor(MathF.Max(rx, ry)), clockwise: true);
        Fill(Paint.Solid(c));
    }

    /// <summary>Fills any polygon (concave or self-crossing) with the non-zero winding rule.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        BeginPath();
        EnsurePoints(points.Length);
        points.CopyTo(pathPoints.AsSpan(pathCount));
        pathCount += points.Length;
        EndContour();
        Fill(Paint.Solid(c));
    }

    /// <summary>
    /// Strokes a chain of segments <paramref name="width"/> pixels wide with round joins and, when
    /// open, round caps. A single point draws a dot.
    /// </summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color c, bool closed)
    {
        if (points.Length == 0 || !(width > 0)) return;
        float hw = width * 0.5f;
        BeginPath();
        if (points.Length == 1)
        {
            AddCapsuleContour(points[0], points[0], hw);
        }
        else
        {
            for (int i = 0; i + 1 < points.Length; i++) AddCapsuleContour(points[i], points[i + 1], hw);
            if (closed && points.Length > 2) AddCapsuleContour(points[^1], points[0], hw);
        }
        Fill(Paint.Solid(c));
    }

    /// <summary>A ring centred on radius <paramref name="r"/>, <paramref name="width"/> pixels wide.</summary>
    public void StrokeCircle(float cx, float cy, float r, float width, Color c)
    {
        if (!(width > 0) || !(r >= 0)) return;
        float outer = r + width * 0.5f, inner = r - width * 0.5f;
        int n = SegmentsFor(outer);
        BeginPath();
        AddEllipseContour(cx, cy, outer, outer, n, clockwise: true);
        // The inner circle runs the other way, so the non-zero rule leaves the hole empty.
        if (inner > 0) AddEllipseContour(cx, cy, inner, inner, n, clockwise: false);
        Fill(Paint.Solid(c));
    }

    /// <summary>A straight line with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        if (!(width > 0)) return;
        BeginPath();
        AddCapsuleContour(new Vector2(x0, y0), new Vector2(x1, y1), width * 0.5f);
        Fill(Paint.Solid(c));
    }

    /// <summary>
    /// A disc whose colour runs from <paramref name="inner"/> at the centre to <paramref name="outer"/>
    /// at the rim. Colours mix with premultiplied alpha, so fading to a transparent colour (a soft light
    /// blob) keeps its hue instead of greying towards the transparent colour's RGB.
    /// </summary>
    public void FillCircleRadial(float cx, float cy, float r, Color inner, Color outer)
    {
        if (!(r > 0)) return;
        BeginPath();
        AddEllipseContour(cx, cy, r, r, SegmentsFor(r), clockwise: true);
        Fill(Paint.Radial(cx, cy, r, inner, outer));
    }

    /// <summary>A rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRectLinear(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (!(w > 0 && h > 0)) return;
        BeginPath();
        AddRectContour(x, y, w, h);
        Fill(Paint.Linear(y, h, top, bottom));
    }

    // ---------------------------------------------------------------- outlines

    void BeginPath()
    {
        pathCount = 0;
        contourCount = 0;
    }

    void EnsurePoints(int extra)
    {
        if (pathCount + extra > pathPoints.Length)
            Array.Resize(ref pathPoints, Math.Max(pathPoints.Length * 2, pathCount + extra));
    }

    void EndContour()
    {
        int start = contourCount == 0 ? 0 : contourEnds[contourCount - 1];
        if (pathCount - start < 2)
        {
            pathCount = start;
            return;
        }
        if (contourCount == contourEnds.Length) Array.Resize(ref contourEnds, contourEnds.Length * 2);
        contourEnds[contourCount++] = pathCount;
    }

    void AddPoint(float x, float y) => pathPoints[pathCount++] = new Vector2(x, y);

    void AddRectContour(float x, float y, float w, float h)
    {
        EnsurePoints(4);
        AddPoint(x, y);
        AddPoint(x + w, y);
        AddPoint(x + w, y + h);
        AddPoint(x, y + h);
        EndContour();
    }

    void AddRoundedRectContour(float x, float y, float w, float h, float radius)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (!(r > 0))
        {
            AddRectContour(x, y, w, h);
            return;
        }
        int quarter = Math.Max(2, SegmentsFor(r) / 4);
        EnsurePoints(4 * (quarter + 1));
        const float q = MathF.PI * 0.5f;
        AddArc(x + w - r, y + r, r, -q, 0, quarter);
        AddArc(x + w - r, y + h - r, r, 0, q, quarter);
        AddArc(x + r, y + h - r, r, q, 2 * q, quarter);
        AddArc(x + r, y + r, r, 2 * q, 3 * q, quarter);
        EndContour();
    }

    void AddEllipseContour(float cx, float cy, float rx, float ry, int n, bool clockwise)
    {
        EnsurePoints(n);
        float step = 2 * MathF.PI / n;
        // Vertices sit slightly outside the true curve so the polygon has the curve's exact area.
        float k = AreaScale(step);
        float dir = clockwise ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var (s, co) = MathF.SinCos(dir * i * step);
            AddPoint(cx + co * rx * k, cy + s * ry * k);
        }
        EndContour();
    }

    /// <summary>
    /// The outline of a segment swept by a disc: a half circle round each end joined by straight
    /// sides, wound the same way as the ellipse so several capsules fill as their union.
    /// </summary>
    void AddCapsuleContour(Vector2 p0, Vector2 p1, float hw)
    {
        var d = p1 - p0;
        int n = SegmentsFor(hw);
        if (d.LengthSquared() < 1e-12f)
        {
            AddEllipseContour(p0.X, p0.Y, hw, hw, n, clockwise: true);
            return;
        }
        int half = Math.Max(4, n / 2);
        EnsurePoints(2 * (half + 1));
        float a = MathF.Atan2(d.Y, d.X);
        const float q = MathF.PI * 0.5f;
        AddArc(p1.X, p1.Y, hw, a - q, a + q, half);
        AddArc(p0.X, p0.Y, hw, a + q, a + 3 * q, half);
        EndContour();
    }

    /// <summary>Appends steps+1 points along an arc (angles increasing), no contour end.</summary>
    void AddArc(float cx, float cy, float r, float a0, float a1, int steps)
    {
        float step = (a1 - a0) / steps;
        float k = AreaScale(step);
        for (int i = 0; i <= steps; i++)
        {
            float rr = i == 0 || i == steps ? r : r * k;
            var (s, c) = MathF.SinCos(a0 + i * step);
            AddPoint(cx + c * rr, cy + s * rr);
        }
    }

    static float AreaScale(float step) => MathF.Sqrt(step / MathF.Sin(step));

    /// <summary>Straight pieces for a full circle of radius r, keeping within the curve tolerance.</summary>
    static int SegmentsFor(float r)
    {
        if (!(r > CurveTolerance)) return 8;
        float step = 2 * MathF.Acos(1 - CurveTolerance / r);
        float n = MathF.Ceiling(2 * MathF.PI / step);
        return (int)Math.Clamp(n, 8f, 1024f);
    }

    // ---------------------------------------------------------------- filling

    struct Edge
    {
        public float X, Top, Bottom, Slope; // X is the x at Top; Slope is dx/dy
        public int Dir;
    }

    void Fill(in Paint paint)
    {
        if (contourCount == 0 || paint.IsInvisible) return;

        // Build the edge list and the bounds, dropping horizontal edges (they never cross a sample row).
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        if (edges.Length < pathCount)
        {
            int size = Math.Max(edges.Length * 2, pathCount);
            edges = new Edge[size];
            edgeTops = new float[size];
            active = new int[size];
            crossX = new float[size];
            crossDir = new int[size];
        }
        int edgeCount = 0, start = 0;
        for (int c = 0; c < contourCount; c++)
        {
            int end = contourEnds[c];
            for (int i = start; i < end; i++)
            {
                var a = pathPoints[i];
                var b = pathPoints[i + 1 < end ? i + 1 : start];
                if (!float.IsFinite(a.X) || !float.IsFinite(a.Y))
                    throw new ArgumentException($"cannot draw a shape with a non-finite coordinate ({a.X}, {a.Y})");
                minX = MathF.Min(minX, a.X);
                maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y);
                maxY = MathF.Max(maxY, a.Y);
                if (a.Y == b.Y) continue;
                ref var e = ref edges[edgeCount];
                if (a.Y < b.Y)
                {
                    e.X = a.X; e.Top = a.Y; e.Bottom = b.Y; e.Dir = 1;
                }
                else
                {
                    e.X = b.X; e.Top = b.Y; e.Bottom = a.Y; e.Dir = -1;
                }
                e.Slope = (b.X - a.X) / (b.Y - a.Y);
                edgeTops[edgeCount] = e.Top;
                edgeCount++;
            }
            start = end;
        }
        if (edgeCount == 0) return;

        int left = (int)MathF.Max(0, MathF.Floor(minX));
        int right = (int)MathF.Min(Width, MathF.Ceiling(maxX));
        int top = (int)MathF.Max(0, MathF.Floor(minY));
        int bottom = (int)MathF.Min(Height, MathF.Ceiling(maxY));
        if (left >= right || top >= bottom) return;

        Array.Sort(edgeTops, edges, 0, edgeCount);

        int span = right - left;
        if (rowCover.Length < span + 1)
        {
            rowCover = new float[span + 1];
            rowRun = new float[span + 1];
        }
        else
        {
            Array.Clear(rowCover, 0, span + 1);
            Array.Clear(rowRun, 0, span + 1);
        }

        int next = 0, activeCount = 0;
        // Edges wholly above the canvas can never be sampled; skip them up front.
        while (next < edgeCount && edges[next].Bottom <= top) next++;

        const float subStep = 1f / SubRows;
        for (int y = top; y < bottom; y++)
        {
            int touchedLo = int.MaxValue, touchedHi = -1;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = y + (s + 0.5f) * subStep;
                while (next < edgeCount && edges[next].Top <= sy) active[activeCount++] = next++;

                int crossings = 0;
                for (int i = 0; i < activeCount;)
                {
                    ref var e = ref edges[active[i]];
                    if (e.Bottom <= sy)
                    {
                        active[i] = active[--activeCount];
                        continue;
                    }
                    crossX[crossings] = e.X + (sy - e.Top) * e.Slope;
                    crossDir[crossings] = e.Dir;
                    crossings++;
                    i++;
                }
                if (crossings < 2) continue;
                crossX.AsSpan(0, crossings).Sort(crossDir.AsSpan(0, crossings));

                int winding = 0;
                float spanStart = 0;
                for (int i = 0; i < crossings; i++)
                {
                    int before = winding;
                    winding += crossDir[i];
                    if (before == 0 && winding != 0) spanStart = crossX[i];
                    else if (before != 0 && winding == 0)
                        AddSpan(spanStart - left, crossX[i] - left, span, subStep, ref touchedLo, ref touchedHi);
                }
            }
            if (touchedHi < 0) continue;
            CompositeRow(y, left, touchedLo, Math.Min(touchedHi, span - 1), paint);
            Array.Clear(rowCover, touchedLo, touchedHi - touchedLo + 1);
            Array.Clear(rowRun, touchedLo, touchedHi - touchedLo + 1);
        }
    }

    /// <summary>Adds one sample row's covered interval [a, b) (canvas-relative to the fill's left edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddSpan(float a, float b, int span, float weight, ref int lo, ref int hi)
    {
        a = MathF.Max(a, 0);
        b = MathF.Min(b, span);
        if (!(b > a)) return;
        int ia = (int)a, ib = (int)b;
        if (ia < lo) lo = ia;
        if (ib > hi) hi = ib;
        if (ia == ib)
        {
            rowCover[ia] += (b - a) * weight;
            return;
        }
        rowCover[ia] += (ia + 1 - a) * weight;
        // Whole pixels in between go into a running-sum buffer instead of being touched one by one.
        rowRun[ia + 1] += weight;
        rowRun[ib] -= weight;
        rowCover[ib] += (b - ib) * weight;
    }

    void CompositeRow(int y, int left, int lo, int hi, in Paint paint)
    {
        float run = 0; // every run starts right of lo, so nothing before it needs summing
        int index = (y * Width + left + lo) * 4;
        float py = y + 0.5f;
        for (int i = lo; i <= hi; i++, index += 4)
        {
            run += rowRun[i];
            float cover = rowCover[i] + run;
            if (cover < 1e-4f) continue;
            if (cover > 1f) cover = 1f;
            var src = paint.At(left + i + 0.5f, py) * cover;
            Blend(index, src);
        }
    }

    /// <summary>Source-over of a premultiplied colour onto the straight-alpha pixel at <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Blend(int i, Vector4 src)
    {
        var px = Pixels;
        float sa = src.W;
        if (sa <= 0) return;
        if (sa >= 1f)
        {
            px[i] = ToByte(src.X);
            px[i + 1] = ToByte(src.Y);
            px[i + 2] = ToByte(src.Z);
            px[i + 3] = 255;
            return;
        }
        const float inv255 = 1f / 255f;
        float keep = px[i + 3] * inv255 * (1f - sa); // destination weight, already multiplied by its alpha
        float outA = sa + keep;
        float norm = 1f / outA;
        px[i] = ToByte((src.X + px[i] * inv255 * keep) * norm);
        px[i + 1] = ToByte((src.Y + px[i + 1] * inv255 * keep) * norm);
        px[i + 2] = ToByte((src.Z + px[i + 2] * inv255 * keep) * norm);
        px[i + 3] = ToByte(outA);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v)
    {
        float s = v * 255f + 0.5f;
        return s <= 0 ? (byte)0 : s >= 255f ? (byte)255 : (byte)s;
    }

    enum PaintKind { Solid, Radial, Linear }

    /// <summary>What colour (premultiplied) a covered pixel gets, evaluated at its centre.</summary>
    readonly struct Paint
    {
        readonly PaintKind kind;
        readonly Vector4 a, b;
        readonly float ox, oy, scale; // gradient origin and 1/length

        Paint(PaintKind kind, Vector4 a, Vector4 b, float ox, float oy, float scale)
        {
            this.kind = kind;
            this.a = a;
            this.b = b;
            this.ox = ox;
            this.oy = oy;
            this.scale = scale;
        }

        public bool IsInvisible => a.W <= 0 && (kind == PaintKind.Solid || b.W <= 0);

        public static Paint Solid(Color c) => new(PaintKind.Solid, Premultiply(c), default, 0, 0, 0);

        public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) =>
            new(PaintKind.Radial, Premultiply(inner), Premultiply(outer), cx, cy, 1f / r);

        public static Paint Linear(float y, float h, Color top, Color bottom) =>
            new(PaintKind.Linear, Premultiply(top), Premultiply(bottom), 0, y, 1f / h);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector4 At(float x, float y)
        {
            float t;
            switch (kind)
            {
                case PaintKind.Solid:
                    return a;
                case PaintKind.Radial:
                    float dx = x - ox, dy = y - oy;
                    t = MathF.Sqrt(dx * dx + dy * dy) * scale;
                    break;
                default:
                    t = (y - oy) * scale;
                    break;
            }
            t = Math.Clamp(t, 0f, 1f);
            return a + (b - a) * t;
        }

        static Vector4 Premultiply(Color c)
        {
            float al = Math.Clamp(c.A, 0f, 1f);
            return new Vector4(Math.Clamp(c.R, 0f, 1f) * al, Math.Clamp(c.G, 0f, 1f) * al, Math.Clamp(c.B, 0f, 1f) * al, al);
        }
    }
}
