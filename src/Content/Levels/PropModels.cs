using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Levels;

/// <summary>
/// The scenery models, made of primitives: a few variants of each kind, standing on their
/// origin at unit scale, with the size of their solid part for a collider.
/// </summary>
internal static class PropModels
{
    /// <summary>The solid part of a prop at unit scale: a capsule of that radius and height, or a sphere when the height is 0.</summary>
    public readonly record struct Solid(float Radius, float Height, float Footprint);

    public static Solid SolidOf(PropKind kind) => kind switch
    {
        PropKind.Rock => new Solid(0.38f, 0f, 0.35f),
        PropKind.Boulder => new Solid(0.42f, 0f, 0.4f),
        PropKind.Pine => new Solid(0.07f, 1.2f, 0.1f),
        PropKind.Tree => new Solid(0.09f, 1.0f, 0.12f),
        PropKind.DeadTree => new Solid(0.06f, 0.9f, 0.08f),
        PropKind.Bush => new Solid(0.22f, 0f, 0.25f),
        PropKind.Cactus => new Solid(0.07f, 0.9f, 0.08f),
        PropKind.Tyres => new Solid(0.09f, 0.24f, 0.09f),
        PropKind.HayBale => new Solid(0.2f, 0.3f, 0.2f),
        PropKind.SnowPine => new Solid(0.07f, 1.2f, 0.1f),
        PropKind.AutumnTree => new Solid(0.09f, 1.0f, 0.12f),
        // Only the foot of a spire is within a truck's reach; a collider up its whole height would be wasted.
        PropKind.Pillar => new Solid(0.4f, 1.2f, 0.42f),
        PropKind.Block => new Solid(0.2f, 0f, 0.28f),
        PropKind.Reeds => new Solid(0.08f, 0.4f, 0.12f),
        PropKind.Marker => new Solid(0.02f, 0.6f, 0.03f),
        _ => new Solid(0.05f, 0.3f, 0.05f),
    };

    /// <summary>
    /// Four looks of a kind of prop, each with the plainer mesh it casts its shadow with, or null
    /// where the prop casts with its own.
    /// </summary>
    public static (Mesh Mesh, Mesh? Shadow)[] Variants(PropKind kind, int seed)
    {
        var rng = new Random(seed * 31 + (int)kind);
        return Enumerable.Range(0, 4).Select(_ => (Make(kind, rng, out var shadow), shadow)).ToArray();
    }

    /// <summary>A colour darkened or lightened by <paramref name="k"/>, staying opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static Matrix4x4 M(Vector3 scale, Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(at);

    private static Mesh Make(PropKind kind, Random rng, out Mesh? shadow)
    {
        shadow = null;
        return kind switch
        {
            PropKind.Rock => Stone(rng, boulder: false, out shadow),
            PropKind.Boulder => Stone(rng, boulder: true, out shadow),
            PropKind.Pine => Pine(rng, out shadow),
            PropKind.Tree => Tree(rng, out shadow),
            PropKind.DeadTree => DeadTree(rng),
            PropKind.Bush => Bush(rng, out shadow),
            PropKind.Cactus => Cactus(rng),
            PropKind.Tyres => Tyres(rng),
            PropKind.HayBale => HayBale(rng),
            PropKind.SnowPine => SnowPine(rng, out shadow),
            PropKind.AutumnTree => AutumnTree(rng, out shadow),
            PropKind.Pillar => Pillar(rng),
            PropKind.Block => Block(rng),
            PropKind.Reeds => Reeds(rng),
            PropKind.Marker => Marker(out shadow),
            _ => FencePanel(1.6f, Color.FromHex("#8A6A48")),
        };
    }

