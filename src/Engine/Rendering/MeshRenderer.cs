namespace Truckline.Engine.Rendering;

/// <summary>Draws a mesh with a material at its transform's LocalToWorldMatrix.</summary>
public sealed class MeshRenderer : Component
{
    private Bounds worldBounds;
    private int boundsTransformVersion = -1;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;

    public Mesh? Mesh { get; set; }

    /// <summary>Null draws plain white.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// A simpler mesh drawn into the shadow map in this one's place, at the same pose; null casts
    /// the mesh itself. It should fill the mesh's outline as the sun sees it: a wheel's shadow
    /// needs the round tyre, not its lugs and bolts, and every triangle of the shadow pass costs
    /// as much as a visible one.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>
    /// How small the renderer may look before <see cref="FarMesh"/> is drawn in its place: the
    /// radius of its bounds over their distance from the camera. Zero, the default, always draws
    /// <see cref="Mesh"/>.
    /// </summary>
    public float FarApparentSize { get; set; }

    /// <summary>
    /// The simpler mesh drawn when the renderer looks smaller than <see cref="FarApparentSize"/>;
    /// null draws nothing then, for details too small to see from there. Culling and shadows
    /// still go by <see cref="Mesh"/>.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The mesh to draw for a camera <paramref name="distance"/> from the bounds' centre, or null for none.</summary>
    public Mesh? MeshAt(float distance, float radius) =>
        FarApparentSize > 0f && radius < FarApparentSize * distance ? FarMesh : Mesh;

    /// <summary>The mesh's box in world space, as the culling sees it.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, default);
            var t = Transform;
            if (boundsMesh != mesh || boundsMeshVersion != mesh.Version || boundsTransformVersion != t.Version)
            {
                worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
                boundsTransformVersion = t.Version;
            }
            return worldBounds;
        }
    }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
