using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its transform's forward axis. The renderer
/// uses the first enabled one (or RenderSettings.Sun when set).
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Casts shadows, on quality levels that draw them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How dark a shadow is, 0 (none) to 1 (only ambient light left).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
