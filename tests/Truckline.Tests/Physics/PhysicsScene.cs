/*
 * Builds and drives a small world for the physics tests. The constructor starts a HeadlessHost and
 * takes the PhysicsWorld from its World; the builders put objects into that world and Steps runs
 * the host's frames. An object given only a collider is static, while one given a Rigidbody as
 * well is moved by the simulation. The scene owns the host, so a test must dispose the scene when
 * it is done.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

/// <summary>A headless world stepping one physics step per frame, with builders for common bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime);
        Physics = Host.World.GetSystem<PhysicsWorld>();
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }
    public World World => Host.World;

    /// <summary>
    /// At the default frame time, 50 steps are one second.
    /// </summary>
    public void Steps(int n) => Host.RunFrames(n);

    public SceneObject Ground(float top = 0f, float halfSize = 20f, int layer = Layers.Ground)
    {
        var o = new SceneObject(World, "Ground") { Layer = layer };
        // The slab is 1 thick, so its centre lies 0.5 below the wanted surface height.
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(halfSize * 2f, 1f, halfSize * 2f);
        return o;
    }

    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, int layer = Layers.Default, Quaternion? rotation = null)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        var box = o.AddComponent<BoxCollider>();
        // Full edge lengths, unlike the half extents that OverlapBox takes.
        box.Size = size;
        return box;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = Layers.Default)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody DynamicSphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A wavy height grid of (n+1)² samples, so 2n² triangles.</summary>
    public TerrainCollider Terrain(int n, float cell, Func<float, float, float> height, Vector3 origin)
    {
        var o = new SceneObject(World, "Terrain") { Layer = Layers.Ground };
        var t = o.AddComponent<TerrainCollider>();
        // The first index runs along x, the second along z, and n cells need n + 1 samples. With n
        // = 10, cell = 1 and origin.X = -5, x runs from -5 to 5. The height function gets
        // coordinates with the origin already added.
        var h = new float[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                h[i, j] = height(origin.X + i * cell, origin.Z + j * cell);
        t.SetHeights(h, cell, origin);
        return t;
    }

    public void Dispose() => Host.Dispose();
}
