using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// Says that the scene's ground covers a rectangle of the world (x and z) without a hole and
/// nowhere lies below <see cref="Lowest"/>. A view ray from inside that dips below the horizon
/// steeply enough to reach that height before it leaves the rectangle meets the ground first,
/// so the renderer draws the sky only over the part of the view where rays can get past it:
/// on a software rasterizer even a sky that is wholly covered costs a depth test per pixel.
/// Applies to the cameras that draw this object's layer.
/// </summary>
public sealed class GroundCover : Component
{
    /// <summary>The rectangle's smallest x and z.</summary>
    public Vector2 Min { get; set; }

    /// <summary>The rectangle's largest x and z.</summary>
    public Vector2 Max { get; set; }

    /// <summary>A height the ground nowhere lies below, inside the rectangle.</summary>
    public float Lowest { get; set; }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
