using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// The blur behind an open screen. While one is wanted the frame is drawn into a screen-sized
/// layer instead of the screen; when the UI reaches the blurring image, the layer is put on the
/// screen, then a blurred copy over it, and the rest of the UI goes straight to the screen. The
/// blur works at a quarter of the screen's size (two passes of a nine-tap Gaussian), so even a
/// software renderer pays little for it.
/// </summary>
internal sealed unsafe class BackdropBlur : IDisposable
{
    const int Downscale = 4;
    RenderTexture2D frame, small, spare;
    int width, height;
    readonly Shader shader;
    readonly int dirLoc;
    readonly bool hasShader;
    readonly DrawList draws;

    /// <summary>The layer being drawn into, if any: other passes that change target come back to it.</summary>
    public RenderTexture2D? Active { get; private set; }

    public BackdropBlur(DrawList draws)
    {
        this.draws = draws;
        shader = Raylib.LoadShaderFromMemory(null, (sbyte*)Source);
        hasShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        dirLoc = hasShader ? Raylib.GetShaderLocation(shader, "dir") : -1;
    }

    static readonly nint Source = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 dir;
        out vec4 finalColor;
        void main()
        {
            const float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + dir * float(i)).rgb * w[i];
                c += texture(texture0, fragTexCoord - dir * float(i)).rgb * w[i];
            }
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """);

    /// <summary>Starts drawing the frame into the layer.</summary>
    public void Begin(int w, int h)
    {
        if (w != width || h != height || frame.Id == 0)
        {
            Release();
            frame = Raylib.LoadRenderTexture(w, h);
            small = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
            spare = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
            foreach (var t in (ReadOnlySpan<RenderTexture2D>)[frame, small, spare]) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            width = w;
            height = h;
        }
        draws.Target(frame);
        Active = frame;
    }

    /// <summary>Puts the layer on the screen, blurred by <paramref name="size"/> canvas units at the canvas scale given.</summary>
    public void End(float size, float scale)
    {
        if (Active == null) return;
        Active = null;
        draws.EndTarget();
        var full = new Rectangle(0, 0, width, height);
        // Copied as it is: panels blended into the layer leave its alpha below one.
        draws.BlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        draws.Blend(BlendMode.Custom);
        draws.Quad(frame.Texture, new Rectangle(0, 0, width, -height), full, Vector2.Zero, 0f, White);
        draws.EndBlend();
        if (size <= 0f || !hasShader) return;

        // Down to a quarter, then across and along at a tap spacing that grows with the size.
        int sw = small.Texture.Width, sh = small.Texture.Height;
        draws.Target(small);
        draws.BlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        draws.Blend(BlendMode.Custom);
        draws.Quad(frame.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, White);
        draws.EndBlend();
        draws.EndTarget();
        var spread = MathF.Max(0.5f, size * scale / Downscale);
        Pass(small, spare, new Vector2(spread / sw, 0f));
        Pass(spare, small, new Vector2(0f, spread / sh));
        // Faded in with its size, so a starting blur does not pop.
        var alpha = (byte)(Math.Clamp(size * scale / 3f, 0f, 1f) * 255f);
        draws.Quad(small.Texture, new Rectangle(0, 0, sw, -sh), full, Vector2.Zero, 0f, new RColor((byte)255, (byte)255, (byte)255, alpha));
    }

    void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 dir)
    {
        int w = to.Texture.Width, h = to.Texture.Height;
        draws.Target(to);
        draws.Shader(shader);
        draws.ShaderVec2(shader, dirLoc, dir);
        draws.Quad(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, White);
        draws.EndShader();
        draws.EndTarget();
    }

    static readonly RColor White = new(255, 255, 255, 255);

    void Release()
    {
        if (frame.Id != 0) Raylib.UnloadRenderTexture(frame);
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        if (spare.Id != 0) Raylib.UnloadRenderTexture(spare);
        frame = small = spare = default;
    }

    public void Dispose()
    {
        Release();
        if (hasShader) Raylib.UnloadShader(shader);
    }
}
