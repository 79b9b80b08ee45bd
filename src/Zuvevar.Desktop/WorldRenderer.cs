using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;
using Color = Zuvevar.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// Draws the world through the scene's camera: sprites and particle effects interleaved by their
/// order (then creation order), the darkness layer with its lights cut out, and world texts on top
/// so floating numbers stay readable at night. Works from reused buffers: nothing is allocated per frame.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    const float OutlineOffset = 0.07f; // of the letter height

    readonly Runtime rt;
    readonly AtlasTexture atlas;
    readonly Fonts fonts;
    readonly DrawList draws;
    readonly DarknessLayer darkness;
    readonly Picture particleDefault;
    readonly Shader silhouette;
    readonly bool hasSilhouette;
    ulong[] keys = new ulong[256];
    // Beside each key: the placed quad (sprites) or the effect's place in the runtime's list.
    int[] slots = new int[256];
    PlacedQuad[] quads = new PlacedQuad[256];
    // Per sprite (by list position): its sort key, or NotPlaced.
    ulong[] spriteKeys = new ulong[256];
    readonly ParallelRanges placing = new(ParallelRanges.WorkersFor(Environment.ProcessorCount));
    readonly Action<int, int> placeRange;
    ulong[] textKeys = new ulong[64];
    // Per picture (by id): the part of its atlas region that can show anything, in picture pixels.
    readonly AtlasRect[] visible;

    // The view of this frame in world units, for culling.
    float viewLeft, viewRight, viewBottom, viewTop;

    public WorldRenderer(Runtime rt, AtlasTexture atlas, Fonts fonts, DrawList draws, Log log)
    {
        this.rt = rt;
        this.atlas = atlas;
        this.fonts = fonts;
        this.draws = draws;
        darkness = new DarknessLayer(atlas, draws);
        particleDefault = rt.Pictures.TryGet("soft", out var soft) ? soft : rt.Pictures.White;
        silhouette = Raylib.LoadShaderFromMemory(null, (sbyte*)SilhouetteSource);
        hasSilhouette = Raylib.IsShaderValid(silhouette) && silhouette.Id != Rlgl.GetShaderIdDefault();
        if (!hasSilhouette) log.Warn("glow shader unavailable; glowing sprites brighten in their own colours");
        visible = VisibleParts(atlas, rt.Pictures);
        placeRange = PlaceRange;
    }

    // A soft shadow's last pixels (at most this alpha, about 1 %) cannot be seen on any ground
    // but cost as much to blend as the body, and every zombie's soft shadow ends in a wide band of them.
    const byte FaintAlpha = 3;

    /// <summary>
    /// Where each picture has any pixel that is not all but clear, grown by one pixel so bilinear
    /// sampling along the edge is untouched. Many pictures are drawn on a canvas much larger than
    /// their shape (a zombie's eyes cover 1 % of theirs); drawing only this part gives the same
    /// picture for a fraction of the pixels blended.
    /// </summary>
    static AtlasRect[] VisibleParts(AtlasTexture atlas, PictureBook book)
    {
        var all = book.All;
        var parts = new AtlasRect[all.Count];
        var image = Raylib.LoadImageFromTexture(atlas.Texture);
        try
        {
            var px = (byte*)image.Data;
            var ok = px != null && image.Format == PixelFormat.UncompressedR8G8B8A8;
            for (var i = 0; i < all.Count; i++)
            {
                var p = all[i];
                var r = p.Region;
                var whole = new AtlasRect(0, 0, r.W, r.H);
                if (p.Id >= parts.Length) continue;
                parts[p.Id] = whole;
                if (!ok || r.W <= 0 || r.H <= 0 || r.X + r.W > image.Width || r.Y + r.H > image.Height) continue;
                int minX = r.W, minY = r.H, maxX = -1, maxY = -1;
                for (var y = 0; y < r.H; y++)
                {
                    var row = px + ((long)(r.Y + y) * image.Width + r.X) * 4 + 3;
                    for (var x = 0; x < r.W; x++)
                    {
                        if (row[x * 4] <= FaintAlpha) continue;
                        if (x < minX) minX = x;
                        if (x > maxX) maxX = x;
                        if (y < minY) minY = y;
                        if (y > maxY) maxY = y;
                    }
                }
                if (maxX < 0) continue; // all clear: keep it whole rather than guess
                minX = Math.Max(0, minX - 1); minY = Math.Max(0, minY - 1);
                maxX = Math.Min(r.W - 1, maxX + 1); maxY = Math.Min(r.H - 1, maxY + 1);
                parts[p.Id] = new AtlasRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
            }
        }
        finally { Raylib.UnloadImage(image); }
        return parts;
    }

    // Keeps the picture's shape and paints it in the vertex colour: the white copy a glow adds on top.
    static readonly nint SilhouetteSource = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """);

    /// <summary>Drawn this much closer than the game's camera (a look only: the runtime's camera is never changed).</summary>
    public float ViewZoom = 1f;
    /// <summary>Where on the screen the camera's centre is drawn, in fractions of its width and height from the top left.</summary>
    public Vector2 ViewAt = new(0.5f, 0.5f);

    /// <param name="blur">The window's blur, whose layer the frame goes into while it is drawing one.</param>
    public void Draw(int screenW, int screenH, BackdropBlur? blur = null)
    {
        var cam = rt.Camera;
        if (cam == null || screenW <= 0 || screenH <= 0)
        {
            draws.Clear(new RColor(0, 0, 0, 255));
            return;
        }
        draws.Clear(Gfx.ToRl(cam.Background.WithAlpha(1f)));

        var ortho = MathF.Max(cam.OrthographicSize, 1e-4f) / MathF.Max(ViewZoom, 1e-3f);
        var centre = cam.Transform.Position;
        var perPixel = 2f * ortho / screenH;
        viewLeft = centre.X - ViewAt.X * screenW * perPixel; viewRight = centre.X + (1f - ViewAt.X) * screenW * perPixel;
        viewBottom = centre.Y - (1f - ViewAt.Y) * screenH * perPixel; viewTop = centre.Y + ViewAt.Y * screenH * perPixel;

        var camera = new Camera2D
        {
            Offset = new Vector2(screenW * ViewAt.X, screenH * ViewAt.Y),
            Target = Gfx.Flip(centre),
            Rotation = 0f,
            Zoom = screenH / (2f * ortho),
        };

        var night = NeedsDarkness(rt.Lighting.Ambient);
        if (night) darkness.Draw(rt, camera, screenW, screenH, blur);

        draws.Mode2D(camera);
        DrawSortedPass();
        draws.EndMode2D();

        if (night) darkness.Composite(screenW, screenH);

        draws.Mode2D(camera);
        DrawTexts();
        draws.EndMode2D();
    }

    static bool NeedsDarkness(Color ambient) => ambient.R < 0.999f || ambient.G < 0.999f || ambient.B < 0.999f;

    void DrawSortedPass()
    {
        var n = 0;
        var sprites = rt.Sprites;
        var count = sprites.Count;
        if (quads.Length < count)
        {
            var size = Math.Max(count, quads.Length * 2);
            quads = new PlacedQuad[size];
            spriteKeys = new ulong[size];
        }
        // Every sprite is placed and culled in one pass, spread over a few threads: with a crowd
        // this is most of the drawing's own time, and most sprites are off screen. Each sprite
        // writes only its own slot; the order is kept by the keys.
        placing.Run(count, placeRange);
        for (var i = 0; i < count; i++)
            if (spriteKeys[i] != NotPlaced) AddSlot(ref n, spriteKeys[i], i);
        var effects = rt.Particles;
        for (var i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (fx.Count == 0 || !fx.Object.VisibleInTree) continue;
            AddSlot(ref n, DrawOrder.Key(fx), i);
        }
        Array.Sort(keys, slots, 0, n);

        glowCount = 0;
        for (var k = 0; k < n; k++)
        {
            var slot = slots[k];
            var order = keys[k] >> 32;
            // The flashes of one order go on together once that order is drawn: one switch of
            // shader and blending for a whole volley of hits instead of two per zombie hit.
            if (glowCount > 0 && (order != glowOrder || (keys[k] & (1ul << 31)) != 0)) DrawGlows();
            if ((keys[k] & (1ul << 31)) != 0) { DrawParticles(effects[slot]); continue; }
            ref readonly var q = ref quads[slot];
            if (q.Fill) draws.Quad(atlas.Texture, q.Src, q.Dest, q.Origin, q.Rotation, q.Tint);
            if (q.Glow <= 0f) continue;
            if (glowCount == glowSlots.Length) Array.Resize(ref glowSlots, glowSlots.Length * 2);
            glowSlots[glowCount++] = slot;
            glowOrder = order;
        }
        DrawGlows();
    }

    // Sprites of the order being drawn that glow, waiting to be drawn together.
    int[] glowSlots = new int[64];
    int glowCount;
    ulong glowOrder;

    void DrawGlows()
    {
        if (glowCount == 0) return;
        if (hasSilhouette) draws.Shader(silhouette);
        draws.Blend(BlendMode.Additive);
        for (var i = 0; i < glowCount; i++)
        {
            ref readonly var q = ref quads[glowSlots[i]];
            draws.Quad(atlas.Texture, q.Src, q.Dest, q.Origin, q.Rotation, Gfx.ToRl(Color.White, q.Glow));
        }
        draws.EndBlend();
        if (hasSilhouette) draws.EndShader();
        glowCount = 0;
    }

    // Marks a sprite that draws nothing this frame; no real key has every bit set.
    const ulong NotPlaced = ulong.MaxValue;

    void PlaceRange(int from, int to)
    {
        var sprites = rt.Sprites;
        for (var i = from; i < to; i++)
        {
            var s = sprites[i];
            spriteKeys[i] = s.Enabled && s.Picture != null && s.Object.VisibleInTree && Place(s, ref quads[i]) ? DrawOrder.Key(s) : NotPlaced;
        }
    }

    void AddSlot(ref int n, ulong key, int slot)
    {
        if (n == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref slots, keys.Length);
        }
        keys[n] = key;
        slots[n++] = slot;
    }

    /// <summary>Order first (as unsigned, so negative orders sort low), then list position.</summary>
    static ulong TextKey(int order, int index) => ((ulong)((uint)order ^ 0x80000000u) << 32) | (uint)index;

    static void Add(ref ulong[] keys, ref int n, ulong key)
    {
        if (n == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        keys[n++] = key;
    }

    bool Culled(Vector2 p, float radius) =>
        p.X + radius < viewLeft || p.X - radius > viewRight || p.Y + radius < viewBottom || p.Y - radius > viewTop;

    /// <summary>A sprite on screen this frame: where its picture goes, in the flipped world, and how it is coloured.</summary>
    struct PlacedQuad
    {
        public Rectangle Src, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RColor Tint;
        public float Glow;
        public bool Fill;
    }

    /// <summary>Works out where a sprite's picture goes; false when it shows nothing or lies outside the view.</summary>
    bool Place(Sprite s, ref PlacedQuad q)
    {
        var glow = Math.Clamp(s.GetFloat("Glow"), 0f, 1f);
        if (s.Opacity <= 0f && glow <= 0f) return false;
        var pic = s.Picture!;
        s.Transform.WorldPose(s.Offset, out var pos, out var worldRotation, out var worldScale);
        var size = s.DrawSize * worldScale;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w <= 0f || h <= 0f) return false;
        if (Culled(pos, MathF.Sqrt(w * w + h * h))) return false;

        // A mirrored picture keeps its pivot on the same feature.
        var flipX = s.FlipX ^ (size.X < 0f);
        var flipY = size.Y < 0f;
        var pivotX = flipX ? 1f - pic.Pivot.X : pic.Pivot.X;
        var pivotY = flipY ? 1f - pic.Pivot.Y : pic.Pivot.Y; // picture pivots count y from the top row

        // Only the visible part of the picture, placed where it sits inside the whole.
        var region = pic.Region;
        var part = (uint)pic.Id < (uint)visible.Length ? visible[pic.Id] : new AtlasRect(0, 0, region.W, region.H);
        if (part.W <= 0 || part.H <= 0) part = new AtlasRect(0, 0, region.W, region.H);
        var src = new Rectangle(region.X + part.X, region.Y + part.Y, part.W, part.H);
        float ux = region.W > 0 ? w / region.W : 0f, uy = region.H > 0 ? h / region.H : 0f;
        var left = (flipX ? region.W - part.X - part.W : part.X) * ux;
        var top = (flipY ? region.H - part.Y - part.H : part.Y) * uy;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;

        var p = Gfx.Flip(pos);
        q.Src = src;
        q.Dest = new Rectangle(p.X, p.Y, part.W * ux, part.H * uy);
        q.Origin = new Vector2(pivotX * w - left, pivotY * h - top);
        q.Rotation = Gfx.FlipAngle(worldRotation);
        q.Fill = s.Opacity > 0f;
        q.Tint = Gfx.ToRl(s.Tint, s.Opacity);
        var strength = glow * Math.Clamp(s.Opacity, 0f, 1f);
        q.Glow = strength > 0f ? strength : glow;
        return true;
    }

    void DrawParticles(ParticleEffect fx)
    {
        var pic = fx.Picture ?? particleDefault;
        var src = AtlasTexture.Source(pic);
        if (fx.Additive) draws.Blend(BlendMode.Additive);
        var live = fx.Live;
        for (var i = 0; i < live.Length; i++)
        {
            var (color, size) = fx.Look(in live[i]);
            if (size <= 0f || color.A <= 0f) continue;
            var pos = live[i].Position;
            if (Culled(pos, size)) continue;
            var p = Gfx.Flip(pos);
            draws.Quad(atlas.Texture, src, new Rectangle(p.X, p.Y, size, size), new Vector2(size / 2f, size / 2f),
                Gfx.FlipAngle(live[i].Rotation), Gfx.ToRl(color));
        }
        if (fx.Additive) draws.EndBlend();
    }

    void DrawTexts()
    {
        var texts = rt.WorldTexts;
        var n = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var wt = texts[i];
            if (wt.Chars.IsEmpty || !wt.Object.VisibleInTree || wt.Color.A <= 0f) continue;
            Add(ref textKeys, ref n, TextKey(wt.Order, i));
        }
        Array.Sort(textKeys, 0, n);
        for (var k = 0; k < n; k++) DrawText(texts[(int)(textKeys[k] & 0xFFFFFFFF)]);
    }

    void DrawText(WorldText wt)
    {
        var t = wt.Transform;
        var size = wt.Size * MathF.Abs(t.Scale.Y);
        if (size <= 0f) return;
        var pos = t.Position;
        var font = fonts.Bold;
        var text = wt.Chars;
        var lineGap = size * GameFont.LineSpacing;

        // Count lines first so the block is centred on the object.
        var lines = 0;
        float widest = 0;
        for (var start = 0; font.NextLine(text, start, size, 0, out var end, out var next); start = next)
        {
            lines++;
            widest = MathF.Max(widest, font.Measure(text[start..end], size));
        }
        if (Culled(pos, widest + lineGap * lines)) return;

        var p = Gfx.Flip(pos);
        var y = p.Y - (size + lineGap * (lines - 1)) / 2f;
        var fill = Gfx.ToRl(wt.Color);
        var outline = Gfx.ToRl(new Color(0.05f, 0.05f, 0.05f, 0.8f), wt.Color.A);
        var o = size * OutlineOffset;
        for (var start = 0; font.NextLine(text, start, size, 0, out var end, out var next); start = next)
        {
            var line = text[start..end];
            var w = font.Measure(line, size);
            var x = wt.Align switch
            {
                TextAlign.Left => p.X,
                TextAlign.Right => p.X - w,
                _ => p.X - w / 2f,
            };
            if (wt.Outline)
            {
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) font.Draw(line, new Vector2(x + dx * o, y + dy * o), size, outline);
            }
            font.Draw(line, new Vector2(x, y), size, fill);
            y += lineGap;
        }
    }

    public void Dispose()
    {
        placing.Dispose();
        darkness.Dispose();
        if (hasSilhouette) Raylib.UnloadShader(silhouette);
    }
}

/// <summary>
/// Night: a screen-sized layer cleared to the dark colour, with every light cut out of it, laid
/// over the world. Each light scales the darkness under it by one minus its alpha, so overlapping
/// lights add up. A light with a cone cuts a soft-edged wedge along its object's up direction.
/// </summary>
internal sealed unsafe class DarknessLayer : IDisposable
{
    const int GradientSize = 256;
    /// <summary>The layer is this many times smaller than the screen on each side.</summary>
    const int LayerDivisor = 2;
    // Radial falloff of a cone, as (fraction of range, fraction of intensity).
    static readonly (float r, float a)[] ConeRings = [(0f, 1f), (0.35f, 0.85f), (0.7f, 0.45f), (1f, 0f)];

    readonly AtlasTexture atlas;
    readonly DrawList draws;
    readonly Texture2D gradient;
    RenderTexture2D target;
    int width, height;

    public DarknessLayer(AtlasTexture atlas, DrawList draws)
    {
        this.atlas = atlas;
        this.draws = draws;
        gradient = MakeGradient();
    }

    /// <summary>White with alpha falling smoothly from 1 at the centre to 0 at the rim.</summary>
    static Texture2D MakeGradient()
    {
        var px = new byte[GradientSize * GradientSize * 4];
        var c = (GradientSize - 1) / 2f;
        for (var y = 0; y < GradientSize; y++)
        for (var x = 0; x < GradientSize; x++)
        {
            var a = PointLight.Falloff(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c);
            var i = (y * GradientSize + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        Texture2D tex;
        fixed (byte* p = px)
        {
            tex = Raylib.LoadTextureFromImage(new Image
            {
                Data = p, Width = GradientSize, Height = GradientSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>How dark the night is and its tint, from the ambient light: white means none.</summary>
    public static Color DarkColour(Color ambient) => Lighting.DarknessOf(ambient);

    /// <summary>Draws the layer into its texture. Called before the world is drawn: switching to
    /// the texture later would make the driver finish the world's drawing there and then.</summary>
    public void Draw(Runtime rt, Camera2D camera, int w, int h, BackdropBlur? blur)
    {
        // The darkness is soft everywhere, so it is drawn at a quarter of the pixels and stretched
        // smoothly over the screen: a full-size layer costs its fill twice on every night frame.
        int lw = Math.Max(1, w / LayerDivisor), lh = Math.Max(1, h / LayerDivisor);
        if (lw != width || lh != height || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(lw, lh);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = lw;
            height = lh;
        }
        var small = camera;
        small.Offset = new Vector2(lw / 2f, lh / 2f);
        small.Zoom = camera.Zoom * lh / h;

        var dark = DarkColour(rt.Lighting.Ambient);
        draws.Target(target);
        draws.Clear(Gfx.Premultiplied(dark.WithAlpha(1f), dark.A));
        draws.Mode2D(small);
        draws.BlendFactors(Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD);
        draws.Blend(BlendMode.Custom);
        var lights = rt.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Object.VisibleInTree || l.Range <= 0f || l.Intensity <= 0f) continue;
            var alpha = Math.Clamp(l.Intensity, 0f, 1f);
            var centre = Gfx.Flip(l.Transform.Position);
            if (l.ConeAngle >= 360f) CutCircle(centre, l.Range, alpha);
            else if (l.ConeAngle > 0f) CutCone(centre, Gfx.Flip(l.Transform.Up), l.Range, l.ConeAngle, alpha);
        }
        draws.EndBlend();
        draws.EndMode2D();
        draws.EndTarget();
        // Back to the blur's layer when the frame is drawn into one.
        if (blur?.Active is { } layer) draws.Target(layer);
    }

    /// <summary>Lays the layer made by <see cref="Draw"/> over the screen.</summary>
    public void Composite(int w, int h)
    {
        // The layer holds premultiplied colour; render textures are stored upside down.
        draws.Blend(BlendMode.AlphaPremultiply);
        draws.Quad(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
            new RColor(255, 255, 255, 255));
        draws.EndBlend();
    }

    void CutCircle(Vector2 c, float r, float alpha) =>
        draws.Quad(gradient, new Rectangle(0, 0, GradientSize, GradientSize), new Rectangle(c.X, c.Y, 2 * r, 2 * r),
            new Vector2(r, r), 0f, new RColor((byte)255, (byte)255, (byte)255, (byte)(alpha * 255f + 0.5f)));

    void CutCone(Vector2 c, Vector2 dir, float range, float coneDegrees, float alpha)
    {
        if (dir.LengthSquared() < 1e-8f) return;
        var baseAngle = MathF.Atan2(dir.Y, dir.X);
        var half = coneDegrees * MathF.PI / 360f;
        var segments = Math.Clamp((int)(coneDegrees / 5f), 6, 72);
        var u = atlas.White.X + atlas.White.Width / 2f;
        var v = atlas.White.Y + atlas.White.Height / 2f;
        u /= atlas.Texture.Width;
        v /= atlas.Texture.Height;

        draws.BeginTriangles(atlas.Texture.Id);
        for (var s = 0; s < segments; s++)
        {
            var t0 = -half + 2 * half * s / segments;
            var t1 = -half + 2 * half * (s + 1) / segments;
            float e0 = EdgeFade(t0, half), e1 = EdgeFade(t1, half);
            var (s0, c0) = MathF.SinCos(baseAngle + t0);
            var (s1, c1) = MathF.SinCos(baseAngle + t1);
            for (var k = 0; k + 1 < ConeRings.Length; k++)
            {
                var (ri, ai) = ConeRings[k];
                var (ro, ao) = ConeRings[k + 1];
                ri *= range; ro *= range;
                var a0i = alpha * ai * e0; var a1i = alpha * ai * e1;
                var a0o = alpha * ao * e0; var a1o = alpha * ao * e1;
                // Two triangles per ring cell; winding is kept counter-clockwise on screen.
                Vertex(c.X + c0 * ri, c.Y + s0 * ri, a0i, u, v);
                Vertex(c.X + c1 * ro, c.Y + s1 * ro, a1o, u, v);
                Vertex(c.X + c0 * ro, c.Y + s0 * ro, a0o, u, v);
                Vertex(c.X + c0 * ri, c.Y + s0 * ri, a0i, u, v);
                Vertex(c.X + c1 * ri, c.Y + s1 * ri, a1i, u, v);
                Vertex(c.X + c1 * ro, c.Y + s1 * ro, a1o, u, v);
            }
        }
        draws.EndTriangles();
    }

    /// <summary>Full strength in the middle of the cone, fading to nothing over its outer fifth.</summary>
    static float EdgeFade(float angle, float half)
    {
        var x = Math.Clamp((half - MathF.Abs(angle)) / (half * 0.2f), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    void Vertex(float x, float y, float alpha, float u, float v)
    {
        draws.Vertex(x, y, u, v, new RColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f)));
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(gradient);
    }
}
