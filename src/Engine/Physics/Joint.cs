using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Truckline.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to another body, or to the world when
/// <see cref="ConnectedBody"/> is null. <see cref="Anchor"/> is in this object's local frame;
/// <see cref="ConnectedAnchor"/> in the connected body's, or in world space without one. A joint
/// whose force or torque passes its break limit is destroyed and the object gets
/// <c>OnJointBreak(float force)</c>.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigure = true;

    internal PhysicsWorld? system;
    internal Rigidbody? ownBody;
    internal JRigidBody? builtA, builtB;
    internal int builtGenerationA = -1, builtGenerationB = -1;
    internal bool needsRebuild = true;
    private bool broken;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; needsRebuild = true; }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; needsRebuild = true; }
    }

    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConfigure = false; needsRebuild = true; }
    }

    /// <summary>Place the connected anchor where the anchor is when the joint is made, so it starts at rest.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set { autoConfigure = value; needsRebuild = true; }
    }

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>The force the joint carried in the last physics step, newtons.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>The torque the joint carried in the last physics step.</summary>
    public float CurrentTorque { get; internal set; }

    public bool IsBroken => broken;

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The connected anchor in world space.</summary>
    public Vector3 WorldConnectedAnchor =>
        connectedBody != null ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Makes the constraints again when a body was rebuilt or a setting changed.</summary>
    internal void Sync(PhysicsWorld physics)
    {
        if (broken) return;
        var own = SceneObject.GetComponent<Rigidbody>();
        if (own != ownBody) { ownBody = own; needsRebuild = true; }
        var a = own?.body;
        JRigidBody? b = connectedBody == null ? physics.Jitter.NullBody : connectedBody.body;
        if (connectedBody != null && connectedBody.IsDestroyed) b = null;
        if (a == null || b == null || a == b)
        {
            if (builtA != null) Drop(physics.Jitter);
            return;
        }
        int genA = own!.generation, genB = connectedBody?.generation ?? 0;
        if (!needsRebuild && builtA == a && builtB == b && genA == builtGenerationA && genB == builtGenerationB && IsBuiltValid) return;
        Drop(physics.Jitter);
        if (autoConfigure)
        {
            var w = WorldAnchor;
            connectedAnchor = connectedBody != null ? connectedBody.Transform.InverseTransformPoint(w) : w;
        }
        Build(physics.Jitter, a, b, WorldAnchor, WorldConnectedAnchor);
        builtA = a;
        builtB = b;
        builtGenerationA = genA;
        builtGenerationB = genB;
        needsRebuild = false;
    }

    internal void Drop(JWorld jitter)
    {
        RemoveConstraints(jitter);
        builtA = builtB = null;
        needsRebuild = true;
    }

    /// <summary>Measures the load of the last step and breaks when it is over a limit.</summary>
    internal void CheckBreak(float dt, PhysicsWorld physics)
    {
        if (builtA == null || broken) return;
        Measure(dt, out float f, out float t);
        CurrentForce = f;
        CurrentTorque = t;
        if (f <= BreakForce && t <= BreakTorque) return;
        broken = true;
        Drop(physics.Jitter);
        physics.QueueJointBreak(this, MathF.Max(f, t));
    }

    internal abstract bool IsBuiltValid { get; }
    internal abstract void Build(JWorld jitter, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Vector3 connectedWorld);
    internal abstract void RemoveConstraints(JWorld jitter);
    internal abstract void Measure(float dt, out float force, out float torque);
}
