using System.Numerics;

namespace Truckline.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, authored as in Unity: anchors and
/// pivot are fractions of the parent with (0, 0) at its bottom-left and (1, 1) at its top-right,
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor point with y up, and
/// <see cref="SizeDelta"/> is the size beyond the anchors' span. Scale and z rotation come from
/// the object's Transform (LocalScale, LocalRotation), so scale and rotation tweens animate UI;
/// its LocalPosition is not used. Everything this type reports is in canvas units or window
/// pixels with y down from the top-left corner, like <see cref="Rect"/> and the mouse.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private int version;

    private int cachedVersion = -1;
    private int cachedTransformVersion = -1;
    private int cachedParentStamp = -1;
    private object? cachedParent;
    private int stamp;
    private Canvas? canvas;
    private Vector2 canvasSize;
    private Vector2 size;
    private Matrix3x2 pivotToCanvas = Matrix3x2.Identity;
    private Matrix3x2 rectToCanvas = Matrix3x2.Identity;
    private Matrix3x2 canvasToRect = Matrix3x2.Identity;
    private bool invertible = true;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; version++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; version++; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; version++; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; version++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; version++; } }

    /// <summary>Lower-left corner relative to the lower-left anchor, in canvas units (y up).</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var shift = value - OffsetMin;
            sizeDelta -= shift;
            anchoredPosition += shift * (Vector2.One - pivot);
            version++;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in canvas units (y up).</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var shift = value - OffsetMax;
            sizeDelta += shift;
            anchoredPosition += shift * pivot;
            version++;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        version++;
    }

    /// <summary>Fills the parent, keeping the given margins (canvas units) inside each edge.</summary>
    public void StretchToParent(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2(left * (1f - pivot.X) - right * pivot.X, bottom * (1f - pivot.Y) - top * pivot.Y);
        version++;
    }

    /// <summary>The rectangle's size in canvas units, before this object's scale.</summary>
    public Vector2 Size { get { Refresh(); return size; } }

    /// <summary>The canvas this object lays out in, or null outside any canvas.</summary>
    public Canvas? Canvas { get { Refresh(); return canvas; } }

    /// <summary>Pixels per canvas unit of the canvas above, or the reference scale outside one.</summary>
    public float CanvasScale
    {
        get
        {
            var c = Canvas;
            return c != null ? c.ScaleFactor : Math.Max(1, World.Input.ScreenHeight) / Canvas.ReferenceHeight;
        }
    }

    /// <summary>
    /// From the rectangle's own frame (origin at its top-left corner, x right, y down, canvas
    /// units before scale) to canvas units (origin at the canvas's top-left, y down).
    /// </summary>
    public Matrix3x2 RectToCanvasMatrix { get { Refresh(); return rectToCanvas; } }

    /// <summary>From the rectangle's own frame to window pixels.</summary>
    public Matrix3x2 RectToScreenMatrix
    {
        get
        {
            var m = RectToCanvasMatrix;
            return m * Matrix3x2.CreateScale(CanvasScale);
        }
    }

    /// <summary>The four corners in canvas units (y down): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners need a span of at least four", nameof(corners));
        var m = RectToCanvasMatrix;
        var s = size;
        corners[0] = Vector2.Transform(new Vector2(0f, s.Y), m);
        corners[1] = Vector2.Transform(Vector2.Zero, m);
        corners[2] = Vector2.Transform(new Vector2(s.X, 0f), m);
        corners[3] = Vector2.Transform(s, m);
    }

    /// <summary>The four corners in window pixels, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetWorldCorners(corners);
        float k = CanvasScale;
        for (int i = 0; i < 4; i++) corners[i] *= k;
    }

    /// <summary>The axis-aligned bounds in canvas units (y down).</summary>
    public Rect GetCanvasRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        return Bounds(c);
    }

    /// <summary>The axis-aligned bounds in window pixels (y down).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return Bounds(c);
    }

    /// <summary>Window pixels to the rectangle's own frame (origin top-left, y down, canvas units); false when the rect is degenerate.</summary>
    public bool ScreenToRect(Vector2 pixel, out Vector2 local)
    {
        Refresh();
        if (!invertible) { local = default; return false; }
        local = Vector2.Transform(pixel / CanvasScale, canvasToRect);
        return true;
    }

    /// <summary>Window pixels to fractions of the rectangle, (0, 0) at its bottom-left and (1, 1) at its top-right.</summary>
    public Vector2 ScreenToNormalized(Vector2 pixel)
    {
        if (!ScreenToRect(pixel, out var local)) return Vector2.Zero;
        var s = size;
        return new Vector2(s.X != 0f ? local.X / s.X : 0f, s.Y != 0f ? 1f - local.Y / s.Y : 0f);
    }

    /// <summary>Whether a window pixel falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        if (!ScreenToRect(pixel, out var p)) return false;
        var s = size;
        return p.X >= 0f && p.Y >= 0f && p.X < s.X && p.Y < s.Y;
    }

    /// <summary>Recomputes the cached layout when this rect, its transform, its parent or the canvas size changed.</summary>
    internal void Refresh()
    {
        var parentObject = Transform.Parent?.SceneObject;
        var parentRect = parentObject?.GetComponent<RectTransform>();
        Canvas? ownCanvas = parentRect == null ? GetComponent<Canvas>() : null;
        Canvas? c;
        int parentStamp;
        object? parentKey;
        if (parentRect != null)
        {
            parentRect.Refresh();
            c = parentRect.canvas;
            parentStamp = parentRect.stamp;
            parentKey = parentRect;
        }
        else
        {
            c = ownCanvas ?? parentObject?.GetComponentInParent<Canvas>();
            parentStamp = c?.Revision ?? -1;
            parentKey = c;
        }
        // Outside any canvas there is no revision to watch for size changes, so always recompute.
        if (c != null && cachedVersion == version && cachedTransformVersion == Transform.Version && cachedParentStamp == parentStamp
            && ReferenceEquals(cachedParent, parentKey))
            return;

        cachedVersion = version;
        cachedTransformVersion = Transform.Version;
        cachedParentStamp = parentStamp;
        cachedParent = parentKey;
        canvas = c;

        Vector2 parentSize, parentMin;
        Matrix3x2 parentFrame;
        if (parentRect != null)
        {
            canvasSize = parentRect.canvasSize;
            parentSize = parentRect.size;
            parentMin = -parentRect.pivot * parentSize;
            parentFrame = parentRect.pivotToCanvas;
        }
        else
        {
            canvasSize = c?.Size ?? Canvas.SizeFor(World.Input.ScreenWidth, World.Input.ScreenHeight);
            parentSize = canvasSize;
            parentMin = Vector2.Zero;
            parentFrame = Matrix3x2.Identity;
        }

        if (ownCanvas != null)
        {
            // A root canvas's rect is the whole canvas, whatever its own fields say.
            size = canvasSize;
            pivotToCanvas = Matrix3x2.CreateTranslation(pivot * size);
        }
        else
        {
            var aMin = parentMin + anchorMin * parentSize;
            var aMax = parentMin + anchorMax * parentSize;
            size = aMax - aMin + sizeDelta;
            var pivotPosition = aMin + (aMax - aMin) * pivot + anchoredPosition;
            var s = Transform.LocalScale;
            pivotToCanvas = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZAngle(Transform.LocalRotation))
                * Matrix3x2.CreateTranslation(pivotPosition) * parentFrame;
        }

        var ownFlip = new Matrix3x2(1f, 0f, 0f, -1f, -pivot.X * size.X, (1f - pivot.Y) * size.Y);
        var canvasFlip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, canvasSize.Y);
        rectToCanvas = ownFlip * pivotToCanvas * canvasFlip;
        invertible = Matrix3x2.Invert(rectToCanvas, out canvasToRect);
        stamp++;
    }

    /// <summary>The in-plane turn of a rotation, counter-clockwise positive as seen on the screen.</summary>
    private static float ZAngle(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float minX = c[0].X, maxX = c[0].X, minY = c[0].Y, maxY = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, c[i].X); maxX = MathF.Max(maxX, c[i].X);
            minY = MathF.Min(minY, c[i].Y); maxY = MathF.Max(maxY, c[i].Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
