namespace Truckline.Engine.Rendering;

/// <summary>What a camera paints its viewport with before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky gradient of the RenderSettings.</summary>
    Sky,

    /// <summary>The camera's BackgroundColor.</summary>
    SolidColor,

    /// <summary>Keeps the colour of cameras drawn before; only depth is cleared, for overlays.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
