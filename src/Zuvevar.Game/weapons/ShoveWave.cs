using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The shove shield's push: a ring round the player that grows from <see cref="StartScale"/> to
/// <see cref="EndScale"/> over <see cref="Life"/> seconds and fades. Its trigger area is tagged
/// "ShoveShield", so every zombie it passes over is thrown back (the zombie applies the push).
/// </summary>
public sealed class ShoveWave : Behaviour
{
    public float Life = 0.5f;
    public float StartScale = 0.4f;
    public float EndScale = 1f;
    /// <summary>The ring's look; fades out as it grows.</summary>
    public Sprite? Ring;
    /// <summary>Keeps the ring on the player while it grows.</summary>
    public SceneObject? Follow;
    public SoundClip? BurstSound;

    float age;

    protected override void OnCreate()
    {
        Follow ??= FindWithTag("Player");
        Transform.LocalScale = new Vector2(StartScale, StartScale);
        FindWithTag("EXPAudio")?.Get<AudioSource>()?.PlayOnce(BurstSound, 1f);
    }

    protected override void OnStep()
    {
        age += Time.Step;
        var t = Math.Clamp(age / Life, 0f, 1f);
        var s = StartScale + (EndScale - StartScale) * t;
        Transform.LocalScale = new Vector2(s, s);
        if (Follow != null) Transform.Position = Follow.Transform.Position;
        if (Ring != null) Ring.Opacity = 1f - t;
        if (age >= Life) Remove(Object);
    }
}
