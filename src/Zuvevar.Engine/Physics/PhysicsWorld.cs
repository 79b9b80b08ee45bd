using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Zuvevar.Engine;

/// <summary>
/// The runtime's 2D physics, top-down with no gravity. Game code moves objects by writing their
/// transforms; before each world step moved transforms are handed to their bodies, after it
/// dynamic bodies are copied back, so crowds push each other apart by mass. Touches are tracked
/// from the world's begin and end events and, after each step, compared with the previous step.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;
    readonly List<PhysicsBodyLink> links = new();
    readonly uint[] layerMasks = new uint[32];
    readonly uint[] reportMasks = new uint[32];
    // Links whose fixtures or body may need switching on or off (a visibility or collider change),
    // refreshed before the next step or ray query in the order of the link list, as a walk over
    // every link would reach them. A fight changes a few each step among thousands (sized for a
    // crowd's arrival burst, so it does not grow mid-fight).
    readonly List<PhysicsBodyLink> changed = new(1024);

    // Contact bookkeeping, reused every step so steady play allocates nothing; sized for a crowd
    // round the player from the start, so a busy moment does not grow them mid-fight.
    const int TouchCapacity = 256;
    List<ContactPair> current = new(TouchCapacity), previous = new(TouchCapacity);
    HashSet<long> currentKeys = new(TouchCapacity), previousKeys = new(TouchCapacity);

    // Bodies and circle fixtures are made in blocks and reused. Made one at a time amid the many
    // objects of each spawn, a crowd's physics data ends up spread thin over memory, and the solver,
    // which walks all of it every step, spends its time on cache misses.
    const int ReserveBlock = 64;
    readonly Stack<ABody> spareBodies = new();
    readonly Stack<Fixture> spareCircles = new();

    // Ray query state, kept in fields so the callback delegate is made once.
    readonly RayCastReportFixtureDelegate rayCallback;
    readonly QueryReportFixtureDelegate insideCallback;
    AVec rayOrigin;
    Collider? rayBest;
    float rayBestFraction;
    AVec rayBestPoint, rayBestNormal;
    uint rayMask;

    static PhysicsWorld()
    {
        // Objects are teleported by game code every step; a sleeping body would never wake.
        nkast.Aether.Physics2D.Settings.AllowSleep = false;
        // Nothing moves fast enough to pass through a wall in one step (shots are rays), and the
        // continuous pass allocates for every body pressed against a static one.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Native = NewNative();
        for (var i = 0; i < 32; i++) layerMasks[i] = reportMasks[i] = uint.MaxValue;
        rayCallback = RayReport;
        insideCallback = InsideReport;
    }

    AWorld NewNative()
    {
        var w = new AWorld(AVec.Zero);
        w.ContactManager.BeginContact = TouchBegan;
        w.ContactManager.EndContact = TouchEnded;
        w.ContactManager.PreSolve = KeepTriggersFromPushing;
        return w;
    }

    /// <summary>The underlying world, for benchmarks and diagnostics only.</summary>
    public AWorld Native { get; private set; }

    /// <summary>
    /// Starts the world over, as a new runtime's: what follows steps the same whatever this world
    /// held before. A world that has held bodies keeps traces of them that change later solves
    /// (the order its pairs are found in, which of two fixtures comes first, pooled bodies and
    /// contacts, the touch table's free slots), so a run must not inherit them. The layer settings
    /// stay; bodies still linked (objects kept across scenes) move over in their order.
    /// </summary>
    public void Restart()
    {
        var old = Native;
        Native = NewNative();
        foreach (var l in links)
        {
            old.Remove(l.Native);
            Native.Add(l.Native);
        }
        spareBodies.Clear();
        spareCircles.Clear();
        touching = new Dictionary<long, ContactPair>(TouchCapacity);
        current = new List<ContactPair>(TouchCapacity);
        previous = new List<ContactPair>(TouchCapacity);
        currentKeys = new HashSet<long>(TouchCapacity);
        previousKeys = new HashSet<long>(TouchCapacity);
    }

    public int BodyCount => links.Count;

    /// <summary>Passes of the velocity solver per step: more pushes a crowd apart more firmly and
    /// costs more. Chosen with the crowd benchmark (see its README).</summary>
    public int VelocityIterations = DefaultVelocityIterations;
    /// <summary>Passes of the position solver per step, which undoes the overlap left after the velocity solve.</summary>
    public int PositionIterations = DefaultPositionIterations;
    public const int DefaultVelocityIterations = 8, DefaultPositionIterations = 3;
    // The contact manager's thresholds for solving and colliding on several cores are left unset.
    // In the library build we use they change nothing: the solver's "several cores" branch runs the
    // same single loop over all contacts, and the collide threshold is read nowhere. Should a later
    // version solve on threads for real, the order bodies are reached in would follow the threads,
    // and replays need the same inputs to give bit-identical states.

    nkast.Aether.Physics2D.Dynamics.SolverIterations iterations;

    /// <summary>Makes two layers pass through each other (or meet again).</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide) { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        else { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        foreach (var l in links) foreach (var c in l.Colliders) l.RebuildFixture(c);
    }

    internal uint MaskFor(int layer) => layerMasks[layer];

    /// <summary>Whether touches between two layers are handed to behaviours (they still push each other).</summary>
    public void SetLayersReport(int a, int b, bool report)
    {
        if (report) { reportMasks[a] |= 1u << b; reportMasks[b] |= 1u << a; }
        else { reportMasks[a] &= ~(1u << b); reportMasks[b] &= ~(1u << a); }
    }

    /// <summary>The link's fixtures or body may need switching on or off.</summary>
    internal void MarkDirty(PhysicsBodyLink link)
    {
        if (link.Changed) return;
        link.Changed = true;
        changed.Add(link);
    }

    void RefreshChanged()
    {
        if (changed.Count == 0) return;
        if (changed.Count > 1) changed.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        foreach (var l in changed)
        {
            l.Changed = false;
            // One that left the world since is refreshed if it comes back (coming back marks it).
            if (!l.Unlinked) l.RefreshLive();
        }
        changed.Clear();
    }

    // While a template builds, its colliders are set up one property at a time (added, sized, put
    // on a layer); each change would put a fixture into the broad phase and take it out again.
    // Their fixtures are made once, when the build is over.
    readonly List<PhysicsBodyLink> pendingFixtures = new();
    internal bool Deferring => runtime.Building;

    internal void Defer(PhysicsBodyLink link) => pendingFixtures.Add(link);

    internal void MakePendingFixtures()
    {
        for (var i = 0; i < pendingFixtures.Count; i++) pendingFixtures[i].MakePendingFixtures();
        pendingFixtures.Clear();
    }

    internal PhysicsBodyLink LinkFor(SceneObject obj)
    {
        if (obj.PhysicsLink != null) return obj.PhysicsLink;
        var native = TakeBody(obj.Transform.Position, obj.Transform.Rotation);
        PhysicsBodyLink link;
        if (obj.SpareLink is { } spare)
        {
            // A reused object takes back its own link: nothing can reach it but that object.
            obj.SpareLink = null;
            link = spare;
            link.Relink(native);
        }
        else link = new PhysicsBodyLink(this, obj, native);
        obj.PhysicsLink = link;
        link.Index = links.Count;
        links.Add(link);
        MarkDirty(link);
        return link;
    }

    internal void Unlink(PhysicsBodyLink link)
    {
        // The last link takes the gap: the order of links changes nothing the game sees.
        var last = links[^1];
        links[link.Index] = last;
        last.Index = link.Index;
        links.RemoveAt(links.Count - 1);
        link.Index = -1;
        link.Unlinked = true;
        var b = link.Native;
        for (var i = b.FixtureList.Count - 1; i >= 0; i--)
        {
            var f = b.FixtureList[i];
            b.Remove(f);
            ReleaseFixture(f);
        }
        // Back to a plain static body before it waits for its next owner.
        b.BodyType = BodyType.Dynamic;
        b.LinearVelocity = AVec.Zero;
        b.AngularVelocity = 0f;
        b.BodyType = BodyType.Static;
        b.FixedRotation = false;
        b.LinearDamping = 0f;
        b.AngularDamping = 0f;
        b.IgnoreGravity = false;
        b.Tag = null;
        Native.Remove(b);
        spareBodies.Push(b);
    }

    ABody TakeBody(Vector2 position, float rotation)
    {
        if (spareBodies.Count == 0) FillReserve(bodies: true);
        var b = spareBodies.Pop();
        Native.Add(b);
        if (!b.Enabled) b.Enabled = true;
        var p = ToA(position);
        b.SetTransformIgnoreContacts(ref p, Rad(rotation));
        return b;
    }

    /// <summary>A circle fixture of the given radius and centre, off any body.</summary>
    internal Fixture TakeCircle(float radius, Vector2 centre)
    {
        if (spareCircles.Count == 0) FillReserve(bodies: false);
        var f = spareCircles.Pop();
        var shape = (CircleShape)f.Shape;
        shape.Radius = radius;
        shape.Position = ToA(centre);
        return f;
    }

    /// <summary>Takes back a fixture that is on no body; circles wait for reuse.</summary>
    internal void ReleaseFixture(Fixture f)
    {
        f.Tag = null;
        if (f.Shape is CircleShape) spareCircles.Push(f);
    }

    void FillReserve(bool bodies)
    {
        // Each body next to a circle, the shape a crowd member most often has.
        for (var i = 0; i < ReserveBlock; i++)
        {
            if (bodies) spareBodies.Push(new ABody());
            spareCircles.Push(new Fixture(new CircleShape(0.5f, 1f)));
        }
    }

    /// <summary>Hands transforms to bodies, steps the world, copies dynamic bodies back.</summary>
    internal void Step(float dt)
    {
        RefreshChanged();
        foreach (var l in links) l.PushTransform(dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        iterations.VelocityIterations = Math.Max(1, VelocityIterations);
        iterations.PositionIterations = Math.Max(1, PositionIterations);
        iterations.TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations;
        iterations.TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations;
        iterations.AutoClearForces = true;
        Native.Step(dt, ref iterations);
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var l in links) l.PullTransform();
        CollectContacts();
    }

    /// <summary>Bytes the physics library allocated inside world steps (its contact pool and
    /// buffers grow to a crowd's busiest moment), so benchmarks can tell them from ours.</summary>
    public long LibraryBytes { get; private set; }

    // The touching pairs behaviours hear about, kept up to date from the world's begin and end
    // events, so a step never walks the thousands of unreported contacts inside a crowd. Which
    // layers report is decided when a touch begins.
    Dictionary<long, ContactPair> touching = new(TouchCapacity);

    // Trigger areas are not the library's sensors: its overlap test for a sensor pair allocates on
    // every step the pair is near, and a fight keeps many such pairs (pickups, flame boxes). They
    // are ordinary fixtures whose contacts are switched off before each solve, marked by a
    // restitution no solid fixture has; a contact takes the larger of its two fixtures' values,
    // so the mark is read off the contact itself.
    internal const float TriggerMark = 2f;

    static void KeepTriggersFromPushing(Contact c, ref nkast.Aether.Physics2D.Collision.Manifold old)
    {
        if (c.Restitution > 1f) c.Enabled = false;
    }

    bool TouchBegan(Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        var catA = (uint)fa.CollisionCategories;
        if (catA == 0 || (reportMasks[System.Numerics.BitOperations.TrailingZeroCount(catA)] & (uint)fb.CollisionCategories) == 0) return true;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || a.Object == b.Object) return true;
        var key = PairKey(a, b);
        touching[key] = new ContactPair(a, b, key);
        return true;
    }

    void TouchEnded(Contact c)
    {
        if (c.FixtureA.Tag is Collider a && c.FixtureB.Tag is Collider b) touching.Remove(PairKey(a, b));
    }

    static long PairKey(Collider a, Collider b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    void CollectContacts()
    {
        (current, previous) = (previous, current);
        (currentKeys, previousKeys) = (previousKeys, currentKeys);
        current.Clear();
        currentKeys.Clear();
        foreach (var p in touching.Values)
        {
            current.Add(p);
            currentKeys.Add(p.Key);
        }
    }

    internal void DeliverContacts()
    {
        foreach (var p in current)
        {
            var stay = previousKeys.Contains(p.Key);
            var trigger = p.A.IsTrigger || p.B.IsTrigger;
            Send(p.A, p.B, trigger, stay ? Phase.Stay : Phase.Begin);
            Send(p.B, p.A, trigger, stay ? Phase.Stay : Phase.Begin);
        }
        foreach (var p in previous)
        {
            if (currentKeys.Contains(p.Key)) continue;
            var trigger = p.A.IsTrigger || p.B.IsTrigger;
            Send(p.A, p.B, trigger, Phase.End);
            Send(p.B, p.A, trigger, Phase.End);
        }
    }

    enum Phase { Begin, Stay, End }

    void Send(Collider self, Collider other, bool trigger, Phase phase)
    {
        var obj = self.Object;
        if (obj.IsRemoved || obj.ContactListeners == 0) return;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.GetsCalls || !b.created) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: if (trigger) b.CallTriggerBegin(other); else b.CallContactBegin(other); break;
                    case Phase.Stay: if (trigger) b.CallTriggerStay(other); else b.CallContactStay(other); break;
                    default: if (trigger) b.CallTriggerEnd(other); else b.CallContactEnd(other); break;
                }
            }
            catch (Exception e) { runtime.Fail(b, $"contact {phase}", e); }
            if (obj.IsRemoved) return;
        }
    }

    /// <summary>Is the collider touching another right now (as of the last step)?</summary>
    public bool IsTouching(Collider a, Collider b) => currentKeys.Contains(PairKey(a, b));

    /// <summary>
    /// The nearest solid collider along a ray, skipping trigger areas and hidden or switched-off
    /// colliders. <paramref name="layerMask"/> picks which layers the ray sees.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RayHit hit, uint layerMask = uint.MaxValue)
    {
        hit = default;
        var len = direction.Length();
        if (len <= 0 || distance <= 0 || float.IsNaN(len)) return false;
        var end = origin + direction / len * distance;
        rayBest = null;
        rayBestFraction = 1f;
        rayMask = layerMask;
        RefreshChanged();
        foreach (var l in links) l.PushTransform(0f);
        // A ray that starts inside a collider hits it at once: the library's cast only reports
        // shapes it enters, so a zombie pressed against the muzzle would be out of reach.
        rayOrigin = ToA(origin);
        var at = new nkast.Aether.Physics2D.Collision.AABB(rayOrigin, rayOrigin);
        Native.QueryAABB(insideCallback, ref at);
        if (rayBest != null)
        {
            rayBestFraction = 0f;
            rayBestPoint = rayOrigin;
            rayBestNormal = ToA(-direction / len);
        }
        else Native.RayCast(rayCallback, ToA(origin), ToA(end));
        if (rayBest == null) return false;
        hit.Collider = rayBest;
        hit.Fraction = rayBestFraction;
        hit.Distance = rayBestFraction * distance;
        hit.Point = new Vector2(rayBestPoint.X, rayBestPoint.Y);
        hit.Normal = new Vector2(rayBestNormal.X, rayBestNormal.Y);
        rayBest = null;
        return true;
    }

    float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.IsTrigger) return -1f;
        if ((rayMask & (1u << c.Layer)) == 0) return -1f;
        if (fraction < rayBestFraction || rayBest == null)
        {
            rayBest = c;
            rayBestFraction = fraction;
            rayBestPoint = point;
            rayBestNormal = normal;
        }
        return fraction;
    }

    bool InsideReport(Fixture f)
    {
        if (f.Tag is not Collider c || c.IsTrigger || (rayMask & (1u << c.Layer)) == 0) return true;
        if (!f.TestPoint(ref rayOrigin)) return true;
        rayBest = c;
        return false; // one is enough: it is at distance 0
    }

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static float Rad(float degrees) => degrees * MathF.PI / 180f;

    readonly record struct ContactPair(Collider A, Collider B, long Key);
}

