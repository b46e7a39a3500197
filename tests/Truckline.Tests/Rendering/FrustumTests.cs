using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class FrustumTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>Planes of a camera at the origin looking along +z, 60 degrees tall, 16:9, 0.1 to 40.</summary>
    private Vector4[] Planes()
    {
        var o = new SceneObject(host.World, "Camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var planes = new Vector4[6];
        Frustum.ExtractPlanes(GlView.View(camera) * GlView.Perspective(60f, 16f / 9f, 0.1f, 40f), planes);
        return planes;
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]    // behind
    [InlineData(0f, 0f, -5f, 5.5f, true)]   // behind, but big enough to reach past the camera
    [InlineData(0f, 0f, 45f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 40.5f, 1f, true)]   // straddles the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]   // far off to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]  // far off to the left
    [InlineData(10.5f, 0f, 10f, 1f, true)]  // just past the right edge (10.3 from the axis there), touching it
    [InlineData(0f, 12f, 10f, 1f, false)]   // above
    public void Sphere_test_keeps_what_the_view_can_show(float x, float y, float z, float radius, bool inside)
    {
        Assert.Equal(inside, Frustum.SphereMayBeInside(Planes(), new Vector3(x, y, z), radius));
    }

    [Theory]
    // A caster behind the camera: a sun shining forward throws its shadow into the view, one shining back does not.
    [InlineData(0f, 3f, -10f, 0f, -0.5f, 0.87f, true)]
    [InlineData(0f, 3f, -10f, 0f, -0.5f, -0.87f, false)]
    // Off to the right: a sun shining left brings the shadow in, one shining right takes it away.
    [InlineData(40f, 3f, 15f, -0.7f, -0.7f, 0f, true)]
    [InlineData(40f, 3f, 15f, 0.7f, -0.7f, 0f, false)]
    // Below the view (under the ground): a shadow always travels down, never up into it.
    [InlineData(0f, -30f, 10f, 0f, -1f, 0f, false)]
    // In view: kept whatever the sun does.
    [InlineData(0f, 0f, 10f, 0f, 1f, 0f, true)]
    public void Swept_sphere_follows_the_shadow_along_the_sun(float x, float y, float z, float dx, float dy, float dz, bool reaches)
    {
        var direction = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.Equal(reaches, Frustum.SweptSphereMayEnter(Planes(), new Vector3(x, y, z), 1f, direction));
    }

    public void Dispose() => host.Dispose();
}
