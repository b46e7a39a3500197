using System.Numerics;

namespace Truckline.Engine.UI;

/// <summary>
/// The root of a UI tree. Its layout space is the 1280 x 720 reference scaled to the window's
/// height: a canvas unit is <see cref="ScaleFactor"/> pixels, the canvas is always 720 units
/// tall and as wide as the window's aspect makes it. Canvases draw and take pointer hits in
/// <see cref="SortOrder"/> order, higher on top; equal orders keep the order they were enabled in.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private int sortOrder;
    private int overrideWidth, overrideHeight;
    private int lastWidth = -1, lastHeight = -1;
    private int revision;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            World.TryGetSystem<EventSystem>()?.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Window size in pixels the canvas lays out for: the frame's input, or the size being drawn.</summary>
    public int PixelWidth => overrideWidth > 0 ? overrideWidth : Math.Max(1, World.Input.ScreenWidth);
    public int PixelHeight => overrideHeight > 0 ? overrideHeight : Math.Max(1, World.Input.ScreenHeight);

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => PixelHeight / ReferenceHeight;

    /// <summary>Size of the canvas in canvas units; the height is always 720.</summary>
    public Vector2 Size => SizeFor(PixelWidth, PixelHeight);

    /// <summary>False for a canvas nested under another one: the outer canvas draws it as part of its tree.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Window pixels (y down) to canvas units (y down from the top-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    internal static Vector2 SizeFor(int pixelWidth, int pixelHeight)
    {
        float scale = Math.Max(1, pixelHeight) / ReferenceHeight;
        return new Vector2(Math.Max(1, pixelWidth) / scale, ReferenceHeight);
    }

    /// <summary>Grows whenever the pixel size changes, so cached layouts below know to refresh.</summary>
    internal int Revision
    {
        get
        {
            int w = PixelWidth, h = PixelHeight;
            if (w != lastWidth || h != lastHeight)
            {
                lastWidth = w;
                lastHeight = h;
                revision++;
            }
            return revision;
        }
    }

    /// <summary>Lays out for a size other than the frame's input while a backend draws.</summary>
    internal void OverrideScreenSize(int width, int height)
    {
        overrideWidth = width;
        overrideHeight = height;
    }

    protected internal override void OnEnable() => World.GetSystem<EventSystem>().AddCanvas(this);

    protected internal override void OnDisable() => World.TryGetSystem<EventSystem>()?.RemoveCanvas(this);
}
