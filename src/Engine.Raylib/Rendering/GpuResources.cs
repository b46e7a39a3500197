using Raylib_cs;
using Truckline.Engine.Rendering;
using Mesh = Truckline.Engine.Rendering.Mesh;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the meshes and textures the scene uses, made before their first draw (see
/// SceneRenderer's preparation) or at it, and refreshed when their version changes. Copies no
/// renderer holds and nothing has drawn for a while are released, so meshes a level dropped do
/// not pin GPU memory.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class GpuTexture
    {
        public uint Id;
        public int Version = -1;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evictMeshes = new();
    private readonly List<Texture> evictTextures = new();
    private readonly ScratchBuffers scratch = new();
    private int frame;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    private const int EvictEvery = 300;

    public void BeginFrame()
    {
        frame++;
        if (frame % EvictEvery == 0) Evict();
    }

    /// <summary>Whether the coming BeginFrame looks for copies to release: the caller marks what the scene still holds first.</summary>
    public bool EvictsNextFrame => (frame + 1) % EvictEvery == 0;

    /// <summary>
    /// Marks a mesh's copy as still wanted without drawing it, so that scenery out of sight for
    /// a while (the far side of the track) is not released and uploaded again when it returns.
    /// </summary>
    public void Keep(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu)) gpu.LastUsedFrame = frame + 1;
    }

    public void Keep(Texture texture)
    {
        if (textures.TryGetValue(texture, out var gpu)) gpu.LastUsedFrame = frame + 1;
    }

    public GpuMesh Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu)) meshes[mesh] = gpu = new GpuMesh();
        gpu.LastUsedFrame = frame;
        gpu.Sync(mesh, scratch);
        return gpu;
    }

    public uint Texture(Texture? texture)
    {
        if (texture == null) return Rlgl.GetTextureIdDefault();
        if (!textures.TryGetValue(texture, out var gpu)) textures[texture] = gpu = new GpuTexture();
        gpu.LastUsedFrame = frame;
        if (gpu.Version != texture.Version)
        {
            gpu.Version = texture.Version;
            fixed (byte* p = texture.Pixels)
            {
                if (gpu.Id == 0) gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                else Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            int mips = 1;
            if (texture.Smooth) Rlgl.GenTextureMipmaps(gpu.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, texture.Smooth ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, texture.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            int wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        }
        return gpu.Id;
    }

    private void Evict()
    {
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > EvictAfterFrames) evictMeshes.Add(mesh);
        foreach (var mesh in evictMeshes)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
        evictMeshes.Clear();
        foreach (var (texture, gpu) in textures)
            if (frame - gpu.LastUsedFrame > EvictAfterFrames) evictTextures.Add(texture);
        foreach (var texture in evictTextures)
        {
            Rlgl.UnloadTexture(textures[texture].Id);
            textures.Remove(texture);
        }
        evictTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) gpu.Dispose();
        meshes.Clear();
        foreach (var gpu in textures.Values) if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        textures.Clear();
        scratch.Dispose();
    }
}