    /// <summary>A rock, or a boulder: a bigger one with a smaller stone against it.</summary>
    private static Mesh Stone(Random rng, bool boulder, out Mesh shadow)
    {
        var grey = boulder ? Color.FromHex("#9A8B79") : Color.FromHex("#8A7F72");
        var shade = Shade(grey, R(rng, 0.85f, 1.1f));
        int lumps = rng.Next(1000);
        var at = M(new Vector3(1f, R(rng, 0.55f, 0.8f), R(rng, 0.7f, 1f)), new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(0f, 0.18f, 0f));
        var parts = new List<CombineInstance> { new(Lumpy(MeshBuilder.Sphere(0.5f, 9, 6, shade), lumps, 0.16f), at) };
        // The same lumps on a coarser ball give the same outline at the shadow map's texel size.
        var casts = new List<CombineInstance> { new(Lumpy(MeshBuilder.Sphere(0.5f, 8, 4), lumps, 0.16f), at) };
        if (boulder)
        {
            var small = Shade(shade, 0.92f);
            lumps = rng.Next(1000);
            at = M(Vector3.One, new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(R(rng, 0.25f, 0.4f), 0.1f, R(rng, -0.2f, 0.2f)));
            parts.Add(new(Lumpy(MeshBuilder.Sphere(0.3f, 8, 5, small), lumps, 0.2f), at));
            casts.Add(new(Lumpy(MeshBuilder.Sphere(0.3f, 6, 3), lumps, 0.2f), at));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Pine(Random rng, out Mesh shadow)
    {
        var trunk = MeshBuilder.Cylinder(0.06f, 0.6f, 7, Color.FromHex("#5B3F2A"));
        var green = Shade(Color.FromHex("#2F5A32"), R(rng, 0.85f, 1.1f));
        var parts = new List<CombineInstance> { new(trunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        var casts = new List<CombineInstance> { new(ShadowTrunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        float y = 0.35f, r = R(rng, 0.42f, 0.52f);
        for (int k = 0; k < 4; k++)
        {
            var at = M(Vector3.One, new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(0f, y, 0f));
            parts.Add(new(Cone(r, 0.7f, 9, Shade(green, (0.9f + k * 0.05f))), at));
            casts.Add(new(Cone(r, 0.7f, 6, green), at));
            y += 0.42f;
            r *= 0.76f;
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Tree(Random rng, out Mesh shadow)
    {
        var leaf = Shade(Color.FromHex("#4C7A32"), R(rng, 0.85f, 1.15f));
        return LeafyTree(rng, Color.FromHex("#6A4A33"), leaf, 0.9f, 0.12f, out shadow);
    }

    private static Mesh DeadTree(Random rng)
    {
        var wood = Color.FromHex("#7A6A58");
        var parts = new List<CombineInstance> { new(MeshBuilder.Cylinder(0.05f, 1.0f, 6, wood), Matrix4x4.CreateTranslation(0f, 0.5f, 0f)) };
        for (int k = 0; k < 3; k++)
        {
            float yaw = k * 120f + R(rng, 0f, 60f);
            parts.Add(new(MeshBuilder.Cylinder(0.025f, 0.45f, 5, Shade(wood, 0.95f)), M(Vector3.One, new Vector3(0f, yaw, R(rng, 35f, 55f)), new Vector3(0f, 0.55f + k * 0.14f, 0f) + Vector3.Transform(new Vector3(-0.16f, 0.1f, 0f), Quat.Euler(0f, yaw, 0f)))));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Bush(Random rng, out Mesh shadow)
    {
        var leaf = Shade(Color.FromHex("#5E7F3A"), R(rng, 0.8f, 1.1f));
        var parts = new List<CombineInstance>();
        var casts = new List<CombineInstance>();
        for (int k = 0; k < 3; k++)
        {
            float a = k * 2.1f + R(rng, 0f, 1f);
            var colour = Shade(leaf, R(rng, 0.85f, 1.1f));
            int lumps = rng.Next(1000);
            var at = M(new Vector3(1f, 0.75f, 1f), Vector3.Zero, new Vector3(MathF.Cos(a) * 0.12f, 0.12f, MathF.Sin(a) * 0.12f));
            parts.Add(new(Lumpy(MeshBuilder.Sphere(0.2f, 8, 5, colour), lumps, 0.15f), at));
            casts.Add(new(Lumpy(MeshBuilder.Sphere(0.2f, 6, 3), lumps, 0.15f), at));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Cactus(Random rng)
    {
        var green = Shade(Color.FromHex("#4F7A3E"), R(rng, 0.9f, 1.1f));
        float h = R(rng, 0.8f, 1.05f);
        var parts = new List<CombineInstance>
        {
            new(MeshBuilder.Cylinder(0.065f, h, 8, green), Matrix4x4.CreateTranslation(0f, h / 2f, 0f)),
            new(MeshBuilder.Sphere(0.065f, 8, 4, green), Matrix4x4.CreateTranslation(0f, h, 0f)),
        };
        int arms = rng.Next(1, 3);
        for (int k = 0; k < arms; k++)
        {
            float side = k == 0 ? 1f : -1f, y = R(rng, 0.35f, 0.55f), up = R(rng, 0.18f, 0.3f);
            parts.Add(new(MeshBuilder.Cylinder(0.04f, 0.16f, 7, green), M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(side * 0.1f, y, 0f))));
            parts.Add(new(MeshBuilder.Cylinder(0.04f, up, 7, green), Matrix4x4.CreateTranslation(side * 0.17f, y + up / 2f, 0f)));
            parts.Add(new(MeshBuilder.Sphere(0.04f, 7, 4, green), Matrix4x4.CreateTranslation(side * 0.17f, y + up, 0f)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Tyres(Random rng)
    {
        var parts = new List<CombineInstance>();
        int n = rng.Next(3, 5);
        var tyre = MeshBuilder.Cylinder(0.09f, 0.06f, 10, Color.FromHex("#232323"));
        var rim = MeshBuilder.Cylinder(0.05f, 0.062f, 8, Color.FromHex("#3A3A3A"));
        for (int k = 0; k < n; k++)
        {
            var at = new Vector3(R(rng, -0.01f, 0.01f), 0.03f + k * 0.06f, R(rng, -0.01f, 0.01f));
            parts.Add(new(tyre, Matrix4x4.CreateTranslation(at)));
            parts.Add(new(rim, Matrix4x4.CreateTranslation(at)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh HayBale(Random rng)
    {
        var straw = Shade(Color.FromHex("#D9B45A"), R(rng, 0.9f, 1.05f));
        return MeshBuilder.Combine(
            new CombineInstance(MeshBuilder.Cylinder(0.2f, 0.3f, 14, straw), M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(0f, 0.2f, 0f))),
            new CombineInstance(MeshBuilder.Cylinder(0.16f, 0.305f, 12, Shade(straw, 0.85f)), M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(0f, 0.2f, 0f))));
    }

    private static Mesh SnowPine(Random rng, out Mesh shadow)
    {
        var trunk = MeshBuilder.Cylinder(0.06f, 0.6f, 7, Color.FromHex("#4E3A2A"));
        var green = Shade(Color.FromHex("#27452F"), R(rng, 0.85f, 1.1f));
        var snow = Shade(Color.FromHex("#EEF3F8"), R(rng, 0.95f, 1.02f));
        var parts = new List<CombineInstance> { new(trunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        // The snow caps hardly stand out of the tiers' outline, so the shadow leaves them out.
        var casts = new List<CombineInstance> { new(ShadowTrunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        float y = 0.35f, r = R(rng, 0.42f, 0.52f);
        for (int k = 0; k < 4; k++)
        {
            float yaw = R(rng, 0f, 360f);
            parts.Add(new(Cone(r, 0.7f, 9, Shade(green, 0.9f + k * 0.05f)), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y, 0f))));
            // Snow lies on the upper half of each tier, a cap slightly proud of the needles.
            parts.Add(new(Cone(r * 0.6f, 0.42f, 9, snow), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y + 0.3f, 0f))));
            casts.Add(new(Cone(r, 0.7f, 6, green), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y, 0f))));
            y += 0.42f;
            r *= 0.76f;
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh AutumnTree(Random rng, out Mesh shadow)
    {
        Color[] autumn = [Color.FromHex("#C8642A"), Color.FromHex("#D9A032"), Color.FromHex("#A8382A"), Color.FromHex("#B9822E")];
        var leaf = Shade(autumn[rng.Next(autumn.Length)], R(rng, 0.9f, 1.1f));
        return LeafyTree(rng, Color.FromHex("#5A4030"), leaf, 0.85f, 0.14f, out shadow);
    }

    private static Mesh Pillar(Random rng)
    {
        // Sandstone spires weather into bands of harder and softer rock, wider at the foot.
        Color[] bands = [Color.FromHex("#A4573A"), Color.FromHex("#B86E48"), Color.FromHex("#8E4A33"), Color.FromHex("#C4825A")];
        var parts = new List<CombineInstance>();
        float y = 0f, r = R(rng, 0.44f, 0.5f);
        float height = R(rng, 2.3f, 2.6f);
        int pieces = 5;
        for (int k = 0; k < pieces; k++)
        {
            float h = height / pieces;
            var drum = Lumpy(MeshBuilder.Cylinder(1f, 1f, 9, Shade(bands[(k + rng.Next(2)) % bands.Length], R(rng, 0.92f, 1.05f))), rng, 0.1f);
            parts.Add(new(drum, M(new Vector3(r, h * 1.05f, r * R(rng, 0.85f, 1f)), new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(R(rng, -0.03f, 0.03f), y + h / 2f, R(rng, -0.03f, 0.03f)))));
            y += h;
            r *= R(rng, 0.8f, 0.92f);
        }
        parts.Add(new(Lumpy(MeshBuilder.Sphere(1f, 9, 5, bands[0]), rng, 0.15f), M(new Vector3(r * 1.5f, 0.14f, r * 1.4f), Vector3.Zero, new Vector3(0f, y, 0f))));
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Block(Random rng)
    {
        // Quarried stone: squared blocks left in a stack, each a little off the one below.
        var stone = Shade(Color.FromHex("#9C9A94"), R(rng, 0.85f, 1.08f));
        var parts = new List<CombineInstance>();
        int layers = rng.Next(1, 3);
        float y = 0f;
        for (int k = 0; k < layers; k++)
        {
            var size = new Vector3(R(rng, 0.45f, 0.6f), R(rng, 0.22f, 0.28f), R(rng, 0.35f, 0.45f)) * (1f - k * 0.15f);
            parts.Add(new(MeshBuilder.Box(size, Shade(stone, R(rng, 0.92f, 1.05f))), M(Vector3.One, new Vector3(0f, R(rng, -12f, 12f), 0f), new Vector3(R(rng, -0.04f, 0.04f), y + size.Y / 2f, R(rng, -0.04f, 0.04f)))));
            y += size.Y;
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Reeds(Random rng)
    {
        var parts = new List<CombineInstance>();
        var stem = Shade(Color.FromHex("#8A9A4A"), R(rng, 0.85f, 1.1f));
        var head = Color.FromHex("#5A3E26");
        int n = rng.Next(7, 11);
        for (int k = 0; k < n; k++)
        {
            float a = R(rng, 0f, MathF.Tau), d = R(rng, 0f, 0.1f), h = R(rng, 0.3f, 0.5f);
            var at = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            var lean = new Vector3(R(rng, -8f, 8f), 0f, R(rng, -8f, 8f));
            parts.Add(new(MeshBuilder.Box(new Vector3(0.012f, h, 0.012f), Shade(stem, R(rng, 0.9f, 1.1f))), M(Vector3.One, lean, at + new Vector3(0f, h / 2f, 0f))));
            if (k % 3 == 0) parts.Add(new(MeshBuilder.Box(new Vector3(0.025f, 0.07f, 0.025f), head), M(Vector3.One, lean, at + new Vector3(0f, h * 0.92f, 0f))));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Marker(out Mesh shadow)
    {
        // Snow poles: the driver reads the road's edge from them when the ground is white.
        var red = Color.FromHex("#D2382C");
        var white = Color.FromHex("#F2F2F2");
        var parts = new List<CombineInstance>();
        for (int k = 0; k < 4; k++)
            parts.Add(new(MeshBuilder.Cylinder(0.018f, 0.15f, 6, k % 2 == 0 ? white : red), Matrix4x4.CreateTranslation(0f, 0.075f + k * 0.15f, 0f)));
        // A pole about a shadow texel thick casts as one plain post.
        shadow = MeshBuilder.Combine(new CombineInstance(MeshBuilder.Cylinder(0.018f, 0.6f, 4), Matrix4x4.CreateTranslation(0f, 0.3f, 0f)));
        return MeshBuilder.Combine(parts.ToArray());
    }

    /// <summary>The trunk conifers cast with: the drawn one's height and radius on four sides.</summary>
    private static readonly Mesh ShadowTrunk = MeshBuilder.Cylinder(0.06f, 0.6f, 4);

    /// <summary>Two posts and two planks, <paramref name="length"/> long along x.</summary>
    public static Mesh FencePanel(float length, Color wood)
    {
        var post = MeshBuilder.Box(new Vector3(0.05f, 0.34f, 0.05f), Shade(wood, 0.85f));
        var plank = MeshBuilder.Box(new Vector3(length, 0.045f, 0.02f), wood);
        return MeshBuilder.Combine(
            new CombineInstance(post, Matrix4x4.CreateTranslation(-length / 2f, 0.15f, 0f)),
            new CombineInstance(post, Matrix4x4.CreateTranslation(length / 2f, 0.15f, 0f)),
            new CombineInstance(plank, Matrix4x4.CreateTranslation(0f, 0.13f, 0.03f)),
            new CombineInstance(plank, Matrix4x4.CreateTranslation(0f, 0.25f, 0.03f)));
    }

    /// <summary>A cone on its base, tip up, with smooth sides.</summary>
    public static Mesh Cone(float radius, float height, int segments, Color color)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        float slant = radius / height;
        for (int k = 0; k <= segments; k++)
        {
            float a = k * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0f, slant, 0f));
            v.Add(dir * radius); n.Add(normal);
            v.Add(new Vector3(0f, height, 0f)); n.Add(normal);
        }
        for (int k = 0; k < segments; k++)
        {
            int b0 = k * 2, t0 = b0 + 1, b1 = b0 + 2;
            idx.AddRange([b0, t0, b1]);
        }
        int centre = v.Count;
        v.Add(Vector3.Zero); n.Add(-Vector3.UnitY);
        for (int k = 0; k <= segments; k++)
        {
            float a = k * MathF.Tau / segments;
            v.Add(new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius)); n.Add(-Vector3.UnitY);
        }
        for (int k = 0; k < segments; k++) idx.AddRange([centre, centre + 1 + k, centre + 2 + k]);
        var colours = Enumerable.Repeat(color, v.Count).ToArray();
        return new Mesh("Cone") { Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray(), Colors = colours, Uvs = new Vector2[v.Count] };
    }

    // A trunk under four lumpy leaf balls, each a shade of the tree's leaf colour from shadeLow to 1.1.
    // Its shadow is cast by the same balls, smooth and coarser: half the triangles, and
    // at the shadow map's texel size the lumps do not show.
    private static Mesh LeafyTree(Random rng, Color trunk, Color leaf, float shadeLow, float lumps, out Mesh shadow)
    {
        var trunkAt = Matrix4x4.CreateTranslation(0f, 0.45f, 0f);
        var parts = new List<CombineInstance> { new(MeshBuilder.Cylinder(0.07f, 0.9f, 7, trunk), trunkAt) };
        var casts = new List<CombineInstance> { new(MeshBuilder.Cylinder(0.07f, 0.9f, 4, trunk), trunkAt) };
        var ball = MeshBuilder.Sphere(1f, 7, 4, leaf);
        for (int k = 0; k < 4; k++)
        {
            float a = k * 1.7f + R(rng, 0f, 1f);
            float s = R(rng, 0.32f, 0.45f);
            var lump = Lumpy(MeshBuilder.Sphere(1f, 9, 6, Shade(leaf, R(rng, shadeLow, 1.1f))), rng, lumps);
            var at = M(new Vector3(s), Vector3.Zero, new Vector3(MathF.Cos(a) * 0.22f, 1.05f + R(rng, -0.1f, 0.25f), MathF.Sin(a) * 0.22f));
            parts.Add(new(lump, at));
            casts.Add(new(ball, at));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    // Pushes a sphere's vertices in and out a little so that it reads as stone or foliage.
    private static Mesh Lumpy(Mesh m, Random rng, float amount) => Lumpy(m, rng.Next(1000), amount);

    private static Mesh Lumpy(Mesh m, int seed, float amount)
    {
        var verts = m.Vertices.ToArray();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            float k = 1f + amount * (TerrainNoise.Value(p.X * 7f + 3f, p.Z * 7f + p.Y * 5f, seed) * 2f - 1f);
            verts[i] = p * k;
        }
        var copy = m.Clone();
        copy.Vertices = verts;
        copy.RecalculateNormals();
        return copy;
    }
}
