using System.Runtime.InteropServices;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// Native staging memory reused by every upload, grown but never shrunk, so that a mesh
/// changing every frame (skid marks) costs no garbage.
/// </summary>
internal sealed unsafe class ScratchBuffers : IDisposable
{
    public struct RemapEntry
    {
        public int Pass;
        public int Index;
    }

    private GpuMesh.Vertex* vertices;
    private int vertexCapacity;
    private ushort* indices;
    private int indexCapacity;
    private RemapEntry* remap;
    private int remapCapacity;

    public GpuMesh.Vertex* Vertices(int n) => Grow(ref vertices, ref vertexCapacity, n);
    public ushort* Indices(int n) => Grow(ref indices, ref indexCapacity, n);

    /// <summary>Cleared remapping table of n entries.</summary>
    public RemapEntry* Remap(int n)
    {
        var p = Grow(ref remap, ref remapCapacity, n);
        NativeMemory.Clear(p, (nuint)(n * sizeof(RemapEntry)));
        return p;
    }

    private static T* Grow<T>(ref T* p, ref int capacity, int n) where T : unmanaged
    {
        if (n <= capacity) return p;
        int next = Math.Max(n, capacity * 2);
        p = (T*)NativeMemory.Realloc(p, (nuint)(next * sizeof(T)));
        capacity = next;
        return p;
    }

    public void Dispose()
    {
        NativeMemory.Free(vertices);
        NativeMemory.Free(indices);
        NativeMemory.Free(remap);
        vertices = null;
        indices = null;
        remap = null;
        vertexCapacity = indexCapacity = remapCapacity = 0;
    }
}
