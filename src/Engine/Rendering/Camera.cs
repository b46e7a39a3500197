using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// Looks along its transform's forward axis (+z) with +x to the right and +y up. Screen
/// points are in pixels from the top-left corner of the screen, y down, the same as the
/// mouse; viewport points and <see cref="Rect"/> are the same in 0..1 of the screen. The z of
/// a returned point is the distance in front of the camera (negative behind it).
/// A camera with a <see cref="TargetTexture"/> draws into that texture instead, and only when
/// asked to by <see cref="RenderOnce"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>The far plane before the quality level's draw distance scales it.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen drawn into, normalized, from the top left: split screen. A camera with a target texture fills it.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in increasing depth; later ones paint over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Bit per layer of the objects this camera draws, and of the lights that light them. Every
    /// layer but <see cref="Layers.Studio"/> unless set: what is posed for a picture stays out of
    /// the game's views.
    /// </summary>
    public int CullingMask { get; set; } = ~Layers.Mask(Layers.Studio);

    /// <summary>
    /// Draws into this texture instead of the screen: such a camera is never drawn to the screen,
    /// and draws into its texture once per <see cref="RenderOnce"/>, at the texture's size. The
    /// backend reads the picture back into <see cref="Texture.Pixels"/> (rows top first, the
    /// clear colour's alpha kept, so a <see cref="CameraClearFlags.SolidColor"/> clear with a
    /// transparent <see cref="BackgroundColor"/> leaves a transparent background) and calls
    /// <see cref="Texture.Apply"/>. The picture leaves out shadows, fog and post effects.
    /// Without a backend (headless) the texture stays as it was and the request stays pending.
    /// </summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>Set by <see cref="RenderOnce"/>; the backend clears it once the picture is in <see cref="TargetTexture"/>.</summary>
    public bool RenderRequested { get; private set; }

    /// <summary>
    /// Asks for one picture into <see cref="TargetTexture"/> at the next render, while the camera
    /// is enabled. Pictures are drawn on request rather than every frame because each one is
    /// read back from the GPU.
    /// </summary>
    public void RenderOnce() => RenderRequested = true;

    /// <summary>Called by the backend once the requested picture is in the texture.</summary>
    internal void RenderDone() => RenderRequested = false;

    /// <summary>
    /// The first enabled screen camera tagged "MainCamera", else the first enabled screen camera,
    /// else null. Cameras drawing into a texture are never the main camera.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var system = World.Current?.TryGetSystem<RenderSystem>();
            if (system == null) return null;
            var cams = system.Cameras;
            Camera? first = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.TargetTexture != null) continue;
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    private RenderSystem System => World.GetSystem<RenderSystem>();

    /// <summary>The viewport in pixels of the current screen, from the top left; for a camera with a target texture, the whole texture.</summary>
    public Rect PixelRect
    {
        get
        {
            if (TargetTexture is { } t) return new Rect(0f, 0f, t.Width, t.Height);
            var s = System;
            var r = Rect;
            return new Rect(r.X * s.ScreenWidth, r.Y * s.ScreenHeight, r.Width * s.ScreenWidth, r.Height * s.ScreenHeight);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0f ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>
    /// The far plane the current quality level actually draws to. A picture into a target
    /// texture goes to the far plane as set: the draw distance spares the game's views, and a
    /// picture cut short would lose part of what it was framed on.
    /// </summary>
    public float EffectiveFarClipPlane =>
        MathF.Max(NearClipPlane * 2f, TargetTexture != null ? FarClipPlane : FarClipPlane * System.Quality.DrawDistance);

    /// <summary>World to camera space: x right, y up, z forward, unscaled.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>x and y in 0..1 of the viewport (y down), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float tan = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * tan * Aspect);
        float ny = c.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, c.Z);
    }

    /// <summary>Pixels from the top-left corner of the screen, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = PixelRect;
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (screen.X - p.X) / p.Width : 0f, p.Height > 0 ? (screen.Y - p.Y) / p.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (0..1, y down).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (1f - viewport.Y * 2f) * tan, 1f);
        var t = Transform;
        var dir = Vector3.Transform(local, t.Rotation);
        return new Ray(t.Position + dir * NearClipPlane, dir);
    }

    /// <summary>The ray from the near plane through a screen point, such as the mouse position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>The world point at a viewport position and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect * viewport.Z, (1f - viewport.Y * 2f) * tan * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    protected internal override void OnEnable() => System.Add(this);
    protected internal override void OnDisable() => System.Remove(this);
}
