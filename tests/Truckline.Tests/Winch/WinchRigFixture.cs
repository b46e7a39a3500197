using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Game;
using Truckline.Game.Vehicle;
using WinchComponent = Truckline.Game.Vehicle.Winch;

namespace Truckline.Tests.Winch;

/// <summary>A box standing in for a wheel-collider truck: its body, its forward speed, its winch holder, and an engine of fixed strength.</summary>
internal sealed class BoxTruck : Component, IWheelColliderTruck
{
    public float driveForce;

    public Rigidbody? Body => GetComponent<Rigidbody>();
    public float WheelWidth => 0.3f;
    public float WheelOffset => 0f;
    public bool InWater => false;
    public float ForwardSpeed => Body is { } b ? Vector3.Dot(b.Velocity, Transform.Forward) : 0f;
    public Transform? WinchHolder => Transform.Find(ObjectNames.WinchHolder);

    protected internal override void FixedUpdate()
    {
        if (driveForce != 0f) Body?.AddForce(Transform.Forward * driveForce);
    }
}

/// <summary>
/// A headless world with ground (flat, or a slope rising toward +z), a 1.5 t box truck facing +z
/// with its winch holder on the front, a post on the anchor layer, and a winch mounted on the truck.
/// </summary>
internal sealed class WinchRigFixture : IDisposable
{
    public const float TruckMass = 1500f;
    public static readonly Vector3 TruckSize = new(2f, 1.4f, 4f);

    public readonly HeadlessHost Host;
    public readonly Rigidbody Truck;
    public readonly BoxTruck Car;
    public readonly WinchComponent Winch;
    public readonly Transform Holder;
    public SceneObject? Post;

    public WinchRigFixture(float slopeDegrees = 0f, float frameTime = 0.02f, float friction = 0.5f, bool ground = true, float truckZ = 0f, float cableThickness = 0.06f)
    {
        Host = new HeadlessHost(frameTime);
        var w = Host.World;
        float slope = slopeDegrees * MathF.PI / 180f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        if (ground)
        {
            var g = new SceneObject(w, "Ground") { Layer = Layers.Ground };
            g.Transform.Rotation = tilt;
            g.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt);
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(60f, 1f, 400f);
            box.Friction = friction;
        }

        Truck = AddTruck("Truck", Vector3.Transform(new Vector3(0f, TruckSize.Y * 0.5f + 0.01f, truckZ), tilt), tilt, friction);
        Car = Truck.GetComponent<BoxTruck>()!;
        Holder = Truck.Transform.Find(ObjectNames.WinchHolder)!;

        Winch = WinchRig.Build(w, cableThickness: cableThickness);
        Winch.Setup(Truck);
    }

    public World World => Host.World;

    /// <summary>A box truck facing along the rotation's forward, with its winch holder 0.1 ahead of its front.</summary>
    public Rigidbody AddTruck(string name, Vector3 position, Quaternion rotation, float friction = 0.5f)
    {
        var root = new SceneObject(World, name) { Layer = Layers.Car, Tag = Tags.Car };
        root.Transform.Rotation = rotation;
        root.Transform.Position = position;
        var body = root.AddComponent<BoxCollider>();
        body.Size = TruckSize;
        body.Friction = friction;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = TruckMass;
        root.AddComponent<BoxTruck>();
        var holder = new SceneObject(World, ObjectNames.WinchHolder, root);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, TruckSize.Z * 0.5f + 0.1f);
        return rb;
    }

    /// <summary>A post on the anchor layer, 0.6 wide and 3 tall, standing on flat ground at (x, z).</summary>
    public SceneObject AddPost(float z, float x = 0f, float baseY = 0f)
    {
        Post = new SceneObject(World, "Post") { Layer = Layers.WinchAnchor };
        Post.Transform.Position = new Vector3(x, baseY + 1.5f, z);
        Post.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, 0.6f);
        return Post;
    }

    public Vector3 Start => Winch.StartPosition;

    /// <summary>Anchors straight ahead of the start point, level with it.</summary>
    public Vector3 AnchorAhead(float distance)
    {
        var p = Start + Truck.Transform.Forward * distance;
        Winch.SetAtPoint(p);
        return p;
    }

    public void Dispose() => Host.Dispose();
}
