using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// What makes a hit felt: the zombie flashes white, the damage floats up where it was dealt,
/// kills leave blood (a bombie a scorch) on the ground for a while while blood is on, and kills and bites give the
/// camera a small knock (the camera shake scales it by the player's shake setting). Decals are a fixed set of sprites
/// reused oldest first, all of one order, so they cost one run of quads however long the fight.
/// </summary>
public sealed class HitJuice : Behaviour
{
    static readonly PerRuntime<HitJuice> shown = new();

    /// <summary>The hit feedback of the runtime running on this thread, if its scene has one.</summary>
    public static HitJuice? current => shown.Current;

    /// <summary>The sprite material's float that the flash drives.</summary>
    public const string Glow = "Glow";

    // ---- hit flash ----
    /// <summary>How fast the white flash fades, per second (1 is gone in one second).</summary>
    public float FlashFade = 6f;

    // ---- damage numbers ----
    public Template? DamageNumber;
    /// <summary>At most this many numbers float at once; further hits show none until some fade.</summary>
    public int MaxNumbers = 24;
    /// <summary>Numbers rise this many world units per second.</summary>
    public float NumberRise = 1.4f;

    // ---- decals ----
    public Sprite[] Decals = [];
    public Picture[] BloodPictures = [];
    public Picture? ScorchPicture;
    /// <summary>Seconds a decal stays before it has faded away.</summary>
    public float DecalLife = 30f;
    public float DecalOpacity = 0.8f;

    // ---- tracers ----
    /// <summary>Trail sprites reused in turn, one per ray fired.</summary>
    public Sprite[] Tracers = [];
    /// <summary>How far a tracer reaches when its ray strikes nothing.</summary>
    public float TracerReach = 14f;
    /// <summary>Opacity lost per second: a tracer shows for a few frames.</summary>
    public float TracerFade = 9f;
    public float TracerWidth = 0.07f;

    // ---- shake ----
    public CameraShake? Shake;
    /// <summary>Shake radius added on a kill and on a bite, in world units.</summary>
    public float KillShake = 0.06f, BiteShake = 0.22f;
    /// <summary>Most shake the knocks can build up to.</summary>
    public float MaxShake = 0.35f;

    // working state
    readonly Sprite?[] flashing = new Sprite?[64];
    readonly float[] flash = new float[64];
    readonly float[] decalAge = new float[256];
    int nextTracer;
    int nextDecal;
    int liveNumbers;

    /// <summary>How many damage numbers are floating now.</summary>
    public int LiveNumbers => liveNumbers;

    protected override void OnCreate() => shown.Set(Runtime, this);
    protected override void OnRemove() { if (shown.Of(Runtime) == this) shown.Set(Runtime, null); }

    protected override void OnStart()
    {
        for (var i = 0; i < Decals.Length; i++) { Decals[i].Opacity = 0f; decalAge[i] = DecalLife; }
    }

    public void Shot(Vector2 origin, Vector2 direction, float distance)
    {
        if (Tracers.Length == 0 || direction.LengthSquared() < 1e-8f) return;
        var t = Tracers[nextTracer];
        nextTracer = (nextTracer + 1) % Tracers.Length;
        var length = distance >= 0f ? distance : TracerReach;
        var dir = Vector2.Normalize(direction);
        // The trail picture lies along +x from its centre: put the centre halfway along the ray.
        t.Transform.Position = origin + dir * (length / 2f);
        t.Transform.LocalRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        t.Size = new Vector2(length, TracerWidth);
        t.Opacity = 0.9f;
    }

    public void Hit(Enemy e, float dealt)
    {
        if (e.Body != null) StartFlash(e.Body);
        if (dealt <= 0f || DamageNumber == null || liveNumbers >= MaxNumbers) return;
        var at = e.Transform.Position + new Vector2(Runtime.LooksRandom.Range(-0.25f, 0.25f), 0.3f);
        var o = Spawn(DamageNumber, at);
        var text = o.Get<WorldText>();
        if (text != null)
        {
            var line = new TextLine(stackalloc char[16]);
            line.AddGeneral(NumberText.Round(dealt));
            text.SetText(line.Text);
        }
        if (o.Get<DamageNumberRise>() is { } rise) { rise.Juice = this; rise.Speed = NumberRise; }
        liveNumbers++;
    }

    internal void NumberGone() { if (liveNumbers > 0) liveNumbers--; }

    public void Killed(Enemy e)
    {
        Knock(KillShake);
        if (Decals.Length == 0) return;
        // A pool is blood: it follows the blood setting as the spurts do. A scorch is not.
        if (!e.IsBombie && !PlayerSettings.Blood(Prefs)) return;
        var pic = e.IsBombie ? ScorchPicture : BloodPictures.Length > 0 ? BloodPictures[Runtime.LooksRandom.Range(0, BloodPictures.Length)] : null;
        if (pic == null) return;
        var i = nextDecal;
        nextDecal = (nextDecal + 1) % Math.Min(Decals.Length, decalAge.Length);
        var d = Decals[i];
        d.Picture = pic;
        var size = e.IsBombie ? 4.5f : 1.1f + e.Transform.Scale.X * 2f;
        d.Size = new Vector2(size, size);
        d.Transform.Position = e.Transform.Position;
        d.Transform.LocalRotation = Runtime.LooksRandom.Range(0f, 360f);
        d.Opacity = DecalOpacity;
        decalAge[i] = 0f;
    }

    /// <summary>Arcs that show the side a bite came from; none without them.</summary>
    public BiteMarkers? Bites;

    public void Bitten(Vector2 biter)
    {
        Knock(BiteShake);
        Bites?.Bitten(biter);
    }

    void Knock(float amount)
    {
        if (Shake == null) return;
        Shake.RecoilAmount = MathF.Min(MaxShake, Shake.RecoilAmount + amount);
    }

    void StartFlash(Sprite s)
    {
        var free = -1;
        for (var i = 0; i < flashing.Length; i++)
        {
            if (flashing[i] == s) { free = i; break; }
            if (free < 0 && flashing[i] == null) free = i;
        }
        if (free < 0) return; // a big crowd hit at once: the first 64 flash
        flashing[free] = s;
        flash[free] = 1f;
        s.SetFloat(Glow, 1f);
    }

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        for (var i = 0; i < flashing.Length; i++)
        {
            var s = flashing[i];
            if (s == null) continue;
            flash[i] -= FlashFade * dt;
            // A zombie gone back to the pool takes its sprite along: its flash ends there.
            if (flash[i] <= 0f || !s.Object.VisibleInTree) { s.SetFloat(Glow, 0f); flashing[i] = null; continue; }
            s.SetFloat(Glow, flash[i] * 0.85f);
        }
        foreach (var t in Tracers)
            if (t.Opacity > 0f) t.Opacity = MathF.Max(0f, t.Opacity - TracerFade * dt);
        var n = Math.Min(Decals.Length, decalAge.Length);
        for (var i = 0; i < n; i++)
        {
            if (decalAge[i] >= DecalLife) continue;
            decalAge[i] += dt;
            // Full strength for most of its life, then a fade over the last third.
            var left = 1f - decalAge[i] / DecalLife;
            Decals[i].Opacity = DecalOpacity * Math.Clamp(left * 3f, 0f, 1f);
        }
    }
}

/// <summary>A damage number drifting upwards while its floating text fades it out.</summary>
public sealed class DamageNumberRise : Behaviour
{
    public HitJuice? Juice;
    public float Speed = 1.4f;

    protected override void OnFrame() => Transform.Position += new Vector2(0f, Speed * Time.Delta);

    protected override void OnRemove() => Juice?.NumberGone();
}