/// <summary>The native body behind one scene object, and the colliders on it.</summary>
internal sealed class PhysicsBodyLink
{
    readonly PhysicsWorld world;
    Vector2 lastPos, lastScale;
    float lastRot;
    bool live = true;

    internal PhysicsBodyLink(PhysicsWorld world, SceneObject obj, ABody native)
    {
        this.world = world;
        Object = obj;
        transform = obj.Transform;
        runtime = obj.Runtime;
        Relink(native);
    }

    // The object's transform and whether the body is dynamic, kept here: read for every link twice
    // a step, and fetching the object and body component for them costs more than the rest.
    readonly Transform transform;
    readonly Runtime runtime;
    bool dynamic;
    /// <summary>Waiting in the world's list of links to refresh.</summary>
    internal bool Changed;

    /// <summary>Starts the link over on a body from the reserve, as a new link would.</summary>
    internal void Relink(ABody native)
    {
        Native = native;
        var t = transform;
        lastPos = t.Position;
        lastRot = t.Rotation;
        lastScale = t.Scale;
        live = true;
        Unlinked = false;
        Body = null;
        dynamic = false;
        Colliders.Clear();
        OwnVelocity = Vector2.Zero;
        lastChain = -1;
        lastReparentings = 0;
        queryPlaced = false;
        rotationMatters = -1;
        pending = false;
        native.Tag = this;
        native.SleepingAllowed = false;
    }

