using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Parts;

/// <summary>
/// Collects the pieces of one part model in two layers, painted and polished, and builds the
/// template that shows them. Lengths are in the part's own frame: x right, y up, z forward.
/// </summary>
internal sealed class PartShapes
{
    private static readonly Material Painted = new(Color.White, "part paint") { Specular = 0.22f };
    private static readonly Material Polished = new(Color.White, "part metal") { Specular = 0.75f };

    private readonly List<CombineInstance> matte = new();
    private readonly List<CombineInstance> shiny = new();
    private readonly List<CombineInstance> shadow = new();

    /// <summary>
    /// Every piece again with its curves on a few sides, per layer, which the part casts with
    /// when it gives no stand-ins of its own, and shows from afar when it gives no far shape: a
    /// shadow texel is some 0.03 across, wider than a cage's tubes and about a snorkel's, so the
    /// shadow of a ten-sided tube and a four-sided one are the same texels, and every triangle
    /// of the shadow pass costs as much as a visible one; on screen a part that small from afar
    /// has tubes a pixel or two thick.
    /// </summary>
    private readonly List<CombineInstance> coarseMatte = new();
    private readonly List<CombineInstance> coarseShiny = new();

    /// <summary>Sides of a round piece in <see cref="coarse"/>: four for a thin one, up to eight for a big one.</summary>
    private static int CoarseSegments(float radius, int segments) => Math.Min(segments, radius < 0.015f ? 4 : 8);

