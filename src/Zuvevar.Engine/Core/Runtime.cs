using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>What a runtime is made with. Anything left empty gets a quiet default.</summary>
public sealed class RuntimeOptions
{
    public int Seed = Environment.TickCount;
    /// <summary>Folder for the save file, preferences and log; null keeps everything in memory.</summary>
    public string? DataDir;
    /// <summary>The data folder is read but never written (another game holds it, or it cannot be written).</summary>
    public bool DataReadOnly;
    public Log? Log;
    public IInput? Input;
    public ISoundDevice? Sound;
    public PreferenceStore? Prefs;
    public PictureBook? Pictures;
    /// <summary>The advert service; none means adverts are never ready.</summary>
    public IAdService? Ads;
    public TimeSpan HttpTimeout = TimeSpan.FromSeconds(10);
    /// <summary>No web requests leave this runtime (a run played again must not post anything).</summary>
    public bool Offline;
}

/// <summary>
/// One running game: its objects, behaviours, time, physics, UI, sound and services, and the
/// frame loop that drives them. The host calls <see cref="Tick"/> once per frame and then draws.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<SceneObject> objects = new();
    // Removed objects leave the list in a sweep from the first removed one on. A fight removes
    // something nearly every frame, often deep in a crowd's tens of thousands of objects, so the
    // end of a frame sweeps only once the removed make up a real share of the list; a sweep it
    // left is done when the list is next read, so readers see it as if each frame had swept.
    int firstRemoved = int.MaxValue;
    int removedInList;
    bool sweepDue;
    // The end of a frame sweeps once the removed are at least this many and one in this share.
    const int SweepLeast = 64, SweepShare = 8;
    // Takes the slot of a reused object still waiting in the list under its last life.
    readonly SceneObject hole;
    int liveBehaviours;
    readonly List<Behaviour> toCreate = new();
    readonly List<Behaviour> toStart = new();
    readonly List<Routine> routines = new();
    // Sized for a fight's worth of effects and dropped guns waiting to go, so it does not grow mid-fight.
    // The life stamp keeps a reused object from being taken by its last life's removal.
    readonly List<(SceneObject obj, double due, int life)> delayedRemovals = new(256);
    readonly Dictionary<string, SerialList<SceneObject>> byTag = new();
    // The started behaviours that take step and frame calls, in creation order; a removal leaves a
    // hole, swept out between passes.
    readonly SerialList<Behaviour> stepList = new(256), frameList = new(256);
    long nextSerial, nextBehaviourSerial;
    int nextDrawSerial;
    int buildDepth;
    bool anyRemoved;
    double stepBank;

    // The reused tree being built now (null for a fresh build of a template that keeps none),
    // how far into its objects the build is, and whether they are old ones being built again.
    PooledTree? building;
    int buildCursor;
    bool rebuilding;
    // Trees whose last object went this frame; they wait for the next step before reuse.
    readonly List<PooledTree> finishedTrees = new();

    /// <summary>At most this many physics steps per frame. A frame that falls further behind drops
    /// the rest (counted in <see cref="Time.DroppedSteps"/>): the game slows down instead of spending
    /// ever longer frames catching up.</summary>
    public int MaxStepsPerFrame = 3;
    /// <summary>While frames keep falling behind (a step costs more than a frame can give), catching
    /// up would only make the next frame longer still: each frame runs at most this many steps until
    /// <see cref="OverloadRecoveryFrames"/> frames in a row have dropped nothing.</summary>
    public int OverloadedStepsPerFrame = 1;
    public int OverloadRecoveryFrames = 50;
    int framesSinceDrop = int.MaxValue;
    /// <summary>Frames are falling behind: the game runs slower than real time to keep them short.</summary>
    public bool Overloaded => framesSinceDrop < OverloadRecoveryFrames;

    /// <summary>Changed preferences are handed to the store's writer at most this often (and on every
    /// scene change), so a value written every frame does not reach the disk every frame; the frame
    /// only hands them over, the writer puts them on disk off the frame. Shutdown writes them all.</summary>
    public float PrefsWriteInterval = 2f;
    double lastPrefsWrite;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        DataDir = options.DataDir;
        Log = options.Log ?? new Log { ToConsole = false };
        Time = new Time();
        Random = new GameRandom(options.Seed);
        LooksRandom = new GameRandom(options.Seed ^ 0x5EED);
        SoundRandom = new GameRandom(options.Seed ^ 0x50D);
        Scenes = new Scenes(this);
        Input = options.Input ?? new NoInput();
        Sound = options.Sound ?? new SilentSoundDevice();
        DataReadOnly = options.DataReadOnly;
        Prefs = options.Prefs ?? new PreferenceStore(DataDir == null ? null : Path.Combine(DataDir, "prefs.json"), Log, DataReadOnly);
        Pictures = options.Pictures ?? new PictureBook();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Lighting = new Lighting();
        Labels = new Labels();
        Http = new HttpService(this, options.HttpTimeout) { Offline = options.Offline };
        Outbox = new Outbox(this, DataDir, DataReadOnly, options.Offline);
        Audio = new AudioMixer(this);
        Ads = options.Ads ?? new NoAds();
        hole = new SceneObject(this, "", -1) { IsRemoved = true };
    }

    // ---------------------------------------------------------------- the thread's runtime

    [ThreadStatic] static Runtime? current;

    /// <summary>
    /// The runtime whose game runs on this thread. A tick, a build, a behaviour's call and a physics
    /// step make their runtime the thread's current one and leave it so: between ticks a thread sees
    /// the runtime it last ran (the host's tick thread its game, a test the runtime it steps). A
    /// thread that plays a second runtime beside its own (a replay checked, watched or played behind
    /// the death screen from the game's thread) does it inside <see cref="Use"/>, which gives the
    /// thread's own back at its end. Null on a thread that has run none.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>Makes this the thread's current runtime until the scope ends, then puts back the one
    /// before (see <see cref="Current"/>).</summary>
    public UseScope Use()
    {
        var outer = current;
        current = this;
        return new UseScope(outer);
    }

    /// <summary>The thread's runtime from before a <see cref="Use"/>, put back when disposed.</summary>
    public readonly struct UseScope(Runtime? outer) : IDisposable
    {
        public void Dispose() => current = outer;
    }

    // What the game keeps one of per runtime (PerRuntime<T>), by slot; slots are numbered for the
    // whole process once, when each shared name is made.
    static int slotCount;
    object?[] slots = [];

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? Slot(int i) => (uint)i < (uint)slots.Length ? slots[i] : null;

    internal void SetSlot(int i, object? value)
    {
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, Volatile.Read(ref slotCount)));
        slots[i] = value;
    }

    /// <summary>Counts every change of parent among this runtime's objects; with a transform's own
    /// change count it tells a reader that nothing in a chain of parents moved.</summary>
    internal int Reparentings;

    public string? DataDir { get; }
    /// <summary>Nothing may be written in <see cref="DataDir"/>: stores read it and keep their changes in memory.</summary>
    public bool DataReadOnly { get; }
    /// <summary>Lines for the player from outside the screens (the host, the stores), shown on the message line.</summary>
    public Notices Notices { get; } = new();
    public Log Log { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    /// <summary>For what only looks (particles, decorations): drawing from it never changes play, so
    /// a look made richer or poorer leaves a recorded run as it was.</summary>
    public GameRandom LooksRandom { get; }
    /// <summary>For what is only heard (pitch jitter): whether a sound plays at all is the device's
    /// answer, so its draws follow the device, never the run.</summary>
    public GameRandom SoundRandom { get; }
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
    /// <summary>Requests that failed, kept in the data folder and sent again once the server answers.</summary>
    public Outbox Outbox { get; }
    public IAdService Ads { get; set; }
    /// <summary>Window and display settings the host applies, and the window's focus.</summary>
    public HostSettings Host { get; } = new();

    /// <summary>The game asked to close (the host ends its loop after the frame).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    // Drawable and audible parts register themselves here for the host: in creation order, except
    // sprites and particle effects (a crowd has thousands, removed by swapping the last one into
    // the gap), which are drawn in order of their DrawSerial among equal orders.
    public readonly List<Camera> Cameras = new();
    public readonly List<Sprite> Sprites = new();
    public readonly List<WorldText> WorldTexts = new();
    public readonly List<ParticleEffect> Particles = new();
    /// <summary>The effects that are emitting or still show particles, in no particular order.</summary>
    public readonly List<ParticleEffect> LiveParticles = new();
    public readonly List<PointLight> Lights = new();
    public readonly List<Animator> Animators = new();

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (sweepDue) SweepObjects();
            return objects;
        }
    }
    /// <summary>Every object in creation order, with removed ones not yet swept out among them
    /// (readers skip <see cref="SceneObject.IsRemoved"/>): for a reader that walks the whole list
    /// often and should not bring a sweep forward into its frame.</summary>
    public IReadOnlyList<SceneObject> ObjectsUnswept => objects;
    public int BehaviourCount => liveBehaviours;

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
        SceneObject o;
        if (rebuilding && buildCursor < building!.Members.Count)
        {
            o = building.Members[buildCursor];
            // Not swept out yet: its old place becomes a hole, so the list holds it once, at the end.
            if (o.ListIndex < objects.Count && ReferenceEquals(objects[o.ListIndex], o)) objects[o.ListIndex] = hole;
            o.Revive(name, nextSerial++);
        }
        else
        {
            o = new SceneObject(this, name, nextSerial++);
            if (building != null)
            {
                building.Members.Add(o);
                o.PrepareForReuse();
            }
        }
        if (building != null)
        {
            buildCursor++;
            building.Live++;
        }
        o.Tree = building;
        o.ListIndex = objects.Count;
        objects.Add(o);
        AddTag(o, o.Tag);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Builds a fresh copy of a template at a world position and rotation (degrees).
    /// Its behaviours are created before this returns. A template that keeps its trees
    /// (<see cref="Template.Pooled"/>) builds into a finished one when it has one: the same objects
    /// and components, given a new object's values before the build sets its own.</summary>
    public SceneObject Spawn(Template template, Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        PooledTree? tree = null;
        var reuse = false;
        if (template.Pooled)
        {
            reuse = template.finished.Count > 0 && template.finished.Peek().ReadyAt <= Time.StepCount;
            tree = reuse ? template.finished.Dequeue() : new PooledTree(template);
            tree.Live = 0;
        }
        var (outerTree, outerCursor, outerRebuilding) = (building, buildCursor, rebuilding);
        (building, buildCursor, rebuilding) = (tree, 0, reuse);
        buildDepth++;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
        }
        finally
        {
            buildDepth--;
            if (reuse) tree!.EndRebuild(buildCursor);
            (building, buildCursor, rebuilding) = (outerTree, outerCursor, outerRebuilding);
        }
        if (buildDepth == 0) FlushCreates();
        return root;
    }

    /// <summary>Runs a block that builds objects; their behaviours are created together when it ends.</summary>
    public void Build(Action build)
    {
        var (outerTree, outerCursor, outerRebuilding) = (building, buildCursor, rebuilding);
        (building, buildCursor, rebuilding) = (null, 0, false);
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            (building, buildCursor, rebuilding) = (outerTree, outerCursor, outerRebuilding);
        }
        if (buildDepth == 0) FlushCreates();
    }

    /// <summary>Finished trees of a template waiting for reuse (for tests and benchmarks).</summary>
    public static int Spares(Template template) => template.finished.Count;

    /// <summary>Removes an object and everything under it, now or after a delay in scaled seconds.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        if (obj.IsRemoved) return;
        if (delay > 0)
        {
            delayedRemovals.Add((obj, Time.Elapsed + delay, obj.Life));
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
        if (obj.ListIndex < firstRemoved) firstRemoved = obj.ListIndex;
        removedInList++;
        obj.MarkRemoved();
        if (obj.PhysicsLink != null)
        {
            Physics.Unlink(obj.PhysicsLink);
            // A reused object takes its link back instead of making one.
            if (obj.Tree != null) obj.SpareLink = obj.PhysicsLink;
            obj.PhysicsLink = null;
        }
        if (obj.Tree is { } tree && --tree.Live == 0) finishedTrees.Add(tree);
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { VisibleInTree: true } o) return o;
        return null;
    }

    /// <summary>All visible objects with the tag, in creation order, into a list the caller owns.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { VisibleInTree: true } o) into.Add(o);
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
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new SerialList<SceneObject>();
        // Kept in creation order even when an older object is retagged.
        list.Add(o.Serial, o);
    }

    void RemoveTag(SceneObject o, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list) || !list.Remove(o.Serial, o)) return;
        if (list.Sparse) list.Sweep();
    }

    internal void Retag(SceneObject o, string old)
    {
        RemoveTag(o, old);
        AddTag(o, o.Tag);
    }

    // Only objects in the physics world need their bodies and fixtures switched.
    internal void VisibilityChanged(SceneObject o, bool visible) { if (o.PhysicsLink != null) Physics.MarkDirty(o.PhysicsLink); }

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
        var last = LiveParticles[^1];
        LiveParticles[i] = last;
        last.liveIndex = i;
        LiveParticles.RemoveAt(LiveParticles.Count - 1);
        fx.liveIndex = -1;
    }

    // ---------------------------------------------------------------- drawables

    internal void AddSprite(Sprite s)
    {
        s.DrawSerial = NextDrawSerial();
        s.listIndex = Sprites.Count;
        Sprites.Add(s);
    }

    internal void RemoveSprite(Sprite s)
    {
        var i = s.listIndex;
        if (i < 0) return;
        var last = Sprites[^1];
        Sprites[i] = last;
        last.listIndex = i;
        Sprites.RemoveAt(Sprites.Count - 1);
        s.listIndex = -1;
    }

    internal void AddParticles(ParticleEffect fx)
    {
        fx.DrawSerial = NextDrawSerial();
        fx.listIndex = Particles.Count;
        Particles.Add(fx);
    }

    internal void RemoveParticles(ParticleEffect fx)
    {
        var i = fx.listIndex;
        if (i < 0) return;
        var last = Particles[^1];
        Particles[i] = last;
        last.listIndex = i;
        Particles.RemoveAt(Particles.Count - 1);
        fx.listIndex = -1;
    }

    /// <summary>The largest draw serial handed out before they are numbered again from 0.</summary>
    internal int DrawSerialLimit = int.MaxValue;

    int NextDrawSerial()
    {
        if (nextDrawSerial >= DrawSerialLimit) RenumberDrawables();
        return nextDrawSerial++;
    }

    // The serials only need their order: when they run out, the drawables get 0, 1, 2... as they stand.
    void RenumberDrawables()
    {
        var sprites = Sprites.ToArray();
        Array.Sort(sprites, static (a, b) => a.DrawSerial.CompareTo(b.DrawSerial));
        for (var i = 0; i < sprites.Length; i++) sprites[i].DrawSerial = i;
        var effects = Particles.ToArray();
        Array.Sort(effects, static (a, b) => a.DrawSerial.CompareTo(b.DrawSerial));
        for (var i = 0; i < effects.Length; i++) effects[i].DrawSerial = i;
        nextDrawSerial = Math.Max(sprites.Length, effects.Length);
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
        b.Serial = nextBehaviourSerial++;
        liveBehaviours++;
        toCreate.Add(b);
        if (buildDepth == 0) FlushCreates();
    }

    /// <summary>Inside a spawn or a build block.</summary>
    internal bool Building => buildDepth > 0;

    void FlushCreates()
    {
        current = this;
        Physics.MakePendingFixtures();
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
            var calls = b.Overrides;
            if ((calls & Behaviour.Calls.Step) != 0) stepList.Add(b.Serial, b);
            if ((calls & Behaviour.Calls.Frame) != 0) frameList.Add(b.Serial, b);
            try { b.CallStart(); }
            catch (Exception e) { Fail(b, "start", e); }
        }
        toStart.RemoveAll(static b => b.started || b.removed);
    }

    /// <summary>A removed behaviour leaves its call lists (a hole each, swept out between passes).</summary>
    internal void Unlist(Behaviour b)
    {
        if (!b.started) return;
        stepList.Remove(b.Serial, b);
        frameList.Remove(b.Serial, b);
    }

    internal void Guard(Behaviour b, string call, Action<Behaviour> f)
    {
        current = this;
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
        current = this;
        Time.BeginFrame(realDelta);
        Labels.Clear();
        Http.DeliverFinished();
        Outbox.Pump();

        // 1. this frame's pointer and keyboard events
        Ui.ProcessInput();

        // 2. fixed steps
        if (runSteps && Time.Scale > 0)
        {
            stepBank += Time.Delta;
            var steps = 0;
            // Decided from frame times alone, so a run with the same frame times steps the same.
            var most = Math.Max(1, Overloaded ? Math.Min(OverloadedStepsPerFrame, MaxStepsPerFrame) : MaxStepsPerFrame);
            while (stepBank >= Time.Step - 1e-7 && steps < most)
            {
                stepBank -= Time.Step;
                RunStep();
                steps++;
            }
            // Still a whole step behind: drop the whole steps, keep the part of one.
            if (stepBank >= Time.Step - 1e-7)
            {
                var behind = (long)((stepBank + 1e-7) / Time.Step);
                Time.DroppedSteps += behind;
                stepBank = Math.Max(0, stepBank - behind * (double)Time.Step);
                framesSinceDrop = 0;
            }
            else if (framesSinceDrop < int.MaxValue) framesSinceDrop++;
        }

        // 3. frame calls, then routines
        RunStarts();
        if (frameList.Sparse) frameList.Sweep();
        for (var i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            if (b == null || !b.GetsCalls) continue;
            try { b.CallFrame(); }
            catch (Exception e) { Fail(b, "frame", e); }
        }
        // Routines started during this pass already ran to their first wait.
        var routineCount = routines.Count;
        for (var i = 0; i < routineCount; i++) routines[i].Advance(this);
        routines.RemoveAll(static r => r.IsDone);

        // Looks advance with the frame: animations, then particles.
        for (var i = 0; i < Animators.Count; i++)
        {
            var anim = Animators[i];
            if (anim.Object.VisibleInTree) anim.Advance(anim.UnscaledTime ? Time.UnscaledDelta : Time.Delta);
        }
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
                var (obj, due, life) = delayedRemovals[i];
                if (obj.Life != life) delayedRemovals.RemoveAt(i--);
                else if (due <= Time.Elapsed || obj.IsRemoved)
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
            Prefs.FlushInBackground();
            lastPrefsWrite = Time.UnscaledElapsed;
        }
    }

    /// <summary>Starts the clocks again from zero (elapsed times, frame and step counts, the part of a
    /// step banked): what follows plays the same whatever ran in this runtime before.</summary>
    public void RestartClock()
    {
        Time.Restart();
        stepBank = 0;
        framesSinceDrop = int.MaxValue;
        lastPrefsWrite = 0;
    }

    /// <summary>One physics step: behaviour steps in creation order, the world step, contacts.</summary>
    public void RunStep()
    {
        current = this;
        RunStarts();
        if (stepList.Sparse) stepList.Sweep();
        for (var i = 0; i < stepList.Count; i++)
        {
            var b = stepList[i];
            if (b == null || !b.GetsCalls) continue;
            try { b.CallStep(); }
            catch (Exception e) { Fail(b, "step", e); }
        }
        Physics.Step(Time.Step);
        Physics.DeliverContacts();
        Time.StepCount++;
        AfterStep?.Invoke();
    }

    // Behaviours join the call lists when they start, which is never during a pass: one created
    // during a pass waits for the next (after its start).

    void Compact()
    {
        if (!anyRemoved) return;
        anyRemoved = false;
        if (removedInList >= SweepLeast && removedInList * SweepShare >= objects.Count) SweepObjects();
        else sweepDue = removedInList > 0;
        routines.RemoveAll(static r => r.IsDone);
        // Nothing of a finished tree is called or drawn any more (the object list may still hold its
        // objects as removed until a sweep). It is reused from the step after next, once the
        // contacts of its last step have been handed out.
        foreach (var t in finishedTrees)
        {
            t.ReadyAt = Time.StepCount + 1;
            t.Template.finished.Enqueue(t);
        }
        finishedTrees.Clear();
    }

    void SweepObjects()
    {
        removedInList = 0;
        sweepDue = false;
        if (firstRemoved >= objects.Count) { firstRemoved = int.MaxValue; return; }
        var kept = firstRemoved;
        for (var i = firstRemoved; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved) continue;
            o.ListIndex = kept;
            objects[kept++] = o;
        }
        objects.RemoveRange(kept, objects.Count - kept);
        firstRemoved = int.MaxValue;
    }

    internal void BehaviourRemoved() => liveBehaviours--;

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
        // The light goes with the scene's world: the next scene starts in daylight.
        Lighting.Ambient = Color.White;
        Compact();
    }

    internal void BuildScene(Action<Runtime> builder, string name)
    {
        Log.Info($"scene '{name}' loading");
        Build(() => builder(this));
    }

    public void Dispose()
    {
        Prefs.Close();
        Http.Dispose();
        // A thread keeps no runtime it has done with.
        if (current == this) current = null;
    }
}
