using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// A particle emitter simulated by the engine (so runs repeat with a seed) and drawn by the host.
/// Play starts a burst and, while playing, a steady rate; Stop ends emission and lets live
/// particles finish.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size0, Size1, Spin, Rotation;
        public Color Color;
    }

    // A buffer is borrowed from the runtime only while there is something to show: a crowd carries
    // thousands of idle effects (blood, sparks, fire), and each holding its own would spread the
    // crowd thin over memory.
    static readonly Particle[] None = [];
    Particle[] particles = None;
    int count;
    internal int liveIndex = -1, listIndex = -1;
    /// <summary>Grows with every effect attached: among effects of one order, higher draws later.</summary>
    public int DrawSerial { get; internal set; }
    float emitBank, playTime;

    // tuning
    public int MaxParticles = 256;
    public int Burst = 10;
    /// <summary>Particles per second while playing.</summary>
    public float Rate;
    /// <summary>Seconds of emission after Play; 0 emits only the burst, unless looping.</summary>
    public float Duration;
    public bool Loop;
    public bool PlayOnStart;
    public float LifeMin = 0.4f, LifeMax = 0.8f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    public float SizeStart = 0.15f, SizeEnd = 0.02f;
    /// <summary>Direction of emission in the object's space, degrees (0 = +x).</summary>
    public float Angle = 90f;
    /// <summary>Full width of the emission cone in degrees.</summary>
    public float Spread = 360f;
    public float Drag = 2f;
    public Vector2 Gravity;
    public float SpinMax;
    /// <summary>Emitted particles start inside this radius around the emitter.</summary>
    public float EmitRadius;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Mix start colours between StartColor and this, per particle.</summary>
    public Color? StartColorAlt;
    public Picture? Picture;
    public int Order = 50;
    /// <summary>Additive blending, for flashes and fire.</summary>
    public bool Additive;

    public bool IsPlaying { get; private set; }
    public bool IsAlive => IsPlaying || count > 0;
    public int Count => count;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    bool autoPlayed;

    protected internal override void Attached()
    {
        Runtime.AddParticles(this);
        // Live for its first frame, when an effect that plays on start begins.
        Runtime.WakeParticles(this);
    }

    protected internal override void Detached()
    {
        Runtime.RemoveParticles(this);
        Sleep();
    }

    void Sleep()
    {
        if (liveIndex >= 0) Runtime.SleepParticles(this);
        count = 0;
        if (particles.Length > 0) Runtime.ReturnParticles(particles);
        particles = None;
    }

    public void Play()
    {
        if (liveIndex < 0) Runtime.WakeParticles(this);
        IsPlaying = true;
        playTime = 0;
        emitBank = 0;
        Emit(Burst);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() { count = 0; IsPlaying = false; }

    public void Emit(int n)
    {
        if (!Object.VisibleInTree || n <= 0) return;
        if (liveIndex < 0) Runtime.WakeParticles(this);
        var rng = Runtime.Random;
        var origin = Transform.Position;
        var baseAngle = Transform.Rotation + Angle;
        for (var i = 0; i < n; i++)
        {
            if (count >= MaxParticles) return;
            if (count == particles.Length) Grow();
            var a = (baseAngle + rng.Range(-Spread / 2f, Spread / 2f)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            ref var p = ref particles[count++];
            p.Position = origin + (EmitRadius > 0 ? rng.InsideUnitCircle * EmitRadius : Vector2.Zero);
            p.Velocity = dir * rng.Range(SpeedMin, SpeedMax);
            p.Age = 0;
            p.Life = MathF.Max(0.01f, rng.Range(LifeMin, LifeMax));
            var sizeJitter = rng.Range(0.7f, 1.3f);
            p.Size0 = SizeStart * sizeJitter;
            p.Size1 = SizeEnd * sizeJitter;
            p.Spin = SpinMax > 0 ? rng.Range(-SpinMax, SpinMax) : 0;
            p.Rotation = rng.Range(0f, 360f);
            p.Color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, rng.Value) : StartColor;
        }
    }

    void Grow()
    {
        var bigger = Runtime.RentParticles(particles.Length == 0 ? Math.Min(MaxParticles, 64) : Math.Min(MaxParticles, particles.Length * 2));
        particles.AsSpan(0, count).CopyTo(bigger);
        if (particles.Length > 0) Runtime.ReturnParticles(particles);
        particles = bigger;
    }

    /// <summary>Advances the effect; one that has stopped with nothing left to show leaves the live list.</summary>
    internal void Simulate(float dt)
    {
        // Set up after attaching, so the first frame is the earliest it can start.
        if (PlayOnStart && !autoPlayed) { autoPlayed = true; Play(); }
        if (dt <= 0) return;
        if (IsPlaying)
        {
            playTime += dt;
            if (Rate > 0)
            {
                emitBank += Rate * dt;
                var n = (int)emitBank;
                emitBank -= n;
                Emit(n);
            }
            if (!Loop && playTime >= Duration) IsPlaying = false;
        }
        var damp = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = p.Velocity * damp + Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (!IsPlaying && count == 0 && (autoPlayed || !PlayOnStart)) Sleep();
    }

    /// <summary>Colour and size of a live particle now.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        var t = p.Age / p.Life;
        var c = Color.Lerp(p.Color, new Color(EndColor.R, EndColor.G, EndColor.B, EndColor.A * p.Color.A), t);
        return (c, p.Size0 + (p.Size1 - p.Size0) * t);
    }
}
