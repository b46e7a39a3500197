namespace Truckline.Engine.Rendering;

/// <summary>Screen effects for the camera on the same object.</summary>
public sealed class PostEffects : Component
{
    private float chromaticAberration;

    /// <summary>0 for none, 1 for a strong red and blue fringe toward the edges of the picture.</summary>
    public float ChromaticAberration
    {
        get => chromaticAberration;
        set => chromaticAberration = Mathf.Clamp01(value);
    }

    public bool Bloom { get; set; }

    /// <summary>Brightness above which a pixel starts to glow, 0..1.</summary>
    public float BloomThreshold { get; set; } = 0.75f;

    public float BloomIntensity { get; set; } = 0.8f;

    /// <summary>Whether anything here changes the picture.</summary>
    public bool IsActive => IsActiveAndEnabled && (Bloom && BloomIntensity > 0f || chromaticAberration > 0f);
}
