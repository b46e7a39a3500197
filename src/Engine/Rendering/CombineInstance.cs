using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>One piece of a combined mesh: a mesh, where it goes, and a tint for its vertex colours.</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    public CombineInstance(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Color.White) { }

    public CombineInstance(Mesh mesh) : this(mesh, Matrix4x4.Identity, Color.White) { }
}
