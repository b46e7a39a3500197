using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// Lays tyre marks on the ground as strips of quads. Each wheel keeps the index the last call
/// returned and passes it back, so that the next segment joins the previous one; -1 starts a
/// new strip. Segments live in a ring of <see cref="MaxMarks"/>: when it is full the oldest
/// disappear. All of them are one dynamic mesh, drawn in one call.
/// </summary>
public sealed class SkidMarks : Component
{
    private struct Section
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Left;
        public Vector3 Right;
        public float Intensity;
        public int LastIndex;
        public bool Valid;
    }

    private Section[] sections = [];
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private Vector3[] normals = [];
    private int next;
    private int maxMarks = 1024;

    public SkidMarks()
    {
        Material = new Material(new Color(0.08f, 0.07f, 0.06f, 0.85f), "Skid marks") { Transparent = true, DoubleSided = true, Specular = 0f };
        Allocate();
    }

    /// <summary>Segments kept before the oldest are reused; setting it clears the marks.</summary>
    public int MaxMarks
    {
        get => maxMarks;
        set
        {
            int n = Math.Max(2, value);
            if (n == maxMarks) return;
            maxMarks = n;
            Allocate();
        }
    }

    public float MarkWidth { get; set; } = 0.35f;

    /// <summary>How far above the ground marks float, so they never flicker into it.</summary>
    public float GroundOffset { get; set; } = 0.02f;

    /// <summary>A wheel must move this far before a new segment is laid.</summary>
    public float MinDistance { get; set; } = 0.1f;

    public Material Material { get; set; }

    /// <summary>All segments; unused ones are collapsed to nothing.</summary>
    public Mesh Mesh { get; private set; } = null!;

    /// <summary>Segments that currently draw a quad.</summary>
    public int SegmentCount { get; private set; }

    /// <summary>
    /// Adds a mark at a contact point and returns its index, to pass back as
    /// <paramref name="lastIndex"/> next time (-1 starts a new strip). Intensity 0..1 is the
    /// opacity; a negative intensity lays nothing and returns -1.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity < 0f) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        bool joins = (uint)lastIndex < (uint)maxMarks && sections[lastIndex].Valid;
        if (joins && Vector3.DistanceSquared(sections[lastIndex].Position, position + normal * GroundOffset) < MinDistance * MinDistance)
            return lastIndex;

        int index = next;
        next = (next + 1) % maxMarks;
        if (sections[index].Valid && sections[index].LastIndex >= 0) SegmentCount--;

        ref var s = ref sections[index];
        s.Position = position + normal * GroundOffset;
        s.Normal = normal;
        s.Intensity = intensity;
        s.LastIndex = joins && lastIndex != index ? lastIndex : -1;
        s.Valid = true;

        int v = index * 4;
        if (s.LastIndex < 0)
        {
            s.Left = s.Right = s.Position;
            vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = s.Position;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = Color.Clear;
        }
        else
        {
            ref var last = ref sections[s.LastIndex];
            var dir = s.Position - last.Position;
            var side = Vector3.Cross(dir, normal);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : Vector3.Zero;
            s.Left = s.Position + side;
            s.Right = s.Position - side;
            // The first section of a strip had no direction to take its edge from until now.
            if (last.LastIndex < 0)
            {
                last.Left = last.Position + side;
                last.Right = last.Position - side;
            }
            vertices[v] = last.Left;
            vertices[v + 1] = last.Right;
            vertices[v + 2] = s.Left;
            vertices[v + 3] = s.Right;
            normals[v] = normals[v + 1] = last.Normal;
            normals[v + 2] = normals[v + 3] = normal;
            colors[v] = colors[v + 1] = new Color(1f, 1f, 1f, last.Intensity);
            colors[v + 2] = colors[v + 3] = new Color(1f, 1f, 1f, intensity);
            SegmentCount++;
        }
        Mesh.MarkModified();
        return index;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear() => Allocate();

    /// <summary>The four corners of a segment: the previous section's left and right, then this one's.</summary>
    public ReadOnlySpan<Vector3> SegmentCorners(int index) => vertices.AsSpan(index * 4, 4);

    private void Allocate()
    {
        sections = new Section[maxMarks];
        vertices = new Vector3[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        var uvs = new Vector2[maxMarks * 4];
        var indices = new int[maxMarks * 6];
        for (int i = 0; i < maxMarks; i++)
        {
            int v = i * 4;
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = Vector3.UnitY;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(1, 0);
            uvs[v + 2] = new Vector2(0, 1);
            uvs[v + 3] = new Vector2(1, 1);
            int t = i * 6;
            indices[t] = v; indices[t + 1] = v + 2; indices[t + 2] = v + 1;
            indices[t + 3] = v + 2; indices[t + 4] = v + 3; indices[t + 5] = v + 1;
        }
        next = 0;
        SegmentCount = 0;
        Mesh = new Mesh("Skid marks") { Vertices = vertices, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices };
        Mesh.MarkDynamic();
    }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
