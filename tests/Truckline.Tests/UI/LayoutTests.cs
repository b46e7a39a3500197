/*
 * Checks where anchored UI rects end up in window pixels, on a canvas that is 720 units tall
 * whatever the window size. Each test builds a UiHarness, creates rects through UiFactory, changes
 * anchors, offsets, transform or window size, and compares GetScreenRect with hand-worked numbers
 * through AssertRect. Anchored positions and offsets count y upwards, while screen rects count it
 * downwards from the top, so raising a rect lowers its expected Y.
 */
using System.Numerics;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class LayoutTests
{
    private const float Tolerance = 0.01f;

    /// <summary>Rects in canvas units land at these pixels: the canvas is 720 units tall and as wide as the window's aspect.</summary>
    [Theory]
    [InlineData(1280, 720, "stretch", 10f, 20f, 1240f, 660f)]
    [InlineData(1024, 768, "stretch", 10.6667f, 21.3333f, 981.3333f, 704f)]
    [InlineData(1920, 1080, "stretch", 15f, 30f, 1860f, 990f)]
    [InlineData(1280, 720, "topRight", 1060f, 20f, 200f, 100f)]
    [InlineData(1024, 768, "topRight", 789.3333f, 21.3333f, 213.3333f, 106.6667f)]
    [InlineData(1920, 1080, "topRight", 1590f, 30f, 300f, 150f)]
    [InlineData(1280, 720, "bottomLeft", 20f, 650f, 100f, 50f)]
    [InlineData(1024, 768, "bottomLeft", 21.3333f, 693.3333f, 106.6667f, 53.3333f)]
    [InlineData(1920, 1080, "bottomLeft", 30f, 975f, 150f, 75f)]
    [InlineData(1280, 720, "centre", 540f, 310f, 200f, 100f)]
    [InlineData(1024, 768, "centre", 405.3333f, 330.6667f, 213.3333f, 106.6667f)]
    [InlineData(1920, 1080, "centre", 810f, 465f, 300f, 150f)]
    public void Anchored_rects_land_on_the_expected_pixels(int width, int height, string which, float x, float y, float w, float h)
    {
        using var ui = new UiHarness(width, height);
        ui.Host.Step();
        // The "centre" case has no branch below, so it tests the anchors and pivot CreateRect
        // gives: 200 by 100 in a 1280 by 720 canvas starts at 640 - 100 = 540 and 360 - 50 = 310.
        var rt = UiFactory.CreateRect(ui.Root, which, new Vector2(200f, 100f));
        switch (which)
        {
            case "stretch":
                // At 1024 by 768 one unit is 768 / 720 = 1.0667 pixels and the canvas is 960 units
                // wide, so the width is (960 - 10 - 30) * 1.0667 = 981.33.
                rt.StretchToParent(left: 10f, top: 20f, right: 30f, bottom: 40f);
                break;
            case "topRight":
                rt.SetAnchors(Vector2.One, Vector2.One);
                rt.Pivot = Vector2.One;
                rt.AnchoredPosition = new Vector2(-20f, -20f);
                break;
            case "bottomLeft":
                rt.SetAnchors(Vector2.Zero, Vector2.Zero);
                rt.Pivot = Vector2.Zero;
                rt.AnchoredPosition = new Vector2(20f, 20f);
                rt.SizeDelta = new Vector2(100f, 50f);
                break;
        }
        AssertRect(new Rect(x, y, w, h), rt.GetScreenRect());
    }

    [Fact]
    public void Layout_follows_a_resized_window_and_a_moved_parent()
    {
        using var ui = new UiHarness();
        var parent = UiFactory.CreateRect(ui.Root, "parent", new Vector2(400f, 200f));
        var child = UiFactory.CreateRect(parent.SceneObject, "child", Vector2.Zero);
        child.StretchToParent(10f, 10f, 10f, 10f);
        // The parent spans 440 to 840 across and 260 to 460 down, and the child sits 10 inside
        // each edge.
        AssertRect(new Rect(450f, 270f, 380f, 180f), child.GetScreenRect());

        parent.AnchoredPosition = new Vector2(100f, 50f);
        AssertRect(new Rect(550f, 220f, 380f, 180f), child.GetScreenRect());

        ui.Resize(1920, 1080);
        ui.Host.Step();
        Assert.Equal(new Vector2(1280f, 720f), ui.Canvas.Size);
        // A height of 1080 pixels makes the scale 1.5, so 550 becomes 825 and 220 becomes 330.
        AssertRect(new Rect(825f, 330f, 570f, 270f), child.GetScreenRect());
    }

    [Fact]
    public void Transform_scale_and_z_rotation_turn_the_rect_about_its_pivot()
    {
        using var ui = new UiHarness();
        var rt = UiFactory.CreateRect(ui.Root, "bar", new Vector2(100f, 100f));
        rt.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        AssertRect(new Rect(540f, 310f, 200f, 100f), rt.GetScreenRect());

        rt.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        AssertRect(new Rect(590f, 260f, 100f, 200f), rt.GetScreenRect());
        Assert.True(rt.ContainsScreenPoint(new Vector2(640f, 270f)));
        // This point lay inside the wide rect before the turn, so it fails if the hit test ignores
        // rotation.
        Assert.False(rt.ContainsScreenPoint(new Vector2(730f, 360f)));

        // Counter-clockwise on screen: local +x now points up, so the bottom-left corner swings to the bottom-right.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        // From the pivot the corner is (-100, -50) after scaling; a quarter turn makes it (50,
        // -100), which is 50 right and 100 down on screen.
        Assert.Equal(640f + 50f, c[0].X, 2);
        Assert.Equal(360f + 100f, c[0].Y, 2);
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        using var ui = new UiHarness();
        var rt = UiFactory.CreateRect(ui.Root, "r", new Vector2(100f, 40f));
        rt.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        // An off-centre pivot exposes a setter that moves the opposite edge, since both offsets
        // are set one after the other and then read back.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(30f, 10f);
        rt.OffsetMax = new Vector2(-50f, 70f);
        Assert.Equal(new Vector2(30f, 10f), rt.OffsetMin);
        Assert.Equal(new Vector2(-50f, 70f), rt.OffsetMax);
        AssertRect(new Rect(30f, 650f, 1200f, 60f), rt.GetScreenRect());
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