    public SceneObject Object { get; }
    /// <summary>Where the link sits in the world's list, for removal by swapping.</summary>
    internal int Index = -1;
    /// <summary>The world's body while linked; after <see cref="Unlinked"/> it may serve another object.</summary>
    public ABody Native { get; private set; } = null!;
    public Body? Body;
    /// <summary>The object left the world; its body went back to the reserve and must not be touched.</summary>
    public bool Unlinked;
    public readonly List<Collider> Colliders = new();

    bool IsDynamic => dynamic;

    internal void ApplyBodySettings()
    {
        // Every change of the body or its kind comes through here.
        dynamic = Body != null && Body.Kind == BodyKind.Dynamic;
        rotationMatters = -1;
        if (Body == null || Unlinked) return;
        Native.BodyType = Engine.Body.Native(Body.Kind);
        Native.FixedRotation = Body.FixedRotation;
        Native.LinearDamping = Body.LinearDamping;
        Native.IgnoreGravity = true;
        if (Body.Kind == BodyKind.Dynamic && Native.FixtureList.Count > 0) Native.Mass = MathF.Max(Body.Mass, 0.0001f);
    }

    bool pending;

    internal void RebuildFixture(Collider c)
    {
        if (Unlinked) return;
        if (world.Deferring)
        {
            if (!pending) { pending = true; world.Defer(this); }
            return;
        }
        MakeFixture(c);
    }

