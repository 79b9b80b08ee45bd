using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The dead zone: every <see cref="WaveCount"/> completed waves its walls close in for
/// <see cref="closeTime"/> seconds and the side walls lose height, with a prompt and a screen
/// glitch, up to <see cref="MaxCloses"/> closes a run. Runs every frame.
/// </summary>
public sealed class DeadzoneManager : Behaviour
{
    /// <summary>Frame rate at which one frame's glide share is exactly <see cref="pos"/>; other
    /// rates glide by the equivalent share, so a close looks the same at any frame rate.</summary>
    public const float ReferenceFrameRate = 60f;

    // ---- the walls: parallel arrays, zones sets the length ----
    public SceneObject[] zones = [];
    /// <summary>Per wall: its height (y scale) follows <see cref="crushedScale"/>.</summary>
    public bool[] yscaleaffected = [];
    /// <summary>Per wall: the point it glides toward.</summary>
    public SceneObject[] zoneTarget = [];
    /// <summary>Per wall: "Left", "Right", "Up" or "Down", where its target steps at each close.</summary>
    public string[] zoneDirection = [];

    // ---- closing ----
    /// <summary>Seconds one close lasts.</summary>
    public float closeTime = 4f;
    /// <summary>Distance a target steps per close; also the height lost per close.</summary>
    public float closeAmount = 1.5f;
    public float ct;
    /// <summary>Share of the remaining distance the walls cover per reference frame; grows during a close.</summary>
    public float pos;
    public float MaxCloses = 10f;
    /// <summary>Closes done.</summary>
    public float mc;
    /// <summary>Warning level: rises during a close, falls after it.</summary>
    public float alphaA;
    /// <summary>Waves counted toward the next close (the wave director adds 1 per wave end).</summary>
    public float wc;
    public float WaveCount = 2f;
    /// <summary>Current height of the height-following walls.</summary>
    public float crushedScale = 100f;
    public float targetCS;
    public bool closing;

    // ---- the prompt and the glitch ----
    /// <summary>States "DeadzoneClosePrompt" and "DeadzoneCloseDisappear".</summary>
    public Animator? DZCloseAnim;
    /// <summary>State "Glitch".</summary>
    public Animator? GlitchAnim;
    public bool AnimPlayed;

    /// <summary>Height of the height-following walls as the scene set it.</summary>
    float sceneCS;
    bool sceneRead;

    protected override void OnStart() => ReadScene();

