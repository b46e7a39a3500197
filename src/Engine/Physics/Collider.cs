using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions and queries; its layer is its object's. A collider
/// belongs to the nearest <see cref="Rigidbody"/> on its object or above it; without one it
/// is static geometry, which follows its transform when the transform is moved.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTrigger;
    private float friction = 0.5f;
    private float bounciness;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? system;
    internal Rigidbody? attached;
    // The transform whose static-collider count includes this collider's static body.
    internal Transform? staticOn;
    internal readonly List<RigidBodyShape> shapes = new();

    // A collider without a body gets a static Jitter body of its own at its transform.
    internal JRigidBody? staticBody;
    internal int syncedVersion = -1;
    internal Vector3 builtScale;

    // Where the collider sat in its body's frame when the body's shapes were last built.
    internal Vector3 builtLocalPosition;
    internal Quaternion builtLocalRotation = Quaternion.Identity;

    // Which geometry the shapes in the list were built from: a body rebuilt while the collider's
    // geometry is unchanged (another collider of the truck switched off and on, say) moves the
    // same shapes into place instead of making new ones.
    internal int shapeVersion;
    internal int builtShapeVersion = -1;

    /// <summary>A trigger reports overlaps instead of pushing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Resistance to sliding, from 0 (ice) up; a body with several colliders uses their mean.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>How much of the impact speed comes back, 0 to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(); }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get { system?.Flush(); return attached; }
    }

    public int Layer => SceneObject.Layer;

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Asks the physics world to rebuild this collider's shapes before the next step or query.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        system?.MarkColliderDirty(this);
    }

    /// <summary>Volume and centroid (in the collider's own scaled frame), for the body's centre of mass.</summary>
    internal abstract void GetMassShape(Vector3 scale, out Vector3 centroid, out float volume);

    /// <summary>Adds this collider's Jitter shapes, placed at a pose in its body's frame, to <see cref="shapes"/>.</summary>
    internal abstract void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>
    /// Moves the shapes already in <see cref="shapes"/>, built for this geometry and scale and on
    /// no body, to a new pose in their body's frame; false where they have to be built again.
    /// </summary>
    internal virtual bool PlaceShapes(Vector3 position, Quaternion rotation, Vector3 scale) => false;

    /// <summary>
    /// Fits the shapes already in <see cref="shapes"/>, on no body, to a new scale in place; false
    /// where they have to be built again.
    /// </summary>
    internal virtual bool RescaleShapes(Vector3 scale) => false;

    /// <summary>Places the one shape of a primitive collider.</summary>
    private protected bool PlaceOnlyShape(Vector3 at, Quaternion rotation)
    {
        if (shapes.Count != 1 || shapes[0] is not ColliderShape shape) return false;
        shape.Place(at, rotation);
        return true;
    }

    /// <summary>Whether the shapes are solid and give the body mass (triangle meshes do not).</summary>
    internal virtual bool HasVolume => true;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
