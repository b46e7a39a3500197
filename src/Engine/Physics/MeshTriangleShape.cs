using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;

namespace Truckline.Engine.Physics;

/// <summary>One triangle of a mesh or terrain collider, tagged with its collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    private Vector3 planeNormal;
    private float planeOffset;
    private PlaneState plane;

    private enum PlaneState : byte { Unknown, Known, Degenerate }

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        Trigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    /// <summary>Whether its collider was a trigger when it was made (see <see cref="ColliderShape.Trigger"/>).</summary>
    public readonly bool Trigger;

    /// <summary>
    /// The triangle's plane in its body's frame (unit normal by the winding, and the normal's dot
    /// with the corners), worked out at first use and kept: a mesh never changes once built, and
    /// the broad-phase filter asks for the plane of a ground triangle under a truck every step.
    /// False for a triangle with no area.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LocalPlane(out Vector3 normal, out float offset)
    {
        if (plane == PlaneState.Unknown) FindPlane();
        normal = planeNormal;
        offset = planeOffset;
        return plane == PlaneState.Known;
    }

    private void FindPlane()
    {
        var t = Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        Vector3 a = vertices[t.IndexA], b = vertices[t.IndexB], c = vertices[t.IndexC];
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f))
        {
            plane = PlaneState.Degenerate;
            return;
        }
        n /= len;
        planeNormal = n;
        planeOffset = Vector3.Dot(n, a);
        plane = PlaneState.Known;
    }
}