    // The warp may come before this starts (the director can start first): read the scene's height once, whichever is first.
    void ReadScene()
    {
        if (sceneRead) return;
        sceneRead = true;
        targetCS = crushedScale;
        sceneCS = crushedScale;
    }

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        PromptOut();
        GlitchOff();
        CloseBegins();
        MoveWalls(Share(pos, dt));
        if (closing && !RunClose(dt)) return;
        if (alphaA > 0f) alphaA -= 0.5f * dt;
    }

    /// <summary>The warp start: the walls start where the waves before <paramref name="WaveChange"/> would have left them.</summary>
    public void SetDZ(float WaveChange)
    {
        ReadScene();
        // A run that starts at wave n has completed n − 1 waves.
        var passed = MathF.Max(WaveChange - 1f, 0f);
        wc += passed;
        var times = 0;
        var step = MathF.Max(WaveCount, 1f);
        while (wc >= step && mc < MaxCloses)
        {
            wc -= step;
            mc += 1f;
            times++;
        }
        Log.Info("Times = " + NumberText.Int(times));
        if (times == 0) return;

        // After k closes a wall stands on the target of close k, and its target has stepped on once more.
        for (var i = 0; i < zones.Length; i++)
        {
            var target = TargetOf(i);
            if (target == null) continue;
            StepTarget(i, (times - 1) * closeAmount);
            if (zones[i] != null) zones[i].Transform.Position = target.Transform.Position;
            StepTarget(i, closeAmount);
        }
        crushedScale = sceneCS - times * closeAmount;
        targetCS = crushedScale;
        SetHeights();
    }

    /// <summary>
    /// The spot nearest <paramref name="wanted"/>, on the way to it from <paramref name="open"/>,
    /// where a body reaching <paramref name="clearance"/> round it stands clear of every wall:
    /// where the walls stand, and during a close also where the close is taking them. False when
    /// even <paramref name="open"/> is not clear. The walls stand square to the axes.
    /// </summary>
    public bool ClearSpot(Vector2 wanted, Vector2 open, float clearance, out Vector2 spot)
    {
        // How much of the way from open to wanted stays clear.
        var share = 1f;
        for (var i = 0; i < zones.Length; i++)
        {
            var wall = zones[i];
            var box = wall?.Get<BoxCollider>();
            if (box == null) continue;
            share = MathF.Min(share, ClearShare(box, wall!.Transform.Position, open, wanted, clearance));
            var target = TargetOf(i);
            if (closing && target != null) share = MathF.Min(share, ClearShare(box, target.Transform.Position, open, wanted, clearance));
        }
        spot = open + (wanted - open) * MathF.Max(share, 0f);
        return share >= 0f;
    }

    /// <summary>The share of the way from <paramref name="from"/> to <paramref name="to"/> before it
    /// comes within <paramref name="clearance"/> of the wall's box standing at <paramref name="at"/>:
    /// 1 when it never does, below 0 when <paramref name="from"/> is already that close.</summary>
    static float ClearShare(BoxCollider box, Vector2 at, Vector2 from, Vector2 to, float clearance)
    {
        var scale = box.Transform.Scale;
        var centre = at + box.Offset * scale;
        var half = new Vector2(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y)) / 2f + new Vector2(clearance);
        var min = centre - half;
        var max = centre + half;
        var way = to - from;
        // The part of the way inside the widened box, one axis at a time.
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? from.X : from.Y;
            var d = axis == 0 ? way.X : way.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (d == 0f)
            {
                if (start < lo || start > hi) return 1f;
                continue;
            }
            var t1 = (lo - start) / d;
            var t2 = (hi - start) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
        }
        if (enter > leave || leave < 0f || enter > 1f) return 1f;
        return enter <= 0f ? -1f : enter;
    }

    void PromptOut()
    {
        if (alphaA <= 1.5f && AnimPlayed && !closing)
        {
            AnimPlayed = false;
            DZCloseAnim?.Play("DeadzoneCloseDisappear");
        }
    }

    void GlitchOff()
    {
        if (alphaA >= 0f) return;
        alphaA = 0f;
        GlitchAnim?.Stop();
    }

    void CloseBegins()
    {
        if (mc >= MaxCloses || wc < WaveCount || closing) return;
        wc = 0f;
        closing = true;
        ct = closeTime;
        targetCS -= closeAmount;
        AnimPlayed = true;
        DZCloseAnim?.Play("DeadzoneClosePrompt");
        GlitchAnim?.Play("Glitch");
    }

    void MoveWalls(float share)
    {
        for (var i = 0; i < zones.Length; i++)
        {
            var wall = zones[i];
            var target = TargetOf(i);
            if (wall == null) continue;
            if (target != null && share > 0f)
            {
                var p = wall.Transform.Position;
                wall.Transform.Position = p + (target.Transform.Position - p) * share;
            }
        }
        SetHeights();
    }

    /// <summary>One frame of a running close; false while the close goes on (the frame ends there).</summary>
    bool RunClose(float dt)
    {
        if (ct > 0f)
        {
            pos += dt / 12f;
            alphaA += dt;
            if (crushedScale > targetCS) crushedScale -= (crushedScale - targetCS) * Share(pos, dt);
            else crushedScale = targetCS;
            ct -= dt;
            if (ct > 0f) return false;
        }
        pos = 0f;
        mc += 1f;
        for (var i = 0; i < zones.Length; i++) StepTarget(i, closeAmount);
        closing = false;
        return true;
    }

    void SetHeights()
    {
        for (var i = 0; i < zones.Length; i++)
        {
            var wall = zones[i];
            if (wall == null || i >= yscaleaffected.Length || !yscaleaffected[i]) continue;
            var s = wall.Transform.LocalScale;
            if (s.Y != crushedScale) wall.Transform.LocalScale = new Vector2(s.X, crushedScale);
        }
    }

    SceneObject? TargetOf(int i) => i < zoneTarget.Length ? zoneTarget[i] : null;

    void StepTarget(int i, float a)
    {
        var target = TargetOf(i);
        if (target == null || a == 0f) return;
        var dir = i < zoneDirection.Length ? zoneDirection[i] : "";
        var p = target.Transform.Position;
        target.Transform.Position = dir switch
        {
            "Left" => new Vector2(p.X - a, p.Y),
            "Right" => new Vector2(p.X + a, p.Y),
            "Up" => new Vector2(p.X, p.Y + a),
            "Down" => new Vector2(p.X, p.Y - a),
            _ => p,
        };
    }

    /// <summary>The share of one frame of length <paramref name="dt"/> that gives the same glide as
    /// <paramref name="perFrame"/> at the reference frame rate.</summary>
    internal static float Share(float perFrame, float dt)
    {
        var s = Math.Clamp(perFrame, 0f, 1f);
        if (s <= 0f || dt <= 0f) return 0f;
        if (s >= 1f) return 1f;
        return 1f - MathF.Pow(1f - s, dt * ReferenceFrameRate);
    }
}