    internal void MakePendingFixtures()
    {
        if (!pending) return;
        pending = false;
        if (Unlinked) return;
        foreach (var c in Colliders) MakeFixture(c);
    }

    void MakeFixture(Collider c)
    {
        rotationMatters = -1;
        DropFixture(c);
        var f = c.MakeFixture(world, transform.Scale);
        f.Tag = c;
        c.Fixture = f;
        if (c.IsLive)
        {
            AddFixture(c);
            ApplyBodySettings();
        }
        world.MarkDirty(this);
    }

    // A fixture's filter can only be set while it is on a body.
    void AddFixture(Collider c)
    {
        var f = c.Fixture!;
        Native.Add(f);
        f.IsSensor = false; // trigger areas are solid fixtures whose contacts never push (see KeepTriggersFromPushing)
        f.Friction = 0f;
        f.Restitution = c.IsTrigger ? PhysicsWorld.TriggerMark : 0f;
        f.CollisionCategories = (Category)(1u << c.Layer);
        f.CollidesWith = (Category)world.MaskFor(c.Layer);
        c.InWorld = true;
    }

    internal void DetachCollider(Collider c)
    {
        if (!Unlinked) DropFixture(c);
        Colliders.Remove(c);
        rotationMatters = -1;
    }

    void DropFixture(Collider c)
    {
        var f = c.Fixture;
        if (f == null) return;
        if (c.InWorld) Native.Remove(f);
        c.InWorld = false;
        c.Fixture = null;
        world.ReleaseFixture(f);
    }

