using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

/// <summary>
/// A simulated body. Its shape is every collider on its object and its children (down to the
/// next body); its pose is its transform's, written back after every physics step. Velocities
/// are in world space, angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private bool continuous;
    private bool comExplicit;
    private Vector3 explicitCenterOfMass;

    internal PhysicsWorld? system;
    internal JRigidBody? body;
    internal int generation;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal int syncedVersion = -1;
    internal Vector3 builtScale;
    internal Vector3 centerOfMass;
    internal JSymmetricMatrix unitInertia = JSymmetricMatrix.Identity;
    internal float unitMass = 1f;
    internal float appliedDampingStep = -1f;

    // Velocities set before the Jitter body exists.
    private Vector3 pendingVelocity, pendingAngularVelocity;

    // Forces gathered between steps, turned into velocity changes just before the step.
    internal Vector3 force, torque, acceleration, angularAcceleration, velocityChange, angularVelocityChange, angularImpulse;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool movedKinematically;

    // Velocity and centre of mass before the step: contacts report the speed of the impact.
    internal Vector3 preVelocity, preAngularVelocity, preCenter;

    // Interpolation: the poses before and after the last step, and what we showed.
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    internal bool hasPoses;
    internal bool showingInterpolated;
    internal int shownVersion;
    // The box around the body's shapes' boxes that ray casts and the trigger pass test before any one shape,
    // good while it carries the world's bounds stamp.
    internal JBoundingBox queryBounds;
    internal int queryBoundsStamp = -1;
    internal bool queryBoundsAny;
    // The layers of its solid and of its trigger shapes' colliders, fitted with the box: a ray whose
    // mask takes none of them passes the body by without a look at its box or shapes.
    internal int querySolidLayers, queryTriggerLayers;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "a body needs a positive, finite mass");
            mass = value;
            if (body != null) ApplyMass();
        }
    }

    /// <summary>
    /// The centre of mass in the body's local frame (rotated with it, not scaled). Computed from
    /// the colliders' volumes until set; <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { system?.Flush(); return comExplicit ? explicitCenterOfMass : centerOfMass; }
        set
        {
            comExplicit = true;
            explicitCenterOfMass = value;
            system?.MarkBodyDirty(this);
        }
    }

    public void ResetCenterOfMass()
    {
        comExplicit = false;
        system?.MarkBodyDirty(this);
    }

    internal bool HasExplicitCenterOfMass => comExplicit;
    internal Vector3 ExplicitCenterOfMass => explicitCenterOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>A kinematic body ignores gravity, forces and contacts, and moves only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ClearForces();
            if (body != null) ApplyMotionType();
            else { pendingVelocity = default; pendingAngularVelocity = default; }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Linear damping per second: the velocity loses drag × dt of itself every step.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); appliedDampingStep = -1f; }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); appliedDampingStep = -1f; }
    }

    /// <summary>Blend the rendered pose between physics steps, so motion looks smooth at any frame rate.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Sweep fast motion so the body does not tunnel through thin geometry.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : pendingVelocity;
        set
        {
            if (isKinematic) return;
            if (body != null) { body.Velocity = value; if (value != Vector3.Zero) body.SetActivationState(true); }
            else pendingVelocity = value;
        }
    }

    /// <summary>In radians per second, about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (isKinematic) return;
            if (body != null) { body.AngularVelocity = value; if (value != Vector3.Zero) body.SetActivationState(true); }
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>Where the body is in the simulation (its transform's origin), whatever the rendered transform shows.</summary>
    public Vector3 Position
    {
        get
        {
            if (body == null) return Transform.Position;
            JQuaternion o = body.Orientation;
            return (Vector3)body.Position - Vector3.Transform(centerOfMass, (Quaternion)o);
        }
        set
        {
            Transform.Position = value;
            system?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? Quaternion.Normalize((Quaternion)body.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            system?.Teleport(this);
        }
    }

    public bool IsSleeping => body != null && !body.IsActive;

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The velocity of a point given in the body's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Moves to a position over the next physics step. A kinematic body sweeps there and pushes
    /// what it meets; a dynamic body is placed there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        hasMovePosition = true;
        movePosition = position;
    }

    /// <summary>Turns to a rotation over the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: velocityChange += f / mass; break;
            case ForceMode.VelocityChange: velocityChange += f; break;
        }
        body?.SetActivationState(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.VelocityChange: angularVelocityChange += t; break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>A force in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(f, Rotation), mode);

    /// <summary>A torque about the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(t, Rotation), mode);

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, f), mode);
    }

    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = WorldCenterOfMass;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var d = center - from;
        float dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => system?.Unregister(this);

    // ---- used by PhysicsWorld ----

    internal void OnBodyCreated()
    {
        var b = body!;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = continuous;
        appliedDampingStep = -1f;
        ApplyMotionType();
        if (!isKinematic)
        {
            b.Velocity = pendingVelocity;
            b.AngularVelocity = pendingAngularVelocity;
        }
        pendingVelocity = pendingAngularVelocity = default;
    }

    internal void OnBodyRemoved()
    {
        if (body != null && !isKinematic)
        {
            pendingVelocity = body.Velocity;
            pendingAngularVelocity = body.AngularVelocity;
        }
        body = null;
        hasPoses = false;
    }

    private void ApplyMotionType()
    {
        var b = body!;
        if (isKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            ApplyMass();
        }
        b.SetActivationState(true);
    }

    internal void ApplyMass()
    {
        var scaled = unitInertia * (mass / unitMass);
        body!.SetMassInertia(in scaled, mass, false);
        body.SetActivationState(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ApplyDamping(float dt)
    {
        if (appliedDampingStep == dt) return;
        appliedDampingStep = dt;
        body!.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ClearForces()
    {
        force = torque = acceleration = angularAcceleration = default;
        velocityChange = angularVelocityChange = angularImpulse = default;
    }

    /// <summary>Multiplies a world vector by the world inverse inertia.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        var b = body!;
        JQuaternion o = b.Orientation;
        JVector jv = v;
        JVector local = JVector.ConjugatedTransform(jv, o);
        var inv = b.InverseInertia;
        JVector scaled = JVector.Transform(local, inv);
        return JVector.Transform(scaled, o);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
