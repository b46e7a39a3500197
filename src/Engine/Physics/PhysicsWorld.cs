using System.Numerics;
using System.Runtime.CompilerServices;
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
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable, IBroadPhaseFilter
{
    // All of the world's state is declared here, in this order, for the partial files to share:
    // the order sets where each field sits in the object, and with the fields spread over the
    // files by concern a step of the physics benchmark took some 6% longer.
    private readonly World world;
    // Made when first asked for: a new Jitter world compiles much of Jitter, and the engine's
    // world is made on the way to the game's first frame, where nothing has a body yet.
    private JWorld? jitter;
    internal JWorld Jitter => jitter ?? MakeJitter();

    /// <summary>Whether the Jitter world has been made: a step before anything joined has nothing to move.</summary>
    internal bool HasJitter => jitter != null;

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
    private int layerChangesSeen;
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Joint> joints = new();
    private readonly HashSet<Collider> dirtyColliders = new();
    private readonly HashSet<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> flushColliders = new();
    private readonly List<Rigidbody> flushBodies = new();
    private bool dirty;
    // Statics were made in this step: their first pass through the broad phase fills its pair set.
    private bool staticsBuilt;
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
    private readonly List<Rigidbody> rebuildScratch = new();

    // The filter of the ray cast under way, kept in fields so that the static grid's walk can ask Queryable too.
    private int queryMask;
    private bool queryTriggers;
    private JRigidBody? queryIgnoreBody;
    // Moves on whenever the bodies' shapes may have new boxes: a step, a build, a teleport.
    private int bodyBoundsStamp;

    // Filled ahead: a race's first pile-up would otherwise grow it in the middle of a step.
    private readonly List<Collision> collisionPool = Enumerable.Range(0, PairRoom / 2).Select(_ => new Collision()).ToList();
    private int collisionsUsed;

    private bool disposed;
    private bool primed;
    private Action? prunePairs;

    public PhysicsWorld(World world)
    {
        this.world = world;
        Array.Fill(layerMasks, ~0);
    }

    private JWorld MakeJitter()
    {
        var j = jitter = new JWorld();
        // The regular solver takes contacts in an order that follows hash codes seeded per
        // process, so the same race (same --seed, same input) ended a few hundredths of a second
        // apart from one run to the next. The repeatable order costs no measurable speed here.
        // Set before the priming: the repeatable solve keeps lists of its own (contacts and
        // islands in order), and those are what a pile-up grew mid-race when primed without it.
        j.SolveMode = Jitter2.SolveMode.Deterministic;
        // Made on first use, and the first use was a race's first trigger or contact pair.
        _ = EqualityComparer<ColliderPair>.Default;
        j.Gravity = new JVector(0f, -9.81f, 0f);
        prunePairs = JitterRoom.PairPruner(j);
        j.DynamicTree.Filter = TreeFilter;
        return j;
    }

    private static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter = KeepsPair;

    /// <summary>
    /// Which pairs the broad phase keeps at all: Jitter's own rule (not two shapes of one body),
    /// and no trigger, since triggers never push and <see cref="DetectTriggers"/> finds their
    /// overlaps itself. Each truck carries two trigger boxes (the roof sensors) beside its four
    /// solid shapes, and a level's coins and zones are triggers: their pairs were some two fifths
    /// of the set, each looked at again in every step's narrow phase only to be turned away by
    /// <see cref="IBroadPhaseFilter.Filter"/>. A collider made a trigger or solid later is built
    /// again, and its new shapes pass through here as they go in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Also asked of every kept pair in every step: the sealed shape types are the cheap test.
        if (IsTrigger(a) || IsTrigger(b)) return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    private static bool IsTrigger(IDynamicTreeProxy p) =>
        p is ColliderShape s ? s.Trigger : p is MeshTriangleShape t && t.Trigger;

    /// <summary>
    /// Primes Jitter before the first body goes into it (see <see cref="PrimeContacts"/>), on the
    /// thread that will step it: the pools it fills are partly the thread's own. Not at creation:
    /// the priming compiles most of Jitter's stepping code, a fifth of a second in a fresh
    /// process, and the world is made before the game's first frame. The first scene with a
    /// body is built behind a loading screen, and the priming goes in its build (see
    /// <see cref="PrimeDuringBuild"/>) rather than its first step, the frame after.
    /// </summary>
    private void PrimeOnce()
    {
        if (primed) return;
        primed = true;
        PrimeContacts(Jitter);
        PrimeRemovals(Jitter);
        JitterRoom.ReservePooledIslands(Jitter);
        JitterRoom.ReserveWorldLists(Jitter);
        JitterRoom.FitPairSet(Jitter);
        Jitter.BroadPhaseFilter = this;
    }

    /// <summary>
    /// Primes as a body or collider joins, unless that is in the game's first frame (the menu's
    /// showroom is built then, under the preloader): that frame is what the player waits for,
    /// and the first step, a frame later, primes instead.
    /// </summary>
    private void PrimeDuringBuild()
    {
        if (!primed && world.Clock.FrameCount > 1) PrimeOnce();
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
        // Many pairs at once, and a pile of bodies in one island: what Jitter keeps per contact
        // and per island grows with how many are alive together, and a level with rocks and
        // walls to hit reached new highs in the middle of a race.
        var lower = new JRigidBody[ContactRoom];
        var upper = new JRigidBody[ContactRoom];
        for (int i = 0; i < ContactRoom; i++)
        {
            lower[i] = jitter.CreateRigidBody();
            upper[i] = jitter.CreateRigidBody();
            lower[i].AddShape(new BoxShape(1f));
            upper[i].AddShape(new BoxShape(1f));
            lower[i].AffectedByGravity = upper[i].AffectedByGravity = false;
            // Each pair touches the next, so they also make one big island before they part.
            lower[i].Position = new JVector(i * 0.95f, -2000f, 0f);
            upper[i].Position = new JVector(i * 0.95f, -2000f + 0.9f, 0f);
        }
        jitter.Step(1f / 60f, false);
        for (int i = 0; i < ContactRoom; i++) upper[i].Position = new JVector(i * 3f, -1000f + 10f, 0f);
        for (int i = 0; i < ContactRoom; i++) lower[i].Position = new JVector(i * 3f, -1000f, 0f);
        for (int i = 0; i < 3; i++) jitter.Step(1f / 60f, false);
        for (int i = 0; i < ContactRoom; i++)
        {
            jitter.Remove(upper[i]);
            jitter.Remove(lower[i]);
        }
    }

    private const int ContactRoom = 48;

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

    /// <summary>
    /// Whether the collision a contact handler is given is used again for a later contact, so that
    /// contacts allocate nothing; a handler must then not keep it past its call. Off by default.
    /// </summary>
    public bool ReuseCollisionCallbacks { get; set; }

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

    /// <summary>Bodies in the simulation: one per rigidbody and per static collider, plus Jitter's world anchor.</summary>
    public int SimulatedBodyCount => Jitter.RigidBodies.Count;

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // The two sealed shape types by their exact type, which is cheaper than asking for the
        // interface they share; this runs for every pair whose boxes touch, every step.
        var ta = proxyA as MeshTriangleShape;
        var sa = ta == null ? proxyA as ColliderShape : null;
        var tb = proxyB as MeshTriangleShape;
        var sb = tb == null ? proxyB as ColliderShape : null;
        var ca = ta != null ? ta.Owner : sa?.Owner;
        var cb = tb != null ? tb.Owner : sb?.Owner;
        if (ca == null || cb == null) return true;
        // Triggers never push; their overlaps are found by DetectTriggers.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (ta != null && sb != null) return !ClearOfTriangle(ta, sb);
        if (tb != null && sa != null) return !ClearOfTriangle(tb, sa);
        return true;
    }

    // Far beyond the tolerance of Jitter's penetration test, and a hair in a truck's size.
    private const float PlaneClearance = 1e-3f;

    /// <summary>
    /// Whether a shape is wholly on one side of a triangle's plane, so that the two cannot touch.
    /// A truck rides on its wheel rays with its body a little above the ground, and the boxes of
    /// the ground's triangles on a slope reach well above their surface: on the hilly and rough
    /// levels the body and bumpers of the four trucks overlapped ten to fifteen triangle boxes a
    /// step, each taken through Jitter's iterative penetration test only to find no contact. The
    /// plane says so for a fraction of that; pairs that may touch still go to Jitter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ClearOfTriangle(MeshTriangleShape triangle, ColliderShape shape)
    {
        var body = shape.RigidBody;
        var ground = triangle.RigidBody;
        if (body == null || ground == null || !triangle.LocalPlane(out var local, out float localOffset)) return false;
        // The plane kept in the ground's frame, turned and moved to where the ground now is.
        Quaternion q = ground.Orientation;
        Vector3 p = ground.Position;
        var n = Vector3.Transform(local, q);
        return shape.ClearOfPlane(body, n, Vector3.Dot(n, p) + localOffset, PlaneClearance);
    }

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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter?.Dispose();
    }
}
