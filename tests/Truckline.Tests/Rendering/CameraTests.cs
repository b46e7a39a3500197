/*
 * Checks the camera's projection in both directions, the choice of the main camera, and the effect
 * of quality levels on draw distance. Cameras are built in a headless world with a 1280 by 720
 * screen, where x grows to the right, y grows downward and the third component is depth along the
 * view. Most tests place a point relative to the camera, project it, and compare pixels with
 * values that can be worked out by hand.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    private Camera MakeCamera(Vector3 position, Vector3 euler, string name = "Camera")
    {
        var o = new SceneObject(host.World, name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Euler_nineteen_minus_twenty_five_looks_down_and_to_the_left()
    {
        // Positive pitch turns the view down and negative yaw turns it left: forward comes out
        // near (-0.40, -0.33, 0.86).
        var cam = MakeCamera(Vector3.Zero, new Vector3(19, -25, 0));
        var f = cam.Transform.Forward;
        Assert.True(f.Y < -0.3f, $"forward {f} should point down");
        Assert.True(f.X < -0.3f, $"forward {f} should point left");
        Assert.True(f.Z > 0.5f, $"forward {f} should still point mostly ahead");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(19f, -25f)]
    [InlineData(-10f, 135f)]
    public void Points_right_of_and_above_the_camera_land_right_of_and_above_the_centre(float pitch, float yaw)
    {
        var cam = MakeCamera(new Vector3(3, 2, -5), new Vector3(pitch, yaw, 0));
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 10f;

        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        Assert.Equal(10f, centre.Z, 0.001f);

        var right = cam.WorldToScreenPoint(ahead + t.Right * 2f);
        // The shift in pixels is 360 * (2 / 10) / tan(half the vertical field), which stays above
        // 60 for fields up to about 100 degrees.
        Assert.True(right.X > 700f, $"a point to the right projected to x={right.X}");
        Assert.Equal(360f, right.Y, 0.01f);

        var above = cam.WorldToScreenPoint(ahead + t.Up * 2f);
        Assert.True(above.Y < 300f, $"a point above projected to y={above.Y} (y grows down)");
        Assert.True(cam.WorldToScreenPoint(t.Position - t.Forward * 5f).Z < 0f, "a point behind has negative depth");
    }

    [Fact]
    public void Projection_matches_the_field_of_view()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        // At 45 degrees up with a 90 degree vertical field, a point sits on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 5, 5)).Y, 0.01f);
        // The horizontal scale equals the vertical one: 45 degrees is 360 pixels from the centre
        // on either axis, so x is 1000 and not the right edge at 1280.
        Assert.Equal(640f + 360f, cam.WorldToScreenPoint(new Vector3(5, 0, 5)).X, 0.01f);
    }

    [Theory]
    [InlineData(100f, 50f, 0f, 0f)]
    [InlineData(1200f, 700f, 19f, -25f)]
    [InlineData(640f, 360f, 30f, 200f)]
    public void Screen_point_to_ray_passes_through_the_point_that_projects_there(float sx, float sy, float pitch, float yaw)
    {
        var cam = MakeCamera(new Vector3(1, 4, 2), new Vector3(pitch, yaw, 0));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // The distance is arbitrary, since each point along the ray must project back to the same
        // pixel.
        var p = ray.GetPoint(37f);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, back.X, 0.05f);
        Assert.Equal(sy, back.Y, 0.05f);
        // The third component is depth along the camera's forward axis, not distance along the
        // ray; the two differ away from the screen centre.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 12f));
        Assert.Equal(12f, cam.WorldToScreenPoint(world).Z, 0.001f);
    }

    [Fact]
    public void Split_screen_viewports_map_to_their_half()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The right half covers x from 640 to 1280, so its centre is 960 and its aspect is 640 /
        // 720.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, c.X, 0.01f);
        Assert.Equal(640f / 720f, cam.Aspect, 0.001f);
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera_and_falls_back_to_the_first()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, "first");
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, "tagged");
        Assert.Same(first, Camera.Main);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // The tagged camera is still disabled here, so switching off the first one's object leaves
        // no candidate.
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Quality_levels_trade_draw_distance_and_shadows()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClipPlane = 800f;
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.Names);

        QualitySettings.SetQualityLevel(2);
        // Taken at the highest level as the upper limit for the two lower levels below.
        float high = cam.EffectiveFarClipPlane;
        Assert.True(QualitySettings.Shadows);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.False(QualitySettings.Shadows);
        Assert.True(cam.EffectiveFarClipPlane < high, "low quality must draw less far");
        QualitySettings.SetQualityLevel(1);
        Assert.False(QualitySettings.Shadows);
        // The lower limit is the far plane scaled by the current level's factor, with 0.01 allowed
        // for rounding.
        Assert.InRange(cam.EffectiveFarClipPlane, 800f * QualitySettings.DrawDistance - 0.01f, high);
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(3));
    }

    public void Dispose() => host.Dispose();
}
