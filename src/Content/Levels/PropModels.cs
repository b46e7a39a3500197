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

    /// <summary>One look of a kind of prop: its mesh, the plainer mesh it casts its shadow with
    /// (null where it casts with its own), and the plainer mesh it shows from afar.</summary>
    public readonly record struct Variant(Mesh Mesh, Mesh? Shadow, Mesh Far);

    /// <summary>
    /// Four looks of a kind of prop. The far looks are made from the same random draws as the
    /// near ones, with fewer segments, so that the switch between them changes no shape or colour.
    /// </summary>
    public static Variant[] Variants(PropKind kind, int seed)
    {
        var rng = new Random(seed * 31 + (int)kind);
        var farRng = new Random(seed * 31 + (int)kind);
        return Enumerable.Range(0, 4).Select(_ =>
        {
            var mesh = Make(kind, rng, false, out var shadow);
            return new Variant(mesh, shadow, Make(kind, farRng, true, out Mesh? _));
        }).ToArray();
    }

    /// <summary>A colour darkened or lightened by <paramref name="k"/>, staying opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static Matrix4x4 M(Vector3 scale, Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(at);

    // Far looks keep every piece and colour and round their curves with about two thirds of the
    // segments: from past some six units a prop is a few dozen pixels across and the facets of
    // the near look are under a pixel deep either way.
    private static int Seg(bool far, int near, int afar) => far ? afar : near;

    private static Mesh Make(PropKind kind, Random rng, bool far, out Mesh? shadow)
    {
        shadow = null;
        return kind switch
        {
            PropKind.Rock => Stone(rng, boulder: false, out shadow),
            PropKind.Boulder => Stone(rng, boulder: true, out shadow),
            PropKind.Pine => Pine(rng, far, out shadow),
            PropKind.Tree => Tree(rng, far, out shadow),
            PropKind.DeadTree => DeadTree(rng, far, out shadow),
            PropKind.Bush => Bush(rng, far, out shadow),
            PropKind.Cactus => Cactus(rng, far, out shadow),
            PropKind.Tyres => Tyres(rng, far, out shadow),
            PropKind.HayBale => HayBale(rng, far),
            PropKind.SnowPine => SnowPine(rng, far, out shadow),
            PropKind.AutumnTree => AutumnTree(rng, far, out shadow),
            PropKind.Pillar => Pillar(rng),
            PropKind.Block => Block(rng),
            PropKind.Reeds => Reeds(rng, far, out shadow),
            PropKind.Marker => Marker(far, out shadow),
            _ => FencePanel(1.6f, Color.FromHex("#8A6A48")),
        };
    }

    /// <summary>A cylinder standing on the ground: its bottom cap would only ever be drawn into the ground.</summary>
    private static Mesh Post(float radius, float height, int segments, Color? color = null) =>
        Parts.PartShapes.Open(MeshBuilder.Cylinder(radius, height, segments, color), -Vector3.UnitY);

    /// <summary>
    /// The mesh without the triangles whose three corners (or, with <paramref name="anyCorner"/>,
    /// any one corner) <paramref name="hidden"/> says are inside something else: a ball's lower
    /// half inside the stem it tops, the sides of a core inside its bale.
    /// </summary>
    internal static Mesh Cut(Mesh mesh, Func<Vector3, bool> hidden, bool anyCorner = false)
    {
        var v = mesh.Vertices;
        var src = mesh.Indices;
        var kept = new List<int>(src.Length);
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            bool a = hidden(v[src[i]]), b = hidden(v[src[i + 1]]), c = hidden(v[src[i + 2]]);
            if (anyCorner ? a || b || c : a && b && c) continue;
            kept.Add(src[i]); kept.Add(src[i + 1]); kept.Add(src[i + 2]);
        }
        var copy = mesh.Clone();
        copy.Indices = kept.ToArray();
        return copy;
    }

    /// <summary>Only the end discs of a cylinder along y: the triangles whose corners all face along its axis.</summary>
    private static Mesh Ends(Mesh cylinder)
    {
        var n = cylinder.Normals!;
        var src = cylinder.Indices;
        var kept = new List<int>(src.Length);
        for (int i = 0; i + 2 < src.Length; i += 3)
            if (MathF.Abs(n[src[i]].Y) > 0.99f && MathF.Abs(n[src[i + 1]].Y) > 0.99f && MathF.Abs(n[src[i + 2]].Y) > 0.99f)
                kept.AddRange([src[i], src[i + 1], src[i + 2]]);
        var copy = cylinder.Clone();
        copy.Indices = kept.ToArray();
        return copy;
    }

    /// <summary>A ball without its lower half, for a ball that caps a stem of the same radius.</summary>
    private static Mesh Dome(float radius, int longitude, int latitude, Color color) =>
        Cut(MeshBuilder.Sphere(radius, longitude, latitude, color), p => p.Y < radius * 1e-3f);

    /// <summary>A rock, or a boulder: a bigger one with a smaller stone against it.</summary>
    private static Mesh Stone(Random rng, bool boulder, out Mesh shadow)
    {
        var grey = boulder ? Color.FromHex("#9A8B79") : Color.FromHex("#8A7F72");
        var shade = Shade(grey, R(rng, 0.85f, 1.1f));
        int lumps = rng.Next(1000);
        var at = M(new Vector3(1f, R(rng, 0.55f, 0.8f), R(rng, 0.7f, 1f)), new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(0f, 0.18f, 0f));
        // The lumps are sampled at the ball's corners, so a coarser ball would be another stone:
        // stones keep their shape from afar and only get smaller chunks.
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

    private static Mesh Pine(Random rng, bool far, out Mesh shadow)
    {
        var trunk = Post(0.06f, 0.6f, Seg(far, 7, 5), Color.FromHex("#5B3F2A"));
        var green = Shade(Color.FromHex("#2F5A32"), R(rng, 0.85f, 1.1f));
        var parts = new List<CombineInstance> { new(trunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        var casts = new List<CombineInstance> { new(ShadowTrunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        float y = 0.35f, r = R(rng, 0.42f, 0.52f);
        for (int k = 0; k < 4; k++)
        {
            var at = M(Vector3.One, new Vector3(0f, R(rng, 0f, 360f), 0f), new Vector3(0f, y, 0f));
            parts.Add(new(Cone(r, 0.7f, Seg(far, 9, 7), Shade(green, (0.9f + k * 0.05f))), at));
            casts.Add(new(Cone(r, 0.7f, 6, green), at));
            y += 0.42f;
            r *= 0.76f;
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Tree(Random rng, bool far, out Mesh shadow)
    {
        var leaf = Shade(Color.FromHex("#4C7A32"), R(rng, 0.85f, 1.15f));
        return LeafyTree(rng, Color.FromHex("#6A4A33"), leaf, 0.9f, 0.12f, far, out shadow);
    }

    private static Mesh DeadTree(Random rng, bool far, out Mesh shadow)
    {
        var wood = Color.FromHex("#7A6A58");
        var trunkAt = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        var parts = new List<CombineInstance> { new(Post(0.05f, 1.0f, Seg(far, 6, 5), wood), trunkAt) };
        // Bare wood a few centimetres thick casts as square and three-sided bars.
        var casts = new List<CombineInstance> { new(Post(0.05f, 1.0f, 4), trunkAt) };
        for (int k = 0; k < 3; k++)
        {
            float yaw = k * 120f + R(rng, 0f, 60f);
            var at = M(Vector3.One, new Vector3(0f, yaw, R(rng, 35f, 55f)), new Vector3(0f, 0.55f + k * 0.14f, 0f) + Vector3.Transform(new Vector3(-0.16f, 0.1f, 0f), Quat.Euler(0f, yaw, 0f)));
            parts.Add(new(MeshBuilder.Cylinder(0.025f, 0.45f, Seg(far, 5, 3), Shade(wood, 0.95f)), at));
            casts.Add(new(MeshBuilder.Cylinder(0.025f, 0.45f, 3), at));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Bush(Random rng, bool far, out Mesh shadow)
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
            parts.Add(new(Lumpy(MeshBuilder.Sphere(0.2f, Seg(far, 8, 6), Seg(far, 5, 4), colour), lumps, 0.15f), at));
            casts.Add(new(Lumpy(MeshBuilder.Sphere(0.2f, 6, 3), lumps, 0.15f), at));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Cactus(Random rng, bool far, out Mesh shadow)
    {
        var green = Shade(Color.FromHex("#4F7A3E"), R(rng, 0.9f, 1.1f));
        float h = R(rng, 0.8f, 1.05f);
        int stem = Seg(far, 8, 6), limb = Seg(far, 7, 5);
        // The domes leave out their lower halves, inside the stems they top, and the stems their
        // tops under the domes; the arms their ends inside the trunk.
        var parts = new List<CombineInstance>
        {
            new(Parts.PartShapes.Open(MeshBuilder.Cylinder(0.065f, h, stem, green), Vector3.UnitY, -Vector3.UnitY), Matrix4x4.CreateTranslation(0f, h / 2f, 0f)),
            new(Dome(0.065f, stem, 4, green), Matrix4x4.CreateTranslation(0f, h, 0f)),
        };
        // A stem a few shadow texels thick casts as a square bar up to the dome's top.
        var casts = new List<CombineInstance> { new(Post(0.065f, h + 0.065f, 4), Matrix4x4.CreateTranslation(0f, (h + 0.065f) / 2f, 0f)) };
        int arms = rng.Next(1, 3);
        for (int k = 0; k < arms; k++)
        {
            float side = k == 0 ? 1f : -1f, y = R(rng, 0.35f, 0.55f), up = R(rng, 0.18f, 0.3f);
            var reach = M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(side * 0.1f, y, 0f));
            // Of the arm's two end caps, the one whose normal turns toward the trunk lies inside it.
            var inner = Vector3.TransformNormal(Vector3.UnitY, reach).X * side < 0f ? Vector3.UnitY : -Vector3.UnitY;
            parts.Add(new(Parts.PartShapes.Open(MeshBuilder.Cylinder(0.04f, 0.16f, limb, green), inner), reach));
            // The upright's foot overhangs the arm's end, so only its top, under the dome, goes.
            parts.Add(new(Parts.PartShapes.Open(MeshBuilder.Cylinder(0.04f, up, limb, green), Vector3.UnitY), Matrix4x4.CreateTranslation(side * 0.17f, y + up / 2f, 0f)));
            parts.Add(new(Dome(0.04f, limb, 4, green), Matrix4x4.CreateTranslation(side * 0.17f, y + up, 0f)));
            casts.Add(new(MeshBuilder.Cylinder(0.04f, 0.16f, 4), reach));
            casts.Add(new(Post(0.04f, up + 0.04f, 4), Matrix4x4.CreateTranslation(side * 0.17f, y + (up + 0.04f) / 2f, 0f)));
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Tyres(Random rng, bool far, out Mesh shadow)
    {
        var parts = new List<CombineInstance>();
        int n = rng.Next(3, 5);
        var rubber = Color.FromHex("#232323");
        int round = Seg(far, 10, 8);
        var tyre = MeshBuilder.Cylinder(0.09f, 0.06f, round, rubber);
        // The bottom tyre's underside lies on the ground.
        var lowest = Parts.PartShapes.Open(tyre, -Vector3.UnitY);
        // Of the rim inside each tyre only the top disc of the top one shows, a hair above the tread.
        var rim = Cut(MeshBuilder.Cylinder(0.05f, 0.062f, Seg(far, 8, 6), Color.FromHex("#3A3A3A")), p => p.Y < 0.03f, anyCorner: true);
        float jitter = 0f;
        for (int k = 0; k < n; k++)
        {
            var at = new Vector3(R(rng, -0.01f, 0.01f), 0.03f + k * 0.06f, R(rng, -0.01f, 0.01f));
            parts.Add(new(k == 0 ? lowest : tyre, Matrix4x4.CreateTranslation(at)));
            if (k == n - 1) parts.Add(new(rim, Matrix4x4.CreateTranslation(at)));
            jitter = MathF.Max(jitter, MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)));
        }
        // The stack casts as one drum as tall, as wide as its widest-set tyre reaches.
        shadow = MeshBuilder.Combine(new CombineInstance(Post(0.09f + jitter, n * 0.06f, 6), Matrix4x4.CreateTranslation(0f, n * 0.03f, 0f)));
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh HayBale(Random rng, bool far)
    {
        var straw = Shade(Color.FromHex("#D9B45A"), R(rng, 0.9f, 1.05f));
        // The darker core shows only as its end discs, a hair proud of the bale's: its sides lie inside the bale.
        var core = Ends(MeshBuilder.Cylinder(0.16f, 0.305f, Seg(far, 12, 9), Shade(straw, 0.85f)));
        return MeshBuilder.Combine(
            new CombineInstance(MeshBuilder.Cylinder(0.2f, 0.3f, Seg(far, 14, 10), straw), M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(0f, 0.2f, 0f))),
            new CombineInstance(core, M(Vector3.One, new Vector3(0f, 0f, 90f), new Vector3(0f, 0.2f, 0f))));
    }

    private static Mesh SnowPine(Random rng, bool far, out Mesh shadow)
    {
        var trunk = Post(0.06f, 0.6f, Seg(far, 7, 5), Color.FromHex("#4E3A2A"));
        var green = Shade(Color.FromHex("#27452F"), R(rng, 0.85f, 1.1f));
        var snow = Shade(Color.FromHex("#EEF3F8"), R(rng, 0.95f, 1.02f));
        var parts = new List<CombineInstance> { new(trunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        // The snow caps hardly stand out of the tiers' outline, so the shadow leaves them out.
        var casts = new List<CombineInstance> { new(ShadowTrunk, Matrix4x4.CreateTranslation(0f, 0.3f, 0f)) };
        float y = 0.35f, r = R(rng, 0.42f, 0.52f);
        for (int k = 0; k < 4; k++)
        {
            float yaw = R(rng, 0f, 360f);
            parts.Add(new(Cone(r, 0.7f, Seg(far, 9, 7), Shade(green, 0.9f + k * 0.05f)), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y, 0f))));
            // Snow lies on the upper half of each tier, a cap slightly proud of the needles.
            parts.Add(new(Cone(r * 0.6f, 0.42f, Seg(far, 9, 7), snow), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y + 0.3f, 0f))));
            casts.Add(new(Cone(r, 0.7f, 6, green), M(Vector3.One, new Vector3(0f, yaw, 0f), new Vector3(0f, y, 0f))));
            y += 0.42f;
            r *= 0.76f;
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh AutumnTree(Random rng, bool far, out Mesh shadow)
    {
        Color[] autumn = [Color.FromHex("#C8642A"), Color.FromHex("#D9A032"), Color.FromHex("#A8382A"), Color.FromHex("#B9822E")];
        var leaf = Shade(autumn[rng.Next(autumn.Length)], R(rng, 0.9f, 1.1f));
        return LeafyTree(rng, Color.FromHex("#5A4030"), leaf, 0.85f, 0.14f, far, out shadow);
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
            var round = MeshBuilder.Cylinder(1f, 1f, 9, Shade(bands[(k + rng.Next(2)) % bands.Length], R(rng, 0.92f, 1.05f)));
            // The foot of the spire stands in the ground.
            var drum = Lumpy(k == 0 ? Parts.PartShapes.Open(round, -Vector3.UnitY) : round, rng, 0.1f);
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

    private static Mesh Reeds(Random rng, bool far, out Mesh shadow)
    {
        var parts = new List<CombineInstance>();
        // Stems a third of a shadow texel thin cast as three-sided ones; from afar they are drawn so too.
        var casts = new List<CombineInstance>();
        var stem = Shade(Color.FromHex("#8A9A4A"), R(rng, 0.85f, 1.1f));
        var head = Color.FromHex("#5A3E26");
        int n = rng.Next(7, 11);
        for (int k = 0; k < n; k++)
        {
            float a = R(rng, 0f, MathF.Tau), d = R(rng, 0f, 0.1f), h = R(rng, 0.3f, 0.5f);
            var at = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            var lean = new Vector3(R(rng, -8f, 8f), 0f, R(rng, -8f, 8f));
            var stemAt = M(Vector3.One, lean, at + new Vector3(0f, h / 2f, 0f));
            var stemColour = Shade(stem, R(rng, 0.9f, 1.1f));
            parts.Add(new(far ? Blade(h, stemColour) : Stalk(new Vector3(0.012f, h, 0.012f), stemColour), stemAt));
            casts.Add(new(Blade(h, null), stemAt));
            if (k % 3 == 0)
            {
                var headAt = M(Vector3.One, lean, at + new Vector3(0f, h * 0.92f, 0f));
                parts.Add(new(far ? Head(head) : MeshBuilder.Box(new Vector3(0.025f, 0.07f, 0.025f), head), headAt));
                casts.Add(new(Head(null), headAt));
            }
        }
        shadow = MeshBuilder.Combine(casts.ToArray());
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh Marker(bool far, out Mesh shadow)
    {
        // Snow poles: the driver reads the road's edge from them when the ground is white.
        var red = Color.FromHex("#D2382C");
        var white = Color.FromHex("#F2F2F2");
        var parts = new List<CombineInstance>();
        for (int k = 0; k < 4; k++)
        {
            // Each band's underside lies on the band below, the lowest one's in the ground, and
            // every top but the highest inside the band above. A pole a pixel or two thick
            // from afar is as round on four sides.
            var band = MeshBuilder.Cylinder(0.018f, 0.15f, Seg(far, 6, 4), k % 2 == 0 ? white : red);
            band = k < 3 ? Parts.PartShapes.Open(band, Vector3.UnitY, -Vector3.UnitY) : Parts.PartShapes.Open(band, -Vector3.UnitY);
            parts.Add(new(band, Matrix4x4.CreateTranslation(0f, 0.075f + k * 0.15f, 0f)));
        }
        // A pole about a shadow texel thick casts as one plain post.
        shadow = MeshBuilder.Combine(new CombineInstance(Post(0.018f, 0.6f, 4), Matrix4x4.CreateTranslation(0f, 0.3f, 0f)));
        return MeshBuilder.Combine(parts.ToArray());
    }

    /// <summary>A reed's stem as three sides and no ends: its top is a pixel's fraction across.</summary>
    private static Mesh Blade(float height, Color? color) =>
        Parts.PartShapes.Open(MeshBuilder.Cylinder(0.0075f, height, 3, color), Vector3.UnitY, -Vector3.UnitY);

    /// <summary>A reed's seed head as three sides and a top, since the sun and the camera only look down on it.</summary>
    private static Mesh Head(Color? color) => Parts.PartShapes.Open(MeshBuilder.Cylinder(0.016f, 0.07f, 3, color), -Vector3.UnitY);

    /// <summary>A box standing on the ground, without the face that lies in it.</summary>
    private static Mesh Stalk(Vector3 size, Color color) => Parts.PartShapes.Open(MeshBuilder.Box(size, color), -Vector3.UnitY);

    /// <summary>The trunk conifers cast with: the drawn one's height and radius on four sides.</summary>
    private static readonly Mesh ShadowTrunk = Post(0.06f, 0.6f, 4);

    /// <summary>Two posts and two planks, <paramref name="length"/> long along x.</summary>
    public static Mesh FencePanel(float length, Color wood)
    {
        // The posts' feet stand in the ground.
        var post = Parts.PartShapes.Open(MeshBuilder.Box(new Vector3(0.05f, 0.34f, 0.05f), Shade(wood, 0.85f)), -Vector3.UnitY);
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
    private static Mesh LeafyTree(Random rng, Color trunk, Color leaf, float shadeLow, float lumps, bool far, out Mesh shadow)
    {
        var trunkAt = Matrix4x4.CreateTranslation(0f, 0.45f, 0f);
        var parts = new List<CombineInstance> { new(Post(0.07f, 0.9f, Seg(far, 7, 5), trunk), trunkAt) };
        var casts = new List<CombineInstance> { new(Post(0.07f, 0.9f, 4, trunk), trunkAt) };
        var ball = MeshBuilder.Sphere(1f, 7, 4, leaf);
        for (int k = 0; k < 4; k++)
        {
            float a = k * 1.7f + R(rng, 0f, 1f);
            float s = R(rng, 0.32f, 0.45f);
            // Leaf balls keep their corners from afar, or their lumps would move (see Stone).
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
