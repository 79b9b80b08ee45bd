namespace Zuvevar.Engine;

/// <summary>One named animation: a length and a function that poses the object at a time.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, bool loop, Action<SceneObject, float>? pose)
    {
        Name = name; Length = length; Loop = loop; Pose = pose;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Given the object and the normalised time 0..1.</summary>
    public Action<SceneObject, float>? Pose { get; }
    /// <summary>Played next when a non-looping state ends.</summary>
    public string? Next { get; init; }
}

/// <summary>Named animation states of an object, played by name, with named bool flags.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationState> states = new();
    readonly Dictionary<string, bool> flags = new();
    readonly List<(string flag, bool value, string state)> whenFlag = new();

    public float Speed = 1f;
    /// <summary>Advances on real time, so it moves while the game's time stands still (overlays, menus).</summary>
    public bool UnscaledTime;
    public AnimationState? Current { get; private set; }
    public float StateTime { get; private set; }
    public bool IsPlaying => Current != null;

    public Animator AddState(AnimationState s) { states[s.Name] = s; return this; }

    /// <summary>When the flag is set to the value, the state plays.</summary>
    public Animator OnFlag(string flag, bool value, string state) { whenFlag.Add((flag, value, state)); return this; }

    public bool HasState(string name) => states.ContainsKey(name);

    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Runtime.Log.Warn($"animator on '{Object.Name}' has no state '{name}'");
            return;
        }
        Current = s;
        StateTime = 0;
        s.Pose?.Invoke(Object, 0f);
    }

    public void Stop() => Current = null;

    public void SetBool(string name, bool value)
    {
        flags.TryGetValue(name, out var old);
        flags[name] = value;
        if (old == value && Current != null) return;
        foreach (var (flag, v, state) in whenFlag)
            if (flag == name && v == value && Current?.Name != state) { Play(state); break; }
    }

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    internal void Advance(float dt)
    {
        var s = Current;
        if (s == null) return;
        StateTime += dt * Speed;
        float t;
        if (s.Length <= 0) t = 1f;
        else if (s.Loop) t = StateTime % s.Length / s.Length;
        else t = MathF.Min(StateTime / s.Length, 1f);
        s.Pose?.Invoke(Object, t);
        if (!s.Loop && StateTime >= s.Length)
        {
            if (s.Next != null) Play(s.Next); else Current = null;
        }
    }

    protected internal override void Attached() => Runtime.Animators.Add(this);
    protected internal override void Detached() => Runtime.Animators.Remove(this);
}
