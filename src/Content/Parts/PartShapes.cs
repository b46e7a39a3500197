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

    public void Box(Vector3 size, Vector3 at, Color tint, bool polished = false) =>
        Layer(polished).Add(new(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at), tint));

    /// <summary>A box turned about the x axis by <paramref name="degrees"/> after it is moved to <paramref name="at"/>.</summary>
    public void BoxAroundX(Vector3 size, Vector3 at, float degrees, Color tint, bool polished = false) =>
        Layer(polished).Add(new(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at) * Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f), tint));

    /// <summary>A round bar from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, Color tint, bool polished = false, int segments = 10)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-6f) return;
        var m = Matrix4x4.CreateFromQuaternion(FromUp(d / length)) * Matrix4x4.CreateTranslation((a + b) / 2f);
        Layer(polished).Add(new(MeshBuilder.Cylinder(radius, length, segments), m, tint));
    }

    /// <summary>A disc or drum whose axis runs along x, centred on <paramref name="at"/>.</summary>
    public void DiscX(float radius, float width, Vector3 at, Color tint, bool polished = false, int segments = 28) =>
        Tube(at - new Vector3(width / 2f, 0f, 0f), at + new Vector3(width / 2f, 0f, 0f), radius, tint, polished, segments);

    /// <summary>A disc or drum whose axis runs along z, centred on <paramref name="at"/>.</summary>
    public void DiscZ(float radius, float depth, Vector3 at, Color tint, bool polished = false, int segments = 16) =>
        Tube(at - new Vector3(0f, 0f, depth / 2f), at + new Vector3(0f, 0f, depth / 2f), radius, tint, polished, segments);

    public void Ball(float radius, Vector3 at, Color tint, bool polished = false) =>
        Layer(polished).Add(new(MeshBuilder.Sphere(radius, 12, 8), Matrix4x4.CreateTranslation(at), tint));

    /// <summary>The finished meshes, painted layer first; empty layers are left out.</summary>
    public (Mesh mesh, Material material)[] Build(string name)
    {
        var layers = new List<(Mesh, Material)>(2);
        if (matte.Count > 0) layers.Add((MeshBuilder.Combine(matte.ToArray(), name), Painted));
        if (shiny.Count > 0) layers.Add((MeshBuilder.Combine(shiny.ToArray(), name + " metal"), Polished));
        return layers.ToArray();
    }

    /// <summary>
    /// A template whose meshes are made on first use and shared by every copy; <paramref name="dress"/>
    /// adds the root's components.
    /// </summary>
    public static Template Template(string name, Action<PartShapes> shape, Action<SceneObject>? dress = null)
    {
        var meshes = new Lazy<(Mesh mesh, Material material)[]>(() =>
        {
            var s = new PartShapes();
            shape(s);
            return s.Build(name);
        });
        return new Template(name, root =>
        {
            foreach (var (mesh, material) in meshes.Value)
            {
                var o = new SceneObject(mesh.Name, root);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.Material = material;
            }
            dress?.Invoke(root);
        });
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