    public void Box(Vector3 size, Vector3 at, Color tint, bool polished = false) => Add(polished, new(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at), tint));

    /// <summary>A box turned about the x axis by <paramref name="degrees"/> after it is moved to <paramref name="at"/>.</summary>
    public void BoxAroundX(Vector3 size, Vector3 at, float degrees, Color tint, bool polished = false) =>
        Add(polished, new(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at) * Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f), tint));

    private void Add(bool polished, CombineInstance piece)
    {
        Layer(polished).Add(piece);
        Coarse(polished).Add(piece);
    }

    private List<CombineInstance> Coarse(bool polished) => polished ? coarseShiny : coarseMatte;

    /// <summary>
    /// A box turned about the x axis like <see cref="BoxAroundX"/>, left open on the faces whose
    /// outward normals (in the box's own frame) are listed: those sit buried in whatever it is
    /// mounted on and would only cost triangles.
    /// </summary>
    public void StudAroundX(Vector3 size, Vector3 at, float degrees, Color tint, bool polished, params Vector3[] buried) =>
        Add(polished, new(Open(MeshBuilder.Box(size), buried), Matrix4x4.CreateTranslation(at) * Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f), tint));

    /// <summary>A round bar from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, Color tint, bool polished = false, int segments = 10) =>
        Tube(a, b, radius, tint, polished, segments, 0);

    /// <summary>A disc or drum whose axis runs along x, centred on <paramref name="at"/>.</summary>
    public void DiscX(float radius, float width, Vector3 at, Color tint, bool polished = false, int segments = 28) =>
        Tube(at - new Vector3(width / 2f, 0f, 0f), at + new Vector3(width / 2f, 0f, 0f), radius, tint, polished, segments, 0);

    /// <summary>
    /// A disc along x mounted on a face that looks along <paramref name="facing"/> (+1 or −1 on
    /// x): its back, pressed against the face, is left out.
    /// </summary>
    public void PlateX(float radius, float width, Vector3 at, int facing, Color tint, bool polished = false, int segments = 28) =>
        Tube(at - new Vector3(width / 2f, 0f, 0f), at + new Vector3(width / 2f, 0f, 0f), radius, tint, polished, segments, facing > 0 ? -1 : 1);

    /// <summary>A bar from a to b; <paramref name="openEnd"/> −1 leaves out the cap at a, +1 the cap at b.</summary>
    private void Tube(Vector3 a, Vector3 b, float radius, Color tint, bool polished, int segments, int openEnd)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-6f) return;
        var m = Matrix4x4.CreateFromQuaternion(FromUp(d / length)) * Matrix4x4.CreateTranslation((a + b) / 2f);
        var mesh = MeshBuilder.Cylinder(radius, length, segments);
        var rough = MeshBuilder.Cylinder(radius, length, CoarseSegments(radius, segments));
        // The cylinder runs along y from a (its −y cap) to b (its +y cap).
        if (openEnd != 0)
        {
            mesh = Open(mesh, openEnd * Vector3.UnitY);
            rough = Open(rough, openEnd * Vector3.UnitY);
        }
        Layer(polished).Add(new(mesh, m, tint));
        Coarse(polished).Add(new(rough, m, tint));
    }

    /// <summary>
    /// A drum along x that only the sun sees: once any stand-in is given, the part's shadow is
    /// made of the stand-ins alone, drawn in place of both layers.
    /// </summary>
    public void ShadowDiscX(float radius, float width, Vector3 at, int segments)
    {
        var m = Matrix4x4.CreateFromQuaternion(FromUp(Vector3.UnitX)) * Matrix4x4.CreateTranslation(at);
        shadow.Add(new(MeshBuilder.Cylinder(radius, width, segments), m, Color.White));
    }

    /// <summary>A disc or drum whose axis runs along z, centred on <paramref name="at"/>.</summary>
    public void DiscZ(float radius, float depth, Vector3 at, Color tint, bool polished = false, int segments = 16) =>
        Tube(at - new Vector3(0f, 0f, depth / 2f), at + new Vector3(0f, 0f, depth / 2f), radius, tint, polished, segments);

    public void Ball(float radius, Vector3 at, Color tint, bool polished = false)
    {
        Layer(polished).Add(new(MeshBuilder.Sphere(radius, 12, 8), Matrix4x4.CreateTranslation(at), tint));
        Coarse(polished).Add(new(MeshBuilder.Sphere(radius, CoarseSegments(radius, 12), 4), Matrix4x4.CreateTranslation(at), tint));
    }

    /// <summary>One renderer's worth of a part: its mesh and material, and what it casts and shows from afar.</summary>
    internal readonly record struct BuiltLayer(Mesh Mesh, Material Material, bool CastShadows, Mesh? ShadowMesh, Mesh? FarMesh);

    /// <summary>
    /// How small a part without a far shape of its own may look before its coarse copy is drawn:
    /// a thirtieth, as a wheel (some twenty pixels across its radius at 720 lines).
    /// </summary>
    public const float CoarseApparentSize = 1f / 30f;

    /// <summary>
    /// The finished meshes, painted layer first; empty layers are left out. With shadow
    /// stand-ins (given, or the coarse copy where it saves a third of the triangles) the first
    /// layer casts them and the rest cast nothing. With a <paramref name="far"/> version each
    /// layer shows its counterpart there from afar, or nothing where the far version has no
    /// such layer; without one, a layer whose coarse copy saves a third shows that from afar.
    /// </summary>
    public BuiltLayer[] Build(string name, PartShapes? far = null)
    {
        var layers = new List<BuiltLayer>(2);
        var standIn = shadow.Count > 0 ? MeshBuilder.Combine(shadow.ToArray(), name + " shadow") : CoarseStandIn(name);
        if (matte.Count > 0)
            layers.Add(new(MeshBuilder.Combine(matte.ToArray(), name), Painted, true, standIn,
                far != null ? Combined(far.matte, name + " far") : Coarser(matte, coarseMatte, name + " far")));
        if (shiny.Count > 0)
            layers.Add(new(MeshBuilder.Combine(shiny.ToArray(), name + " metal"), Polished, standIn == null || layers.Count == 0,
                layers.Count == 0 ? standIn : null, far != null ? Combined(far.shiny, name + " far metal") : Coarser(shiny, coarseShiny, name + " far metal")));
        return layers.ToArray();
    }

    private static int Triangles(List<CombineInstance> pieces)
    {
        int n = 0;
        foreach (var p in pieces) n += p.Mesh.TriangleCount;
        return n;
    }

    /// <summary>The coarse copy of a layer, where it saves at least a third of its triangles.</summary>
    private static Mesh? Coarser(List<CombineInstance> pieces, List<CombineInstance> rough, string name) =>
        rough.Count > 0 && Triangles(rough) * 3 <= Triangles(pieces) * 2 ? MeshBuilder.Combine(rough.ToArray(), name) : null;

    /// <summary>The coarse copy of the whole part, where it saves at least a third of the shadow's triangles.</summary>
    private Mesh? CoarseStandIn(string name)
    {
        if (coarseMatte.Count + coarseShiny.Count == 0) return null;
        int full = Triangles(matte) + Triangles(shiny), rough = Triangles(coarseMatte) + Triangles(coarseShiny);
        return rough * 3 <= full * 2 ? MeshBuilder.Combine([.. coarseMatte, .. coarseShiny], name + " shadow") : null;
    }

    private static Mesh? Combined(List<CombineInstance>? pieces, string name) =>
        pieces is { Count: > 0 } ? MeshBuilder.Combine(pieces.ToArray(), name) : null;

    /// <summary>
    /// A template whose meshes are made on first use and shared by every copy; <paramref name="dress"/>
    /// adds the root's components. <paramref name="farShape"/>, when given, models the plainer
    /// version shown once the part looks smaller than <paramref name="farApparentSize"/> (see
    /// <see cref="MeshRenderer.FarApparentSize"/>).
    /// </summary>
    public static Template Template(string name, Action<PartShapes> shape, Action<SceneObject>? dress = null,
        Action<PartShapes>? farShape = null, float farApparentSize = 0f)
    {
        var meshes = new Lazy<BuiltLayer[]>(() =>
        {
            var s = new PartShapes();
            shape(s);
            PartShapes? far = null;
            if (farShape != null)
            {
                far = new PartShapes();
                farShape(far);
            }
            return s.Build(name, far);
        });
        return new Template(name, root =>
        {
            foreach (var layer in meshes.Value)
            {
                var o = new SceneObject(layer.Mesh.Name, root);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = layer.Mesh;
                mr.Material = layer.Material;
                mr.CastShadows = layer.CastShadows;
                mr.ShadowMesh = layer.ShadowMesh;
                if (farShape != null)
                {
                    mr.FarMesh = layer.FarMesh;
                    mr.FarApparentSize = farApparentSize;
                }
                else if (layer.FarMesh != null)
                {
                    mr.FarMesh = layer.FarMesh;
                    mr.FarApparentSize = CoarseApparentSize;
                }
            }
            dress?.Invoke(root);
        });
    }

    /// <summary>The mesh without the triangles whose corners all face one of <paramref name="buried"/>.</summary>
    internal static Mesh Open(Mesh mesh, params Vector3[] buried)
    {
        if (buried.Length == 0) return mesh;
        var normals = mesh.Normals!;
        var src = mesh.Indices;
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var kept = new List<int>(src.Length);
        var order = new List<int>(mesh.VertexCount);
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            if (Facing(normals[src[i]]) && Facing(normals[src[i + 1]]) && Facing(normals[src[i + 2]])) continue;
            for (int c = 0; c < 3; c++)
            {
                int v = src[i + c];
                if (remap[v] < 0) { remap[v] = order.Count; order.Add(v); }
                kept.Add(remap[v]);
            }
        }
        return new Mesh(mesh.Name)
        {
            Vertices = order.Select(v => mesh.Vertices[v]).ToArray(),
            Normals = order.Select(v => normals[v]).ToArray(),
            Uvs = mesh.Uvs is { } uvs ? order.Select(v => uvs[v]).ToArray() : null,
            Colors = mesh.Colors is { } colors ? order.Select(v => colors[v]).ToArray() : null,
            Indices = kept.ToArray(),
        };

        bool Facing(Vector3 n)
        {
            foreach (var b in buried)
                if (Vector3.Dot(n, b) > 0.99f) return true;
            return false;
        }
    }

    private List<CombineInstance> Layer(bool polished) => polished ? shiny : matte;

    private static Quaternion FromUp(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