    /// <summary>Switches fixtures and the body on or off to match visibility and collider flags.</summary>
    internal void RefreshLive()
    {
        var objLive = !Object.IsRemoved && Object.VisibleInTree;
        if (objLive != live) { live = objLive; Native.Enabled = objLive; }
        var changed = false;
        foreach (var c in Colliders)
        {
            var want = c.IsLive;
            if (want == c.InWorld || c.Fixture == null) continue;
            if (want) AddFixture(c);
            else { Native.Remove(c.Fixture); c.InWorld = false; }
            changed = true;
        }
        if (changed) ApplyBodySettings();
    }

    /// <summary>Moves further than this in one step are jumps (spawns, respawns), not walking.</summary>
    internal const float WalkLimit = 1f;

    /// <summary>
    /// Hands the transform to the body. A dynamic body that game code walked a short way is given
    /// the velocity that covers that distance in this step, so the solver stops it against others
    /// instead of letting it sink into them; anything else is placed directly.
    /// </summary>
    internal void PushTransform(float dt)
    {
        if (!live) return;
        var t = transform;
        // Walls and pickups never move: skip them without working out where they are.
        var chain = t.ChainChanges();
        if (chain == lastChain && runtime.Reparentings == lastReparentings && !queryPlaced) return;
        var scale = t.Scale;
        if (scale != lastScale)
        {
            lastScale = scale;
            var resized = false;
            foreach (var c in Colliders)
            {
                if (c.Rescale(scale)) resized = true;
                else RebuildFixture(c);
            }
            // The body's mass is ours, not the shapes'; the new outline reaches the broad phase with this step.
            if (resized) ApplyBodySettings();
        }
        // A body with nothing on it in the world (a held gun's pickup area is off) need not follow:
        // it is placed again when a fixture comes back on.
        if (!IsDynamic && Native.FixtureList.Count == 0) return;
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == lastPos && rot == lastRot)
        {
            if (dt > 0 && !queryPlaced) Settled(chain);
            return;
        }
        var np = Native.Position;
        if (dt <= 0)
        {
            // A ray query between steps: place the body where the game has it for the query only
            // (no new contacts), and put it back before the step so a walk still reaches the solver as one.
            if (np.X != pos.X || np.Y != pos.Y)
            {
                if (!queryPlaced) { queryFrom = np; queryFromAngle = Native.Rotation; queryPlaced = true; }
                var to = new AVec(pos.X, pos.Y);
                Native.SetTransformIgnoreContacts(ref to, RotationMatters() ? rot * MathF.PI / 180f : Native.Rotation);
            }
            return;
        }
        if (queryPlaced)
        {
            queryPlaced = false;
            Native.SetTransformIgnoreContacts(ref queryFrom, queryFromAngle);
            np = queryFrom;
        }
        var delta = pos - new Vector2(np.X, np.Y);
        if (IsDynamic && delta.LengthSquared() <= WalkLimit * WalkLimit)
        {
            if (rot != lastRot && RotationMatters()) Native.Rotation = rot * MathF.PI / 180f;
            var v = delta / dt + OwnVelocity;
            Native.LinearVelocity = new AVec(v.X, v.Y);
        }
        else
        {
            Native.SetTransform(new AVec(pos.X, pos.Y), rot * MathF.PI / 180f);
        }
        lastPos = pos;
        lastRot = rot;
        Settled(chain);
    }

    // The body is where its transform chain says, as of these changes.
    void Settled(long chain)
    {
        lastChain = chain;
        lastReparentings = runtime.Reparentings;
    }

    long lastChain = -1;
    int lastReparentings;
    bool queryPlaced;
    AVec queryFrom;
    float queryFromAngle;

    // Worked out again only after the shapes or body settings change: asked every step for every walker.
    int rotationMatters = -1;

    bool RotationMatters()
    {
        if (rotationMatters < 0)
        {
            var matters = !Native.FixedRotation;
            foreach (var c in Colliders) if (c is not CircleCollider || c.Offset != Vector2.Zero) matters = true;
            rotationMatters = matters ? 1 : 0;
        }
        return rotationMatters == 1;
    }

    /// <summary>The velocity game code gave the body; walking adds to it only for the step.</summary>
    internal Vector2 OwnVelocity;

    internal void PullTransform()
    {
        if (!live || !IsDynamic) return;
        // Pushes and walks last one step: the body keeps only the drift game code gave it.
        Native.LinearVelocity = new AVec(OwnVelocity.X, OwnVelocity.Y);
        var p = Native.Position;
        var pos = new Vector2(p.X, p.Y);
        if (pos != lastPos)
        {
            transform.Position = pos;
            lastPos = transform.Position;
        }
        if (!Native.FixedRotation)
        {
            var rot = Native.Rotation * 180f / MathF.PI;
            if (rot != lastRot) { transform.Rotation = rot; lastRot = transform.Rotation; }
        }
    }
}
