using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// The physics of one world, on a Jitter2 world. Each fixed step it picks up what game code
/// changed (transforms, colliders, forces), steps the simulation once, writes the poses back
/// to the transforms, and raises trigger and contact callbacks. Between steps it shows
/// interpolated poses for bodies that ask for it. Reach it with <c>world.GetSystem&lt;PhysicsWorld&gt;()</c>
/// or through the <see cref="Physics"/> facade.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable, IBroadPhaseFilter
{
    private readonly World world;
    internal readonly JWorld Jitter;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    // Static height grids that rays walk cell by cell instead of searching their triangles in the broad phase.
    private readonly List<TerrainCollider> rayTerrains = new();
    private readonly StaticShapeGrid staticGrid = new();
    // Sized for the worst a step is expected to meet, so that no step grows them.
    private readonly List<RigidBodyShape> gridHits = new(256);
    private readonly List<int> triangleHits = new(1024);
    private bool staticGridDirty = true;
    private int staticMovesSeen;
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Joint> joints = new();
    private readonly HashSet<Collider> dirtyColliders = new();
    private readonly HashSet<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> flushColliders = new();
    private readonly List<Rigidbody> flushBodies = new();
    private bool dirty;
    private bool wheelsDirty;
    private readonly Dictionary<ulong, RigidBodyShape> shapesById = new();
    private readonly int[] layerMasks = new int[32];

    // Sized for a race's trucks among the coins, zones and each other, so that the first crowded
    // moments of a race do not grow them.
    private const int PairRoom = 64;
    private HashSet<ColliderPair> triggerPairs = new(PairRoom);
    private HashSet<ColliderPair> nextTriggerPairs = new(PairRoom);
    private HashSet<ColliderPair> contactPairs = new(PairRoom);
    private HashSet<ColliderPair> nextContactPairs = new(PairRoom);
    private readonly List<PendingEvent> events = new(PairRoom);
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapScratch = new();
    private readonly List<Rigidbody> rebuildScratch = new();

    // Query state read by the cached filter delegates, so a ray cast allocates nothing.
    private int queryMask;
    private bool queryTriggers;
    private JRigidBody? queryIgnoreBody;

    private bool disposed;

    public PhysicsWorld(World world)
    {
        this.world = world;
        Jitter = new JWorld();
        PrimeContacts(Jitter);
        PrimeRemovals(Jitter);
        Jitter.Gravity = new JVector(0f, -9.81f, 0f);
        Jitter.BroadPhaseFilter = this;
        // The regular solver takes contacts in an order that follows hash codes seeded per
        // process, so the same race (same --seed, same input) ended a few hundredths of a second
        // apart from one run to the next. The repeatable order costs no measurable speed here.
        Jitter.SolveMode = Jitter2.SolveMode.Deterministic;
        Array.Fill(layerMasks, ~0);
    }

    /// <summary>
    /// Takes a new Jitter world once through two bodies that touch and part again, before it
    /// holds anything. Trucks ride on their wheel rays, so a race's first contact comes seconds
    /// after the start, when two trucks first bump; in a fresh process that contact set up what
    /// Jitter keeps for contacts (some 37 KB) and compiled its contact, manifold and island
    /// code, which made the step it happened in take 20 to 40 ms: a visible hitch in the
    /// opening seconds of the first race. What it saves is once per process, so only a fresh
    /// process shows it (the headless --bench run); a test among others cannot.
    /// </summary>
    private static void PrimeContacts(JWorld jitter)
    {
        var lower = jitter.CreateRigidBody();
        var upper = jitter.CreateRigidBody();
        lower.AddShape(new BoxShape(1f));
        upper.AddShape(new BoxShape(1f));
        lower.AffectedByGravity = upper.AffectedByGravity = false;
        upper.Position = new JVector(0f, 0.9f, 0f);
        jitter.Step(1f / 60f, false);
        upper.Position = new JVector(0f, 10f, 0f);
        for (int i = 0; i < 3; i++) jitter.Step(1f / 60f, false);
        jitter.Remove(upper);
        jitter.Remove(lower);
    }

    /// <summary>
    /// Jitter keeps what a removed body and its shapes leave behind for reuse, in lists that grow
    /// by doubling as removals pile up. A race removes bodies as it goes (each coin's, when it is
    /// picked up), so without this the 8th, 16th and 32nd pick-up of a race each grew one. Taking
    /// a batch of bodies in and out now grows them once, before anything is measured or felt.
    /// </summary>
    private static void PrimeRemovals(JWorld jitter)
    {
        var batch = new JRigidBody[RemovalRoom];
        for (int i = 0; i < batch.Length; i++)
        {
            var b = jitter.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.MotionType = MotionType.Static;
            b.Position = new JVector(i * 3f, -1000f, 0f);
            batch[i] = b;
        }
        jitter.Step(1f / 60f, false);
        foreach (var b in batch) jitter.Remove(b);
        jitter.Step(1f / 60f, false);
    }

    private const int RemovalRoom = 128;

    public World World => world;

    /// <summary>After the other systems in each phase, so whatever they move in a step is simulated in it.</summary>
    public int Order => 100;

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Solver passes per step; more is stiffer and slower.</summary>
    public int SolverIterations
    {
        get => Jitter.SolverIterations.solver;
        set => Jitter.SolverIterations = (Math.Max(1, value), Jitter.SolverIterations.relaxation);
    }

    /// <summary>Sub-steps per physics step; more is steadier and slower.</summary>
    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1 << layerB);
            layerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1 << layerB;
            layerMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerMasks[layerA] & (1 << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }

    private bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        // Triggers never push; their overlaps are found by DetectTriggers.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        if (rb.system == this) return;
        rb.system = this;
        bodies.Add(rb);
        dirtyBodies.Add(rb);
        MarkSubtreeColliders(rb.Transform);
        wheelsDirty = true;
        dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this) return;
        RestoreShownPose(rb);
        bodies.Remove(rb);
        rb.system = null;
        foreach (var c in rb.colliders) { dirtyColliders.Add(c); }
        rb.colliders.Clear();
        if (rb.body is { } body)
        {
            UnmapShapes(body);
            rb.OnBodyRemoved();
            Jitter.Remove(body);
        }
        dirtyBodies.Remove(rb);
        MarkSubtreeColliders(rb.Transform);
        wheelsDirty = true;
        dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.system == this) return;
        c.system = this;
        colliders.Add(c);
        dirtyColliders.Add(c);
        dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        colliders.Remove(c);
        c.system = null;
        dirtyColliders.Add(c);
        dirty = true;
    }

    internal void MarkColliderDirty(Collider c)
    {
        dirtyColliders.Add(c);
        dirty = true;
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (rb.system != this) return;
        dirtyBodies.Add(rb);
        dirty = true;
    }

    internal void Register(WheelCollider w)
    {
        if (w.system == this) return;
        w.system = this;
        wheels.Add(w);
        wheelsDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.system != this) return;
        wheels.Remove(w);
        w.attached?.wheels.Remove(w);
        w.attached = null;
        w.system = null;
    }

    internal void Register(Joint j)
    {
        if (j.system == this) return;
        j.system = this;
        j.needsRebuild = true;
        joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.system != this) return;
        j.Drop(Jitter);
        joints.Remove(j);
        j.system = null;
    }

    private void MarkSubtreeColliders(Transform t)
    {
        var comps = t.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.system == this) dirtyColliders.Add(c);
        for (int i = 0; i < t.ChildCount; i++) MarkSubtreeColliders(t.GetChild(i));
    }

    private Rigidbody? FindOwner(Transform start)
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.system == this) return rb;
        }
        return null;
    }

    // ---- building Jitter bodies ----

    /// <summary>Applies collider and body changes to Jitter; cheap when nothing changed.</summary>
    internal void Flush()
    {
        if (wheelsDirty) ResolveWheels();
        if (!dirty) return;
        dirty = false;

        flushColliders.Clear();
        flushColliders.AddRange(dirtyColliders);
        dirtyColliders.Clear();
        foreach (var c in flushColliders)
        {
            bool live = c.system == this && !c.IsDestroyed;
            var owner = live ? FindOwner(c.Transform) : null;
            if (c.attached != null && (c.attached != owner || !live))
            {
                c.attached.colliders.Remove(c);
                if (c.attached.system == this) dirtyBodies.Add(c.attached);
                c.attached = null;
            }
            if (!live || owner != null) RemoveStaticBody(c);
            if (!live) continue;
            if (owner != null)
            {
                if (c.attached != owner) { c.attached = owner; owner.colliders.Add(c); }
                dirtyBodies.Add(owner);
            }
            else BuildStatic(c);
        }

        flushBodies.Clear();
        flushBodies.AddRange(dirtyBodies);
        dirtyBodies.Clear();
        foreach (var rb in flushBodies)
            if (rb.system == this) BuildBody(rb);
        flushBodies.Clear();
        flushColliders.Clear();
        if (wheelsDirty) ResolveWheels();
    }

    private void ResolveWheels()
    {
        wheelsDirty = false;
        foreach (var rb in bodies) rb.wheels.Clear();
        foreach (var w in wheels)
        {
            w.attached = FindOwner(w.Transform);
            w.attached?.wheels.Add(w);
        }
    }

    /// <summary>
    /// Takes every shape off a body one by one. Jitter's ClearShapes allocates each time (about
    /// 400 bytes), and a truck's body is rebuilt whenever its centre of mass moves as it starts
    /// and stops.
    /// </summary>
    private static void RemoveShapes(JRigidBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static bool Detached(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
            if (s.RigidBody != null) return false;
        return true;
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c is TerrainCollider terrain && terrain.walkedByRays) { rayTerrains.Remove(terrain); terrain.walkedByRays = false; }
        if (c.staticBody == null) return;
        staticGridDirty = true;
        c.staticOn!.staticColliders--;
        c.staticOn = null;
        UnmapShapes(c.staticBody);
        Jitter.Remove(c.staticBody);
        c.staticBody = null;
        c.shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        staticGridDirty = true;
        var t = c.Transform;
        if (c.staticBody == null)
        {
            c.staticBody = Jitter.CreateRigidBody();
            c.staticBody.Tag = c;
            c.staticBody.MotionType = MotionType.Static;
            c.staticOn = t;
            t.staticColliders++;
        }
        else
        {
            UnmapShapes(c.staticBody);
            RemoveShapes(c.staticBody);
        }
        var body = c.staticBody;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.shapes.Clear();
        c.builtScale = t.LossyScale;
        c.BuildShapes(Vector3.Zero, Quaternion.Identity, c.builtScale);
        // Static geometry has no mass to compute; Preserve keeps adding thousands of triangles cheap.
        foreach (var s in c.shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        MapShapes(c.shapes);
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        c.syncedVersion = t.Version;
        // A trigger grid stays with the other statics, where trigger checks find it.
        if (c is TerrainCollider terrain && (terrain.HasRayGrid && !terrain.IsTrigger) != terrain.walkedByRays)
        {
            terrain.walkedByRays = !terrain.walkedByRays;
            if (terrain.walkedByRays) rayTerrains.Add(terrain);
            else rayTerrains.Remove(terrain);
        }
    }

    private void BuildBody(Rigidbody rb)
    {
        var t = rb.Transform;
        if (rb.body == null)
        {
            rb.body = Jitter.CreateRigidBody();
            rb.body.Tag = rb;
            rb.generation++;
            rb.OnBodyCreated();
        }
        else
        {
            UnmapShapes(rb.body);
            RemoveShapes(rb.body);
        }
        var body = rb.body;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);

        Vector3 com;
        if (rb.HasExplicitCenterOfMass) com = rb.ExplicitCenterOfMass;
        else
        {
            Vector3 weighted = default;
            float volume = 0f;
            foreach (var c in rb.colliders)
            {
                if (c.IsTrigger || !c.HasVolume) continue;
                var ct = c.Transform;
                var localPos = Vector3.Transform(ct.Position - pos, inv);
                var localRot = inv * ct.Rotation;
                c.GetMassShape(ct.LossyScale, out var centroid, out float v);
                weighted += (localPos + Vector3.Transform(centroid, localRot)) * v;
                volume += v;
            }
            com = volume > 0f ? weighted / volume : Vector3.Zero;
        }
        rb.centerOfMass = com;

        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;

        float friction = 0f, bounce = 0f;
        int solid = 0;
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in rb.colliders)
        {
            var ct = c.Transform;
            var localPos = Vector3.Transform(ct.Position - pos, inv);
            var localRot = Quaternion.Normalize(inv * ct.Rotation);
            var offset = localPos - com;
            var scale = ct.LossyScale;
            // A collider whose geometry is as it was takes its old shapes along to the new pose:
            // a respawn switches a truck's parts off and on, and Jitter keeps no spare shapes.
            if (c.shapes.Count == 0 || c.builtShapeVersion != c.shapeVersion || c.builtScale != scale
                || !Detached(c.shapes) || !c.PlaceShapes(offset, localRot, scale))
            {
                c.shapes.Clear();
                c.BuildShapes(offset, localRot, scale);
                c.builtShapeVersion = c.shapeVersion;
            }
            c.builtLocalPosition = localPos;
            c.builtLocalRotation = localRot;
            c.builtScale = scale;
            foreach (var s in c.shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                if (c.IsTrigger || !c.HasVolume) continue;
                s.CalculateMassInertia(out var si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
            MapShapes(c.shapes);
            if (!c.IsTrigger) { friction += c.Friction; bounce += c.Bounciness; solid++; }
        }
        if (unitMass <= 0f)
        {
            // No solid shape: treat the body as a small ball so it still turns sensibly.
            unitMass = 1f;
            inertia = JSymmetricMatrix.Identity * 0.1f;
        }
        rb.unitInertia = inertia;
        rb.unitMass = unitMass;
        if (!rb.IsKinematic) rb.ApplyMass();
        body.Friction = solid > 0 ? friction / solid : 0.5f;
        body.Restitution = solid > 0 ? Math.Clamp(bounce / solid, 0f, 1f) : 0f;
        rb.builtScale = t.LossyScale;
        RecordVersions(rb);
        rb.hasPoses = false;
    }

    private void MapShapes(List<RigidBodyShape> list)
    {
        foreach (var s in list) shapesById[s.ShapeId] = s;
    }

    private void UnmapShapes(JRigidBody body)
    {
        var list = body.Shapes;
        for (int i = 0; i < list.Count; i++) shapesById.Remove(list[i].ShapeId);
    }

    private static void RecordVersions(Rigidbody rb)
    {
        rb.syncedVersion = rb.Transform.Version;
        var list = rb.colliders;
        for (int i = 0; i < list.Count; i++) list[i].syncedVersion = list[i].Transform.Version;
    }

    /// <summary>Puts the Jitter body where game code just placed the transform.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.body == null) return;
        RestoreShownPose(rb, keepTransform: true);
        var t = rb.Transform;
        var rot = t.Rotation;
        rb.body.Position = t.Position + Vector3.Transform(rb.centerOfMass, rot);
        rb.body.Orientation = rot;
        rb.hasPoses = false;
        RecordVersions(rb);
    }

    // ---- the step ----

    void IWorldSystem.BeforeFixedStep()
    {
        // Game logic in FixedUpdate must see the simulated pose, not the blended one.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].showingInterpolated) RestoreShownPose(bodies[i]);
    }

    void IWorldSystem.FixedStep(float dt)
    {
        if (disposed || dt <= 0f) return;
        Flush();
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this);
        SyncStatics();
        SyncBodies(dt);
        SolveWheels(dt);
        Jitter.Step(dt, false);
        AfterStep(dt);
        for (int i = 0; i < joints.Count; i++) joints[i].CheckBreak(dt, this);
        DetectTriggers();
        DetectContacts();
        Dispatch();
    }

    void IWorldSystem.BeforeUpdate()
    {
        if (bodies.Count == 0) return;
        var clock = world.Clock;
        float alpha = clock.FixedDeltaTime > 0f ? Math.Clamp(clock.Accumulator / clock.FixedDeltaTime, 0f, 1f) : 1f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || !rb.hasPoses || rb.body == null) continue;
            var t = rb.Transform;
            // Game code moved it since the last step: leave its placement alone.
            if (!rb.showingInterpolated && t.Version != rb.syncedVersion) continue;
            if (rb.showingInterpolated && t.Version != rb.shownVersion) { rb.showingInterpolated = false; continue; }
            var p = Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha);
            var q = Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha);
            t.SetPositionAndRotation(p, q);
            rb.showingInterpolated = true;
            rb.shownVersion = t.Version;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++) list[k].syncedVersion = list[k].Transform.Version;
        }
    }

    private void RestoreShownPose(Rigidbody rb, bool keepTransform = false)
    {
        if (!rb.showingInterpolated) return;
        rb.showingInterpolated = false;
        var t = rb.Transform;
        // Moved by game code while blended: that placement wins, the step picks it up.
        if (keepTransform || t.Version != rb.shownVersion) return;
        t.SetPositionAndRotation(rb.currentPosition, rb.currentRotation);
        RecordVersions(rb);
    }

    private void SyncStatics()
    {
        if (world.StaticColliderMoves == staticMovesSeen) return;
        staticMovesSeen = world.StaticColliderMoves;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody == null) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            if (!NearlyEqual(t.LossyScale, c.builtScale)) { BuildStatic(c); continue; }
            c.staticBody.Position = t.Position;
            c.staticBody.Orientation = t.Rotation;
            c.syncedVersion = t.Version;
            staticGridDirty = true;
        }
    }

    private void SyncBodies(float dt)
    {
        rebuildScratch.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion)
            {
                if (!NearlyEqual(t.LossyScale, rb.builtScale)) { rebuildScratch.Add(rb); continue; }
                var rot = t.Rotation;
                SetPose(body, t.Position + Vector3.Transform(rb.centerOfMass, rot), rot);
                rb.hasPoses = false;
                rb.syncedVersion = t.Version;
            }
            if (ChildCollidersMoved(rb)) rebuildScratch.Add(rb);
        }
        foreach (var rb in rebuildScratch) BuildBody(rb);
        rebuildScratch.Clear();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            rb.ApplyDamping(dt);
            if (rb.IsKinematic) PrepareKinematic(rb, body, dt);
            else
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    JQuaternion o = body.Orientation;
                    var rot = rb.hasMoveRotation ? rb.moveRotation : (Quaternion)o;
                    var pos = rb.hasMovePosition ? rb.movePosition : rb.Position;
                    SetPose(body, pos + Vector3.Transform(rb.centerOfMass, rot), rot);
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                }
                ApplyForces(rb, body, dt);
            }
            rb.preVelocity = body.Velocity;
            rb.preAngularVelocity = body.AngularVelocity;
            rb.preCenter = body.Position;
            if (rb.Interpolate)
            {
                if (!rb.hasPoses) { rb.currentPosition = rb.Position; rb.currentRotation = rb.Rotation; }
                rb.previousPosition = rb.currentPosition;
                rb.previousRotation = rb.currentRotation;
            }
        }
    }

    // Largest change of pose that is written straight into an awake body. Going through Jitter's
    // setters re-inserts every shape of the body into the broad phase and drops its contacts, twice
    // (position, then orientation): for a truck steered by turning its body a little every step that
    // was the dearest part of the whole step. The bounds catch up in the step's own broad-phase
    // update. Bigger moves are teleports, and a teleport must drop the contacts of the old place.
    private const float NudgeDistance = 0.1f;
    private const float NudgeCosHalfAngle = 0.99966f; // 3 degrees

    private static void SetPose(JRigidBody body, Vector3 center, Quaternion rotation)
    {
        ref var data = ref body.Data;
        if (body.MotionType != MotionType.Static && data.IsActive
            && Vector3.DistanceSquared(center, data.Position) <= NudgeDistance * NudgeDistance
            && MathF.Abs(Quaternion.Dot(rotation, data.Orientation)) >= NudgeCosHalfAngle)
        {
            data.Position = center;
            data.Orientation = rotation;
            return;
        }
        body.Orientation = rotation;
        body.Position = center;
    }

    private bool ChildCollidersMoved(Rigidbody rb)
    {
        var list = rb.colliders;
        if (list.Count == 0) return false;
        Quaternion inv = default;
        Vector3 pos = default;
        bool haveFrame = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var ct = c.Transform;
            if (ct.Version == c.syncedVersion) continue;
            if (!haveFrame) { pos = rb.Transform.Position; inv = Quaternion.Inverse(rb.Transform.Rotation); haveFrame = true; }
            var localPos = Vector3.Transform(ct.Position - pos, inv);
            var localRot = inv * ct.Rotation;
            if (!NearlyEqual(localPos, c.builtLocalPosition) || MathF.Abs(Quaternion.Dot(localRot, c.builtLocalRotation)) < 0.99999f
                || !NearlyEqual(ct.LossyScale, c.builtScale))
                return true;
            c.syncedVersion = ct.Version;
        }
        return false;
    }

    private static void PrepareKinematic(Rigidbody rb, JRigidBody body, float dt)
    {
        rb.ClearForces();
        if (!rb.hasMovePosition && !rb.hasMoveRotation) return;
        JQuaternion o = body.Orientation;
        var rot = (Quaternion)o;
        var targetRot = rb.hasMoveRotation ? rb.moveRotation : rot;
        var targetPos = rb.hasMovePosition ? rb.movePosition : rb.Position;
        var targetCenter = targetPos + Vector3.Transform(rb.centerOfMass, targetRot);
        body.Velocity = (targetCenter - (Vector3)body.Position) / dt;
        var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        body.AngularVelocity = len > 1e-7f ? axis / len * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
        rb.movedKinematically = true;
        rb.hasMovePosition = rb.hasMoveRotation = false;
    }

    private static void ApplyForces(Rigidbody rb, JRigidBody body, float dt)
    {
        var dv = rb.force * (dt / rb.Mass) + rb.acceleration * dt + rb.velocityChange;
        var angularImpulse = rb.torque * dt + rb.angularImpulse;
        var dw = rb.angularAcceleration * dt + rb.angularVelocityChange;
        if (angularImpulse != Vector3.Zero) dw += rb.InverseInertiaTimes(angularImpulse);
        rb.ClearForces();
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        body.Velocity = (Vector3)body.Velocity + dv;
        body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        body.SetActivationState(true);
    }

    private void AfterStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            if (rb.movedKinematically)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.movedKinematically = false;
            }
            var t = rb.Transform;
            var pos = rb.Position;
            var rot = rb.Rotation;
            if (pos != t.Position || MathF.Abs(Quaternion.Dot(rot, t.Rotation)) < 0.9999999f)
            {
                t.SetPositionAndRotation(pos, rot);
                RecordVersions(rb);
            }
            if (rb.Interpolate)
            {
                rb.currentPosition = pos;
                rb.currentRotation = rot;
                if (!rb.hasPoses) { rb.previousPosition = pos; rb.previousRotation = rot; rb.hasPoses = true; }
            }
        }
    }

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    // ---- wheels ----

    private void SolveWheels(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count == 0 || rb.body == null || rb.IsKinematic) continue;
            WheelSolver.Solve(this, rb, dt);
        }
    }

    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, int mask, JRigidBody ignore, out Collider? ground, out Vector3 normal, out float distance)
    {
        queryMask = mask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        bool found = CastRay(origin, direction, length, out ground, out normal, out distance);
        queryIgnoreBody = null;
        return found;
    }

    /// <summary>
    /// The nearest hit along a unit direction within <paramref name="max"/>, under the query filter
    /// set up by the caller: the height grids first, walked cell by cell, then the other statics
    /// through their column grid and the bodies' few shapes one by one, no farther than the ground
    /// that was hit. Jitter's broad-phase tree is not asked: nearly all of it is terrain triangles.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float max, out Collider? collider, out Vector3 normal, out float lambda)
    {
        float best = max;
        TerrainCollider? ground = null;
        Vector3 groundNormal = default;
        for (int i = 0; i < rayTerrains.Count; i++)
        {
            var terrain = rayTerrains[i];
            var body = terrain.staticBody;
            if (body == null || !Queryable(terrain, body)) continue;
            Quaternion rot = body.Orientation;
            Vector3 pos = body.Position;
            var inv = Quaternion.Conjugate(rot);
            if (terrain.RayCast(Vector3.Transform(origin - pos, inv), Vector3.Transform(dir, inv), best, out float t, out var n))
            {
                best = t;
                ground = terrain;
                groundNormal = Vector3.Transform(n, rot);
            }
        }
        RigidBodyShape? found = null;
        Vector3 foundNormal = default;
        if (staticGridDirty) { staticGrid.Rebuild(colliders); staticGridDirty = false; }
        if (staticGrid.RayCast(this, origin, dir, ref best, out var s0, out var n0)) { found = s0; foundNormal = n0; }
        JVector o = origin, d = dir;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k] is not ColliderShape shape) continue;
                if (!shape.WorldBoundingBox.SegmentIntersect(o, d * best) || !Queryable(shape.Owner, body)) continue;
                if (shape.RayCast(body, origin, dir, best, out float l, out var sn))
                {
                    best = l;
                    found = shape;
                    foundNormal = sn;
                }
            }
        }
        if (found != null)
        {
            collider = ((IColliderShape)found).Owner;
            normal = foundNormal;
            lambda = best;
            return true;
        }
        collider = ground;
        normal = groundNormal;
        lambda = best;
        return ground != null;
    }

    internal bool Queryable(Collider c, JRigidBody body)
    {
        if (c.IsTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return queryIgnoreBody == null || body != queryIgnoreBody;
    }

    // ---- joints ----

    internal void QueueJointBreak(Joint j, float force) => events.Add(new PendingEvent(EventKind.JointBreak, null!, null!, null, j, force));

    // ---- triggers and contacts ----

    private void DetectTriggers()
    {
        nextTriggerPairs.Clear();
        if (staticGridDirty) { staticGrid.Rebuild(colliders); staticGridDirty = false; }
        // Static geometry never enters static geometry, so every pair has a collider on a body on at
        // least one side: ask the broad phase around the bodies' few shapes rather than around each of
        // the level's many static triggers (coins, zones), most of which have nothing near them.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null) continue;
            var list = rb.colliders;
            for (int j = 0; j < list.Count; j++)
            {
                var mine = list[j];
                var shapes = mine.shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    var shape = shapes[s];
                    var bodyA = shape.RigidBody;
                    if (bodyA == null) continue;
                    var box = shape.WorldBoundingBox;
                    if (!mine.IsTrigger)
                    {
                        // A solid shape on a body only matters to static triggers; one on another
                        // body asks from its own side.
                        gridHits.Clear();
                        staticGrid.Query(in box, gridHits);
                        for (int k = 0; k < gridHits.Count; k++)
                        {
                            var other = gridHits[k];
                            var theirs = ((IColliderShape)other).Owner;
                            if (theirs.IsTrigger) TryTriggerPair(theirs, other, other.RigidBody, mine, shape, bodyA);
                        }
                        continue;
                    }
                    // A trigger on a body meets everything: the statics through their grid, the
                    // walked height grids cell by cell, and the other bodies' shapes.
                    gridHits.Clear();
                    staticGrid.Query(in box, gridHits);
                    for (int k = 0; k < gridHits.Count; k++)
                    {
                        var other = gridHits[k];
                        var theirs = ((IColliderShape)other).Owner;
                        TryTriggerPair(mine, shape, bodyA, theirs, other, other.RigidBody);
                        if (theirs.IsTrigger) TryTriggerPair(theirs, other, other.RigidBody, mine, shape, bodyA);
                    }
                    for (int k = 0; k < rayTerrains.Count; k++)
                    {
                        var terrain = rayTerrains[k];
                        var ground = terrain.staticBody;
                        if (ground == null) continue;
                        triangleHits.Clear();
                        terrain.TrianglesUnder(box, ground.Position, ground.Orientation, triangleHits);
                        for (int n = 0; n < triangleHits.Count; n++)
                            TryTriggerPair(mine, shape, bodyA, terrain, terrain.shapes[triangleHits[n]], ground);
                    }
                    for (int k = 0; k < bodies.Count; k++)
                    {
                        var bodyB = bodies[k].body;
                        if (bodyB == null || bodyB == bodyA) continue;
                        var theirShapes = bodyB.Shapes;
                        for (int n = 0; n < theirShapes.Count; n++)
                        {
                            if (theirShapes[n] is not ColliderShape other || JBoundingBox.Disjoint(other.WorldBoundingBox, box)) continue;
                            TryTriggerPair(mine, shape, bodyA, other.Owner, other, bodyB);
                        }
                    }
                }
            }
        }
        foreach (var pair in nextTriggerPairs)
            if (!triggerPairs.Contains(pair)) events.Add(new PendingEvent(EventKind.TriggerEnter, pair.A, pair.B, null, null, 0f));
        foreach (var pair in triggerPairs)
            if (!nextTriggerPairs.Contains(pair)) events.Add(new PendingEvent(EventKind.TriggerExit, pair.A, pair.B, null, null, 0f));
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);
    }

    private void TryTriggerPair(Collider trigger, RigidBodyShape triggerShape, JRigidBody triggerBody,
        Collider other, RigidBodyShape otherShape, JRigidBody otherBody)
    {
        if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) return;
        var pair = new ColliderPair(trigger, other);
        if (nextTriggerPairs.Contains(pair)) return;
        if (Overlaps(triggerShape, triggerBody, otherShape, otherBody)) nextTriggerPairs.Add(pair);
    }

    private static bool Overlaps(RigidBodyShape a, JRigidBody bodyA, RigidBodyShape b, JRigidBody bodyB)
    {
        JQuaternion oa = bodyA.Orientation, ob = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DetectContacts()
    {
        nextContactPairs.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!shapesById.TryGetValue(data.Key.Key1, out var s1) || !shapesById.TryGetValue(data.Key.Key2, out var s2)) continue;
                if (s1 is not IColliderShape t1 || s2 is not IColliderShape t2) continue;
                var pair = new ColliderPair(t1.Owner, t2.Owner);
                if (!nextContactPairs.Add(pair) || contactPairs.Contains(pair)) continue;
                if (s1.RigidBody != arbiter.Body1) (s1, s2) = (s2, s1);
                AverageContact(ref data, arbiter.Body1, out var point, out var normal);
                var c1 = ((IColliderShape)s1).Owner;
                var c2 = ((IColliderShape)s2).Owner;
                var relative = PointVelocityBefore(c2, point) - PointVelocityBefore(c1, point);
                // Jitter's normal pushes body 2 away from body 1; each side gets it pointing at itself.
                events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2, NewCollision(c2, point, -normal, relative), null, 0f));
                events.Add(new PendingEvent(EventKind.CollisionEnter, c2, c1, NewCollision(c1, point, normal, -relative), null, 0f));
            }
        }
        (contactPairs, nextContactPairs) = (nextContactPairs, contactPairs);
    }

    /// <summary>
    /// Whether the collision a contact handler is given is used again for a later contact, so that
    /// contacts allocate nothing; a handler must then not keep it past its call. Off by default.
    /// </summary>
    public bool ReuseCollisionCallbacks { get; set; }

    private readonly List<Collision> collisionPool = new();
    private int collisionsUsed;

    private Collision NewCollision(Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        Collision c;
        if (!ReuseCollisionCallbacks) c = new Collision();
        else if (collisionsUsed < collisionPool.Count) c = collisionPool[collisionsUsed++];
        else { c = new Collision(); collisionPool.Add(c); collisionsUsed++; }
        c.Collider = other;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = relative;
        return c;
    }

    private static void AverageContact(ref ContactData data, JRigidBody body1, out Vector3 point, out Vector3 normal)
    {
        Vector3 p = default, n = default;
        int count = 0;
        JVector origin = body1.Position;
        void Add(ref ContactData.Contact c, ref Vector3 p, ref Vector3 n, ref int count)
        {
            p += (Vector3)(origin + c.RelativePosition1);
            n += (Vector3)c.Normal;
            count++;
        }
        if ((data.UsageMask & ContactData.MaskContact0) != 0) Add(ref data.Contact0, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact1) != 0) Add(ref data.Contact1, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact2) != 0) Add(ref data.Contact2, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact3) != 0) Add(ref data.Contact3, ref p, ref n, ref count);
        point = count > 0 ? p / count : (Vector3)origin;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static Vector3 PointVelocityBefore(Collider c, Vector3 point)
    {
        var rb = c.attached;
        if (rb == null) return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - rb.preCenter);
    }

    private void Dispatch()
    {
        // Handlers may add or remove objects; they see the events of this step in order.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                case EventKind.CollisionEnter:
                    DeliverCollision(e.A, e.Collision!);
                    break;
                case EventKind.JointBreak:
                    var j = e.Joint!;
                    if (!j.IsDestroyed)
                    {
                        j.SceneObject.SendMessage("OnJointBreak", e.Force);
                        world.Destroy(j);
                    }
                    break;
            }
        }
        events.Clear();
        collisionsUsed = 0;
    }

    private static void DeliverTrigger(EventKind kind, Collider receiver, Collider other)
    {
        var obj = receiver.SceneObject;
        SendTrigger(obj, kind, other);
        var rb = receiver.attached;
        if (rb != null && rb.SceneObject != obj) SendTrigger(rb.SceneObject, kind, other);
    }

    private static void SendTrigger(SceneObject obj, EventKind kind, Collider other)
    {
        if (!obj.ActiveInHierarchy) return;
        var bit = kind == EventKind.TriggerEnter ? CallbackMask.TriggerEnter : CallbackMask.TriggerExit;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || (c.callbacks & bit) == 0) continue;
            if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }

    private static void DeliverCollision(Collider receiver, Collision collision)
    {
        var obj = receiver.SceneObject;
        SendCollision(obj, collision);
        var rb = receiver.attached;
        if (rb != null && rb.SceneObject != obj) SendCollision(rb.SceneObject, collision);
    }

    private static void SendCollision(SceneObject obj, Collision collision)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || (c.callbacks & CallbackMask.CollisionEnter) == 0) continue;
            c.OnCollisionEnter(collision);
        }
    }

    // ---- queries ----


    private bool ResolveTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        Flush();
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = ResolveTriggers(triggers);
        queryIgnoreBody = null;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!CastRay(origin, dir, max, out var collider, out var normal, out float lambda)) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = Vector3.Normalize(normal),
            Distance = lambda,
            Collider = collider!,
        };
        return true;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= 1e-9f) { hit = default; return false; }
        return Raycast(from, d / len, out hit, len, layerMask, triggers);
    }

    /// <summary>Colliders that overlap an oriented box, each once, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var box = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents));
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var h = Vector3.Abs(halfExtents);
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return Overlap(ref box, center, rotation, center - extent, center + extent, results, layerMask, triggers);
    }

    /// <summary>Colliders that overlap a ball, each once, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(radius));
        var r = new Vector3(MathF.Abs(radius));
        return Overlap(ref sphere, center, Quaternion.Identity, center - r, center + r, results, layerMask, triggers);
    }

    private int Overlap<T>(ref T support, Vector3 center, Quaternion rotation, Vector3 min, Vector3 max, Collider[] results,
        int layerMask, QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        Flush();
        bool withTriggers = ResolveTriggers(triggers);
        candidates.Clear();
        var bounds = new JBoundingBox(min, max);
        var sink = new ProxySink(candidates);
        Jitter.DynamicTree.Query(ref sink, in bounds);
        int count = 0;
        JQuaternion qa = rotation;
        JVector pa = center;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || shape is not IColliderShape tagged) continue;
            var c = tagged.Owner;
            if (c.IsTrigger && !withTriggers) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb)) results[count++] = c;
        }
        candidates.Clear();
        return count;
    }

    internal Collider[] OverlapToArray(Func<Collider[], int> query)
    {
        var buffer = new Collider[Math.Max(64, colliders.Count)];
        int n = query(buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    // ---- scene changes ----

    void IWorldSystem.OnSceneReplaced()
    {
        Flush();
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].IsDestroyed) Unregister(bodies[i]);
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].IsDestroyed) Unregister(colliders[i]);
        for (int i = wheels.Count - 1; i >= 0; i--)
            if (wheels[i].IsDestroyed) Unregister(wheels[i]);
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].IsDestroyed) Unregister(joints[i]);
        Flush();
        // Pairs with unloaded objects end silently: the new scene never saw them begin.
        triggerPairs.RemoveWhere(IsStalePair);
        contactPairs.RemoveWhere(IsStalePair);
        events.Clear();
    }

    private static readonly Predicate<ColliderPair> IsStalePair = p => p.A.IsDestroyed || p.B.IsDestroyed;

    /// <summary>Bodies in the simulation: one per rigidbody and per static collider, plus Jitter's world anchor.</summary>
    public int SimulatedBodyCount => Jitter.RigidBodies.Count;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Jitter.Dispose();
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, JointBreak }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? Collision, Joint? Joint, float Force);
}
