using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// Every drawing call the renderers make, kept in order instead of sent at once. The frame is
/// worked out from the game while the game stands still (sprites placed, texts laid out, the UI
/// walked), written down here, and only then is the next tick started; the list goes to the
/// driver while that tick runs, so a heavy tick and the driver's work on the frame overlap.
/// Outside <see cref="Record"/> the calls go straight through. Each window makes its own and hands
/// it to what draws into it, so two windows (or a test's lists) never mix their frames; one thread
/// at a time uses a list. The list is reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    enum Op : byte
    {
        Quad, Rect, Rounded, RoundedLines, Clear, Mode2D, EndMode2D, Blend, EndBlend, BlendFactors,
        Shader, EndShader, ShaderVec2, Target, EndTarget, Scissor, EndScissor, BeginTriangles, Vertex, EndTriangles,
    }

    struct Cmd
    {
        public Op Op;
        public int I, J, K, L;
        public float F, G;
        public Rectangle A, B;
        public Vector2 V;
        public RColor C;
        public Texture2D Tex;
    }

    Cmd[] cmds = new Cmd[4096];
    int count;
    // Render targets and shaders the list names, by index (their handles hold pointers).
    readonly List<RenderTexture2D> targets = new();
    readonly List<Shader> shaders = new();

    // Calls are being written down, not sent.
    bool recording;

    /// <summary>Starts writing the frame down; what an earlier frame left unsent is dropped.</summary>
    public void Record()
    {
        count = 0;
        targets.Clear();
        shaders.Clear();
        recording = true;
    }

    /// <summary>Stops writing down: calls go straight through again. The list waits for <see cref="Send"/>.</summary>
    public void Stop() => recording = false;

    /// <summary>How many calls are written down and not yet sent.</summary>
    public int Count => count;

    /// <summary>The colour of the <paramref name="index"/>th call written down (drawing calls only carry one).</summary>
    public RColor ColorAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return cmds[index].C;
    }

    ref Cmd Add(Op op)
    {
        if (count == cmds.Length) Array.Resize(ref cmds, cmds.Length * 2);
        ref var c = ref cmds[count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    // ---------------------------------------------------------------- the calls

    public void Quad(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RColor tint)
    {
        if (!recording) { Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint); return; }
        ref var c = ref Add(Op.Quad);
        c.Tex = tex; c.A = src; c.B = dest; c.V = origin; c.F = rotation; c.C = tint;
    }

    public void Rect(Rectangle r, RColor color)
    {
        if (!recording) { Raylib.DrawRectangleRec(r, color); return; }
        ref var c = ref Add(Op.Rect);
        c.A = r; c.C = color;
    }

    public void Rounded(Rectangle r, float roundness, int segments, RColor color)
    {
        if (!recording) { Raylib.DrawRectangleRounded(r, roundness, segments, color); return; }
        ref var c = ref Add(Op.Rounded);
        c.A = r; c.F = roundness; c.I = segments; c.C = color;
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float thick, RColor color)
    {
        if (!recording) { Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, color); return; }
        ref var c = ref Add(Op.RoundedLines);
        c.A = r; c.F = roundness; c.I = segments; c.G = thick; c.C = color;
    }

    public void Clear(RColor color)
    {
        if (!recording) { Raylib.ClearBackground(color); return; }
        Add(Op.Clear).C = color;
    }

    public void Mode2D(Camera2D camera)
    {
        if (!recording) { Raylib.BeginMode2D(camera); return; }
        ref var c = ref Add(Op.Mode2D);
        c.A = new Rectangle(camera.Offset.X, camera.Offset.Y, camera.Target.X, camera.Target.Y);
        c.F = camera.Rotation; c.G = camera.Zoom;
    }

    public void EndMode2D()
    {
        if (!recording) { Raylib.EndMode2D(); return; }
        Add(Op.EndMode2D);
    }

    public void Blend(BlendMode mode)
    {
        if (!recording) { Raylib.BeginBlendMode(mode); return; }
        Add(Op.Blend).I = (int)mode;
    }

    public void EndBlend()
    {
        if (!recording) { Raylib.EndBlendMode(); return; }
        Add(Op.EndBlend);
    }

    public void BlendFactors(int source, int destination, int equation)
    {
        if (!recording) { Rlgl.SetBlendFactors(source, destination, equation); return; }
        ref var c = ref Add(Op.BlendFactors);
        c.I = source; c.J = destination; c.K = equation;
    }

    public void Shader(Shader shader)
    {
        if (!recording) { Raylib.BeginShaderMode(shader); return; }
        Add(Op.Shader).I = Keep(shaders, shader);
    }

    public void EndShader()
    {
        if (!recording) { Raylib.EndShaderMode(); return; }
        Add(Op.EndShader);
    }

    public void ShaderVec2(Shader shader, int location, Vector2 value)
    {
        if (!recording) { Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2); return; }
        ref var c = ref Add(Op.ShaderVec2);
        c.I = Keep(shaders, shader); c.J = location; c.V = value;
    }

    public void Target(RenderTexture2D target)
    {
        if (!recording) { Raylib.BeginTextureMode(target); return; }
        Add(Op.Target).I = Keep(targets, target);
    }

    public void EndTarget()
    {
        if (!recording) { Raylib.EndTextureMode(); return; }
        Add(Op.EndTarget);
    }

    public void Scissor(int x, int y, int w, int h)
    {
        if (!recording) { Raylib.BeginScissorMode(x, y, w, h); return; }
        ref var c = ref Add(Op.Scissor);
        c.I = x; c.J = y; c.K = w; c.L = h;
    }

    public void EndScissor()
    {
        if (!recording) { Raylib.EndScissorMode(); return; }
        Add(Op.EndScissor);
    }

    /// <summary>
    /// Starts a run of hand-made textured triangles. The batch is flushed on both sides: a change of
    /// primitive inside the batch would otherwise hand the neighbouring draws the default texture.
    /// </summary>
    public void BeginTriangles(uint textureId)
    {
        if (!recording) { Rlgl.DrawRenderBatchActive(); Rlgl.Begin(DrawMode.Triangles); Rlgl.SetTexture(textureId); return; }
        Add(Op.BeginTriangles).I = (int)textureId;
    }

    public void Vertex(float x, float y, float u, float v, RColor color)
    {
        if (!recording) { Rlgl.Color4ub(color.R, color.G, color.B, color.A); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x, y); return; }
        ref var c = ref Add(Op.Vertex);
        c.V = new Vector2(x, y); c.F = u; c.G = v; c.C = color;
    }

    public void EndTriangles()
    {
        if (!recording) { Rlgl.End(); Rlgl.DrawRenderBatchActive(); return; }
        Add(Op.EndTriangles);
    }

    static int Keep<T>(List<T> list, T item)
    {
        list.Add(item);
        return list.Count - 1;
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Sends what was written down, in order, and empties the list.</summary>
    public void Send()
    {
        recording = false;
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Op)
            {
                case Op.Quad: Raylib.DrawTexturePro(c.Tex, c.A, c.B, c.V, c.F, c.C); break;
                case Op.Rect: Raylib.DrawRectangleRec(c.A, c.C); break;
                case Op.Rounded: Raylib.DrawRectangleRounded(c.A, c.F, c.I, c.C); break;
                case Op.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.A, c.F, c.I, c.G, c.C); break;
                case Op.Clear: Raylib.ClearBackground(c.C); break;
                case Op.Mode2D:
                    Raylib.BeginMode2D(new Camera2D
                    {
                        Offset = new Vector2(c.A.X, c.A.Y), Target = new Vector2(c.A.Width, c.A.Height), Rotation = c.F, Zoom = c.G,
                    });
                    break;
                case Op.EndMode2D: Raylib.EndMode2D(); break;
                case Op.Blend: Raylib.BeginBlendMode((BlendMode)c.I); break;
                case Op.EndBlend: Raylib.EndBlendMode(); break;
                case Op.BlendFactors: Rlgl.SetBlendFactors(c.I, c.J, c.K); break;
                case Op.Shader: Raylib.BeginShaderMode(shaders[c.I]); break;
                case Op.EndShader: Raylib.EndShaderMode(); break;
                case Op.ShaderVec2: Raylib.SetShaderValue(shaders[c.I], c.J, c.V, ShaderUniformDataType.Vec2); break;
                case Op.Target: Raylib.BeginTextureMode(targets[c.I]); break;
                case Op.EndTarget: Raylib.EndTextureMode(); break;
                case Op.Scissor: Raylib.BeginScissorMode(c.I, c.J, c.K, c.L); break;
                case Op.EndScissor: Raylib.EndScissorMode(); break;
                case Op.BeginTriangles:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture((uint)c.I);
                    break;
                case Op.Vertex:
                    Rlgl.Color4ub(c.C.R, c.C.G, c.C.B, c.C.A);
                    Rlgl.TexCoord2f(c.F, c.G);
                    Rlgl.Vertex2f(c.V.X, c.V.Y);
                    break;
                case Op.EndTriangles:
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    break;
            }
        }
        count = 0;
        targets.Clear();
        shaders.Clear();
    }
}
