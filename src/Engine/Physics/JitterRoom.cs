using System.Reflection;
using Jitter2.Collision;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// Makes room ahead in the collections Jitter keeps per body and per island: a body's contacts
/// and the bodies it touches, an island's bodies. They start empty and grow by doubling as a body
/// meets more things (a truck rolling over meets a dozen terrain triangles at once), so a race's
/// first hard landings and pile-ups grew them in the middle of a step. Jitter offers no way to
/// size them, so they are reached by their field names; a Jitter whose fields are named otherwise
/// is left as it is (the allocation tests then say so).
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
    public static bool Found => contacts != null && connections != null && islandBodies != null && islandPool != null;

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

    private static void Reserve(Island? island)
    {
        if (island == null) return;
        (islandBodies?.GetValue(island) as HashSet<JRigidBody>)?.EnsureCapacity(BodiesPerIsland);
    }
}
