/*
 * Compares SkyClip.LowestSkyRow with a brute-force sweep of view rays. Rows run from -1 at the
 * bottom of the view to 1 at the top, and NoSky is the answer when no row can show sky. Basis
 * turns angles into the camera axes that the tests pass in, together with the shared ground
 * rectangle and half-view tangents. The sweep proves that the row is low enough, and the level
 * view that it is not needlessly low.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Raylib.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class SkyClipTests
{
    private static readonly Vector2 Min = new(-100, -100), Max = new(100, 100);
    /// <summary>
    /// Tangents of the half view angles: 0.58 vertically, about 30 degrees, and the same widened by
    /// 16:9 horizontally.
    /// </summary>
    private static readonly Vector2 Tan = new(0.58f * 16f / 9f, 0.58f);

    private static (Vector3 Right, Vector3 Up, Vector3 Forward) Basis(float pitch, float yaw, float roll)
    {
        // A positive pitch turns +Z towards -Y, which is why looking down is positive.
        var q = Quaternion.CreateFromYawPitchRoll(yaw * Quat.Deg2Rad, pitch * Quat.Deg2Rad, roll * Quat.Deg2Rad);
        return (Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    // pitch (down is positive), yaw, roll, eye x, eye height, far
    [InlineData(0f, 0f, 0f, 0f, 2f, 1000f)]
    [InlineData(20f, 30f, 0f, 40f, 1f, 30f)]
    [InlineData(-10f, 200f, 12f, -80f, 6f, 300f)]
    [InlineData(35f, 90f, -25f, 95f, 0.5f, 1000f)]
    [InlineData(70f, 0f, 0f, 0f, 3f, 1000f)]
    public void No_ray_that_can_pass_over_the_ground_lies_below_the_row_given(float pitch, float yaw, float roll, float x, float height, float far)
    {
        var (right, up, forward) = Basis(pitch, yaw, roll);
        var eye = new Vector3(x, height, 10f);
        float row = SkyClip.LowestSkyRow(eye, right, up, forward, Tan, far, Min, Max, 0f);

        // The ray that just reaches height 0 at the nearest side (or the far plane) has this elevation.
        float d = MathF.Min(MathF.Min(eye.X - Min.X, Max.X - eye.X), MathF.Min(eye.Z - Min.Y, Max.Y - eye.Z));
        // For the second row the nearest side is 60 away but the far plane only 30, so the limit
        // is -atan(1 / 30), about -1.9 degrees.
        float limit = -MathF.Atan2(height, MathF.Min(d, far));
        int sky = 0;
        for (int i = 0; i <= 64; i++)
            for (int j = 0; j <= 64; j++)
            {
                // 65 steps each way cover -1 to 1 with both edges included, so the corner rays,
                // where roll and width matter most, are tested too.
                float nx = -1f + i / 32f, ny = -1f + j / 32f;
                var ray = Vector3.Normalize(forward + right * (nx * Tan.X) + up * (ny * Tan.Y));
                if (MathF.Asin(ray.Y) < limit) continue;
                sky++;
                Assert.True(ny >= row, $"a ray at ({nx}, {ny}) can pass over the ground but lies below row {row}");
            }
        // The 70 degree row comes here: even its top corners look about 29 degrees down, so no ray
        // counts as sky.
        if (sky == 0) Assert.Equal(SkyClip.NoSky, row);
        else Assert.InRange(row, -1f, 1f);
    }

    [Fact]
    public void A_level_view_keeps_the_sky_above_the_horizon_and_a_view_straight_down_has_none()
    {
        // At the middle column the limit falls at -0.02 / 0.58 = -0.034. Corner rays are longer by
        // sqrt(1 + 1.03²) = 1.44, which moves it to about -0.05, and the lowest column decides.
        var (right, up, forward) = Basis(0f, 0f, 0f);
        float level = SkyClip.LowestSkyRow(new Vector3(0, 2, 0), right, up, forward, Tan, 1000f, Min, Max, 0f);
        // Two units up and a hundred to the side: the limit is about 1.1 degrees under the horizon.
        Assert.InRange(level, -0.06f, -0.03f);

        (right, up, forward) = Basis(89f, 0f, 0f);
        Assert.Equal(SkyClip.NoSky, SkyClip.LowestSkyRow(new Vector3(0, 2, 0), right, up, forward, Tan, 1000f, Min, Max, 0f));
    }

    [Theory]
    [InlineData(150f, 2f)] // outside the rectangle
    [InlineData(0f, -1f)]  // under the ground's lowest point
    public void Where_the_ground_says_nothing_the_whole_view_may_show_sky(float x, float height)
    {
        // At 60 degrees down an eye over the ground would see no sky, so -1 can only come from the
        // fallback.
        var (right, up, forward) = Basis(60f, 0f, 0f);
        Assert.Equal(-1f, SkyClip.LowestSkyRow(new Vector3(x, height, 0), right, up, forward, Tan, 1000f, Min, Max, 0f));
    }
}
