using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>What a runtime is made with. Anything left empty gets a quiet default.</summary>
public sealed class RuntimeOptions
{
    public int Seed = Environment.TickCount;
    /// <summary>Folder for the save file, preferences and log; null keeps everything in memory.</summary>
    public string? DataDir;
    public Log? Log;
    public IInput? Input;
    public ISoundDevice? Sound;
    public PreferenceStore? Prefs;
    public PictureBook? Pictures;
    /// <summary>The advert service; none means adverts are never ready.</summary>
    public IAdService? Ads;
    public TimeSpan HttpTimeout = TimeSpan.FromSeconds(10);
}

/// <summary>
/// One running game: its objects, behaviours, time, physics, UI, sound and services, and the
/// frame loop that drives them. The host calls <see cref="Tick"/> once per frame and then draws.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<SceneObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> toCreate = new();
    readonly List<Behaviour> toStart = new();
    readonly List<Routine> routines = new();
    // Sized for a fight's worth of effects and dropped guns waiting to go, so it does not grow mid-fight.
    readonly List<(SceneObject obj, double due)> delayedRemovals = new(256);
    readonly Dictionary<string, List<SceneObject>> byTag = new();
    // The started behaviours that take step and frame calls, in creation order.
    readonly List<Behaviour> stepList = new(), frameList = new();
    long nextSerial;
    int buildDepth;
    bool anyRemoved;
    double stepBank;

    /// <summary>At most this many physics steps per frame; a slower frame drops the backlog.</summary>
    public int MaxStepsPerFrame = 8;

    /// <summary>Changed preferences reach the disk at most this often (and on every scene change and
    /// at shutdown), so a value written every frame does not rewrite the file every frame.</summary>
    public float PrefsWriteInterval = 2f;
    double lastPrefsWrite;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        DataDir = options.DataDir;
        Log = options.Log ?? new Log { ToConsole = false };
        Time = new Time();
        Random = new GameRandom(options.Seed);
        Scenes = new Scenes(this);
        Input = options.Input ?? new NoInput();
        Sound = options.Sound ?? new SilentSoundDevice();
        Prefs = options.Prefs ?? new PreferenceStore(DataDir == null ? null : Path.Combine(DataDir, "prefs.json"), Log);
        Pictures = options.Pictures ?? new PictureBook();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Lighting = new Lighting();
        Labels = new Labels();
        Http = new HttpService(this, options.HttpTimeout);
        Audio = new AudioMixer(this);
        Ads = options.Ads ?? new NoAds();
    }

    public string? DataDir { get; }
    public Log Log { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    public Scenes Scenes { get; }
    public IInput Input { get; set; }
    public ISoundDevice Sound { get; }
    public AudioMixer Audio { get; }
    public PreferenceStore Prefs { get; }
    public PictureBook Pictures { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public Lighting Lighting { get; }
    public Labels Labels { get; }
    public HttpService Http { get; }
    public IAdService Ads { get; set; }
    /// <summary>Window and display settings the host applies, and the window's focus.</summary>
    public HostSettings Host { get; } = new();

    // Drawable and audible parts register themselves here, in creation order, for the host.
    public readonly List<Camera> Cameras = new();
    public readonly List<Sprite> Sprites = new();
    public readonly List<WorldText> WorldTexts = new();
    public readonly List<ParticleEffect> Particles = new();
    /// <summary>The effects that are emitting or still show particles, in the order they woke up.</summary>
    public readonly List<ParticleEffect> LiveParticles = new();
    public readonly List<PointLight> Lights = new();
    public readonly List<Animator> Animators = new();

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;
    public int BehaviourCount => behaviours.Count;

    /// <summary>The camera the world is drawn through: the first visible one.</summary>
    public Camera? Camera
    {
        get
        {
            foreach (var c in Cameras) if (c.Object.VisibleInTree) return c;
            return null;
        }
    }

    /// <summary>Raised after every step's contacts (tests hook call orders here).</summary>
    public event Action? AfterStep;

    // ---------------------------------------------------------------- objects

    /// <summary>An empty object, created now.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, nextSerial++);
        objects.Add(o);
        AddTag(o, o.Tag);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Builds a fresh copy of a template at a world position and rotation (degrees).
    /// Its behaviours are created before this returns.</summary>
    public SceneObject Spawn(Template template, Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        buildDepth++;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
        }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushCreates();
        return root;
    }

    /// <summary>Runs a block that builds objects; their behaviours are created together when it ends.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try { build(); }
        finally { buildDepth--; }
        if (buildDepth == 0) FlushCreates();
    }

    /// <summary>Removes an object and everything under it, now or after a delay in scaled seconds.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        if (obj.IsRemoved) return;
        if (delay > 0)
        {
            delayedRemovals.Add((obj, Time.Elapsed + delay));
            return;
        }
        obj.Transform.Parent?.children.Remove(obj.Transform);
        RemoveTree(obj);
        anyRemoved = true;
    }

    void RemoveTree(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        // Children first go through the same path so tags and lists are cleaned for all. Walked from
        // the end without a copy; a removal call that re-parents a child only shortens the list.
        var kids = obj.Transform.children;
        for (var i = kids.Count - 1; i >= 0; i--)
            if (i < kids.Count) RemoveTree(kids[i].Object);
        RemoveTag(obj, obj.Tag);
        obj.MarkRemoved();
        if (obj.PhysicsLink != null) { Physics.Unlink(obj.PhysicsLink); obj.PhysicsLink = null; }
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (o.VisibleInTree) return o;
        return null;
    }

    /// <summary>All visible objects with the tag, in creation order, into a list the caller owns.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list) if (o.VisibleInTree) into.Add(o);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var l = new List<SceneObject>();
        FindAllWithTag(tag, l);
        return l;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in objects) if (!o.IsRemoved && o.Name == name) return o;
        return null;
    }

    void AddTag(SceneObject o, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>();
        // Keep creation order even when an older object is retagged.
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    void RemoveTag(SceneObject o, string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) list.Remove(o);
    }

    internal void Retag(SceneObject o, string old)
    {
        RemoveTag(o, old);
        AddTag(o, o.Tag);
    }

    // Only objects in the physics world need their bodies and fixtures switched.
    internal void VisibilityChanged(SceneObject o, bool visible) { if (o.PhysicsLink != null) Physics.MarkDirty(); }

    // ---------------------------------------------------------------- particles

    readonly Dictionary<int, Stack<ParticleEffect.Particle[]>> particleBuffers = new();

    internal void WakeParticles(ParticleEffect fx)
    {
        fx.liveIndex = LiveParticles.Count;
        LiveParticles.Add(fx);
    }

    internal void SleepParticles(ParticleEffect fx)
    {
        var i = fx.liveIndex;
        LiveParticles.RemoveAt(i);
        for (var k = i; k < LiveParticles.Count; k++) LiveParticles[k].liveIndex = k;
        fx.liveIndex = -1;
    }

    /// <summary>Makes particle buffers of a size ready up front, so the first busy fight borrows
    /// rather than makes them.</summary>
    public void PrepareParticleBuffers(int count, int size = 64)
    {
        for (var i = 0; i < count; i++) ReturnParticles(new ParticleEffect.Particle[size]);
    }

    internal ParticleEffect.Particle[] RentParticles(int size)
    {
        if (particleBuffers.TryGetValue(size, out var spare) && spare.Count > 0) return spare.Pop();
        return new ParticleEffect.Particle[size];
    }

    internal void ReturnParticles(ParticleEffect.Particle[] buffer)
    {
        if (!particleBuffers.TryGetValue(buffer.Length, out var spare)) particleBuffers[buffer.Length] = spare = new();
        spare.Push(buffer);
    }

    // ---------------------------------------------------------------- behaviours

    internal void Register(Behaviour b)
    {
        behaviours.Add(b);
        toCreate.Add(b);
        if (buildDepth == 0) FlushCreates();
    }

    void FlushCreates()
    {
        // A created call may spawn more; those join the end of the same list.
        for (var i = 0; i < toCreate.Count; i++)
        {
            var b = toCreate[i];
            if (b.removed) continue;
            b.created = true;
            toStart.Add(b);
            try { b.CallCreate(); }
            catch (Exception e) { Fail(b, "create", e); }
        }
        toCreate.Clear();
    }

    void RunStarts()
    {
        if (toStart.Count == 0) return;
        for (var i = 0; i < toStart.Count; i++)
        {
            var b = toStart[i];
            if (b.removed || b.started) continue;
            // A hidden behaviour starts when it is first seen.
            if (!b.GetsCalls) continue;
            b.started = true;
            callListStale = true;
            try { b.CallStart(); }
            catch (Exception e) { Fail(b, "start", e); }
        }
        toStart.RemoveAll(static b => b.started || b.removed);
    }

    internal void Guard(Behaviour b, string call, Action<Behaviour> f)
    {
        try { f(b); }
        catch (Exception e) { Fail(b, call, e); }
    }

    internal void Fail(Behaviour b, string call, Exception e)
        => Log.Error($"{b.GetType().Name}.{call} on '{b.Object.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal void AddRoutine(Routine r) => routines.Add(r);

    // ---------------------------------------------------------------- the frame loop

    /// <summary>One frame: input, the physics steps that fell due, frame calls, routines, removals,
    /// a requested scene change. Drawing is the host's, afterwards.</summary>
    public void Tick(float realDelta) => Tick(realDelta, runSteps: true);

    /// <summary>A frame; without <paramref name="runSteps"/> its fixed steps are left out (benchmarks
    /// that time the steps on their own still want the frame work between them).</summary>
    public void Tick(float realDelta, bool runSteps)
    {
        Time.BeginFrame(realDelta);
        Labels.Clear();
        Http.DeliverFinished();

        // 1. this frame's pointer and keyboard events
        Ui.ProcessInput();

        // 2. fixed steps
        if (runSteps && Time.Scale > 0)
        {
            stepBank += Time.Delta;
            var steps = 0;
            while (stepBank >= Time.Step - 1e-7 && steps < MaxStepsPerFrame)
            {
                stepBank -= Time.Step;
                RunStep();
                steps++;
            }
            if (steps == MaxStepsPerFrame && stepBank > Time.Step) stepBank = 0;
        }

        // 3. frame calls, then routines
        RunStarts();
        SnapshotActive();
        foreach (var b in frameList)
        {
            if (!b.GetsCalls) continue;
            try { b.CallFrame(); }
            catch (Exception e) { Fail(b, "frame", e); }
        }
        // Routines started during this pass already ran to their first wait.
        var routineCount = routines.Count;
        for (var i = 0; i < routineCount; i++) routines[i].Advance(this);
        routines.RemoveAll(static r => r.IsDone);

        // Looks advance with the frame: animations, then particles.
        for (var i = 0; i < Animators.Count; i++) if (Animators[i].Object.VisibleInTree) Animators[i].Advance(Time.Delta);
        for (var i = 0; i < LiveParticles.Count;)
        {
            var fx = LiveParticles[i];
            fx.Simulate(Time.Delta);
            if (fx.liveIndex == i) i++; // else it went to sleep and the next one moved up
        }
        Ui.AfterFrame();

        // 4. removals that fell due, then a scene change
        if (delayedRemovals.Count > 0)
        {
            for (var i = 0; i < delayedRemovals.Count; i++)
            {
                var (obj, due) = delayedRemovals[i];
                if (due <= Time.Elapsed || obj.IsRemoved)
                {
                    Remove(obj);
                    delayedRemovals.RemoveAt(i--);
                }
            }
        }
        Compact();
        var sceneChanging = Scenes.Pending != null;
        Scenes.ApplyPending();
        Compact();

        Audio.Update();
        if (Prefs.IsDirty && (sceneChanging || Time.UnscaledElapsed - lastPrefsWrite >= PrefsWriteInterval))
        {
            Prefs.Flush();
            lastPrefsWrite = Time.UnscaledElapsed;
        }
    }

    /// <summary>One physics step: behaviour steps in creation order, the world step, contacts.</summary>
    public void RunStep()
    {
        RunStarts();
        SnapshotActive();
        foreach (var b in stepList)
        {
            if (!b.GetsCalls) continue;
            try { b.CallStep(); }
            catch (Exception e) { Fail(b, "step", e); }
        }
        Physics.Step(Time.Step);
        Physics.DeliverContacts();
        Time.StepCount++;
        AfterStep?.Invoke();
    }

    // Behaviours created during a pass wait for the next one (after their start). The list only
    // changes when one starts or is dropped, so it is rebuilt only then.
    bool callListStale = true;

    void SnapshotActive()
    {
        if (!callListStale) return;
        callListStale = false;
        stepList.Clear();
        frameList.Clear();
        foreach (var b in behaviours)
        {
            if (!b.started) continue;
            var calls = b.Overrides;
            if ((calls & Behaviour.Calls.Step) != 0) stepList.Add(b);
            if ((calls & Behaviour.Calls.Frame) != 0) frameList.Add(b);
        }
    }

    void Compact()
    {
        if (!anyRemoved) return;
        anyRemoved = false;
        objects.RemoveAll(static o => o.IsRemoved);
        behaviours.RemoveAll(static b => b.removed);
        callListStale = true;
        routines.RemoveAll(static r => r.IsDone);
    }

    // ---------------------------------------------------------------- scenes

    internal void ClearScene()
    {
        foreach (var o in objects.ToArray())
        {
            if (o.IsRemoved || o.Transform.Parent != null) continue;
            if (o.KeepAcrossScenes) continue;
            Remove(o);
        }
        delayedRemovals.RemoveAll(static d => d.obj.IsRemoved);
        Compact();
    }

    internal void BuildScene(Action<Runtime> builder, string name)
    {
        Log.Info($"scene '{name}' loading");
        Build(() => builder(this));
    }

    public void Dispose()
    {
        Prefs.Flush();
        Http.Dispose();
    }
}
