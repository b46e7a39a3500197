using System.Reflection;
using Jitter2.Collision;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// Makes room ahead in the collections Jitter keeps per body and per island: a body's contacts
/// and the bodies it touches, an island's bodies. They start empty and grow by doubling as a body
/// meets more things (a truck rolling over meets a dozen terrain triangles at once), so a race's
/// first hard landings and pile-ups grew them in the middle of a step; the same goes for the
/// world's per-step lists and its broad phase's pair set, which is also kept small. Jitter offers
/// no way to size them, so they are reached by their field names; a Jitter whose fields are named
/// otherwise is left as it is (the allocation and broad-phase tests then say so).
/// </summary>
internal static class JitterRoom
{
    /// <summary>Contacts a body keeps room for: one per shape pair, and terrain is a shape per triangle.</summary>
    public const int ContactsPerBody = 64;

    /// <summary>Bodies a body or an island keeps room for.</summary>
    public const int BodiesPerIsland = 16;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly FieldInfo? contacts = typeof(JRigidBody).GetField("InternalContacts", Fields);
    private static readonly FieldInfo? connections = typeof(JRigidBody).GetField("InternalConnections", Fields);
    private static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Fields);
    private static readonly FieldInfo? islandPool = typeof(JWorld).GetField("islandPool", Fields);

    /// <summary>Whether this Jitter has the collections under the names looked for.</summary>
    public static bool Found => contacts != null && connections != null && islandBodies != null && islandPool != null
        && potentialPairs != null && resizePairs != null && prunePairs != null
        && Array.TrueForAll(WorldLists, l => typeof(JWorld).GetField(l.Name, Fields) != null);

    /// <summary>Contacts a small solid static (a rock, a wall, a post) keeps room for.</summary>
    public const int ContactsPerStatic = 8;

    /// <summary>
    /// Room for the contacts of a static body: it keeps its own set of the pairs it is in, and a
    /// truck hitting a rock or landing on the ground grew the rock's or the ground's.
    /// </summary>
    public static void ReserveStatic(JRigidBody body, int contactRoom) =>
        (contacts?.GetValue(body) as HashSet<Jitter2.Dynamics.Arbiter>)?.EnsureCapacity(contactRoom);

    /// <summary>Room for a simulated body's contacts and connections, and for the bodies of its island.</summary>
    public static void Reserve(JRigidBody body)
    {
        (contacts?.GetValue(body) as HashSet<Jitter2.Dynamics.Arbiter>)?.EnsureCapacity(ContactsPerBody);
        (connections?.GetValue(body) as List<JRigidBody>)?.EnsureCapacity(BodiesPerIsland);
        Reserve(body.Island);
    }

    /// <summary>Islands a world keeps for reuse, at least: one per body that can part from a pile at once.</summary>
    public const int PooledIslands = 64;

    /// <summary>
    /// Room in every island the world keeps for reuse, and enough of them: a pile that breaks up
    /// takes its new islands from there, and made them anew (with room for nothing) once the pool
    /// ran dry.
    /// </summary>
    public static void ReservePooledIslands(JWorld world)
    {
        if (islandPool?.GetValue(world) is not Stack<Island> pool) return;
        foreach (var island in pool) Reserve(island);
        while (pool.Count < PooledIslands)
        {
            var island = new Island();
            Reserve(island);
            pool.Push(island);
        }
    }

    /// <summary>
    /// Room in the lists the world fills every step in its repeatable solve (the contacts in order,
    /// the islands' ranges, the constraints) and in those of the contacts it hands out and retires:
    /// the priming's pile-up sized them for 48 pairs in one island, and a race's worst moments
    /// (four trucks on their roofs, each in its own island with a dozen triangles) went past that.
    /// </summary>
    public static void ReserveWorldLists(JWorld world)
    {
        foreach (var (name, room) in WorldLists)
        {
            var list = typeof(JWorld).GetField(name, Fields)?.GetValue(world);
            list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [room]);
        }
    }

    private static readonly (string Name, int Room)[] WorldLists =
    [
        ("sortedContacts", 1024), ("islandRanges", 64), ("sortedConstraints", 64), ("sortedSmallConstraints", 64),
        ("dispatchArbiters", 1024), ("retiredArbiters", 1024),
    ];

    /// <summary>
    /// Slots the broad phase's set of overlapping pairs is cut back to, at least. Jitter doubles it
    /// once it is half full, and straight back to its own 16,384 slots (128 KB, made in the middle
    /// of a step); with the stale pairs pruned (see <see cref="PairPruner"/>) a race's trucks among
    /// rocks and props keep up to some 300 pairs, and every slot is walked every step.
    /// </summary>
    public const int PairSlots = 2048;

    private static readonly FieldInfo? potentialPairs = typeof(DynamicTree).GetField("potentialPairs", Fields);
    private static readonly MethodInfo? resizePairs = potentialPairs?.FieldType.GetMethod("Resize", Fields, [typeof(int)]);

    /// <summary>
    /// After statics were added: their first pass through the broad phase pairs each with its
    /// neighbours (a level's thousands of terrain triangles and props), pairs that Jitter then
    /// drops a 128th of its set at a time over the next steps. Dropping them all at once and fitting
    /// the set to what is left is done in the step that loaded the level, not in a race.
    /// </summary>
    public static void SettlePairSet(JWorld world)
    {
        if (prunePairs == null) return;
        var tree = world.DynamicTree;
        for (int i = 0; i < PruneSweep; i++) prunePairs.Invoke(tree, null);
        FitPairSet(world);
    }

    private const int PruneSweep = 128;
    private static readonly MethodInfo? prunePairs = typeof(DynamicTree).GetMethod("PruneInvalidPairs", Fields, Type.EmptyTypes);

    /// <summary>
    /// Extra passes over the pair set per step, beside Jitter's own one: a full sweep every
    /// 128 / (1 + this) steps instead of every 128.
    /// </summary>
    public const int PrunePassesPerStep = 7;

    /// <summary>
    /// One pass of the broad phase's pruning of pairs whose grown boxes have parted, bound to a
    /// world's tree so that it is called every step without reflection or allocation; null when
    /// this Jitter names it otherwise. A pass looks at a 128th of the set, so by itself Jitter
    /// keeps a pair some two and a half seconds after its shapes parted: a truck at speed over
    /// ground of a triangle per half cell left a wake of several hundred stale pairs (on the
    /// hilly and rough levels up to 660), each tested again in every step's narrow phase, the
    /// dearest part of the step there. Pairs whose boxes still overlap are never dropped, and a
    /// shape that moves out of its grown box finds its neighbours again, so no contact is missed.
    /// </summary>
    public static Action? PairPruner(JWorld world) =>
        prunePairs == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), world.DynamicTree, prunePairs);

    /// <summary>
    /// Cuts the broad phase's set of overlapping pairs back to a size fit for what it holds. Jitter
    /// never lets it fall below 16,384 slots, and walks every slot on every step to find the pairs
    /// to test: with a race's few hundred pairs that walk was a fifth of a race. It grows again by
    /// itself when more pairs come.
    /// </summary>
    public static void FitPairSet(JWorld world)
    {
        if (potentialPairs == null || resizePairs == null) return;
        var (slots, count) = world.DynamicTree.HashSetInfo;
        int fit = PairSlots;
        while (fit < count * 8) fit *= 2;
        if (slots <= fit) return;
        resizePairs.Invoke(potentialPairs.GetValue(world.DynamicTree), [fit]);
    }

    private static void Reserve(Island? island)
    {
        if (island == null) return;
        (islandBodies?.GetValue(island) as HashSet<JRigidBody>)?.EnsureCapacity(BodiesPerIsland);
    }
}
