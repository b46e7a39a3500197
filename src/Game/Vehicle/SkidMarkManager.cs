using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The scene's skid-mark manager: the engine's mark strips, scaled for trucks a few tenths of a
/// unit long, with a width per call so that every truck lays marks as wide as its tyres.
/// </summary>
public sealed class SkidMarkManager : Component
{
    public SkidMarks? marks;

    protected override void Awake()
    {
        marks = GetComponent<SkidMarks>() ?? SceneObject.AddComponent<SkidMarks>();
        marks.GroundOffset = 0.003f;
        marks.MinDistance = 0.03f;
        marks.MarkWidth = 0.03f;
    }

    /// <summary>Adds a mark and returns its index, to pass back as <paramref name="lastIndex"/> next time; -1 starts a new strip.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex, float width)
    {
        if (marks == null) return -1;
        // The engine takes the width of a segment when it lays it, so each wheel's own width holds for its marks.
        marks.MarkWidth = width;
        return marks.AddSkidMark(position, normal, intensity, lastIndex);
    }
}
