using System.Numerics;
using Truckline.Content.Parts;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Garage;

public sealed class WheelModelTests
{
    [Fact]
    public void Every_wheel_casts_one_small_drum_inside_its_outline_and_has_a_plainer_far_version()
    {
        using var host = new HeadlessHost();
        foreach (var template in PartModels.Wheels)
        {
            var wheel = template.Instantiate();
            var renderers = wheel.GetComponentsInChildren<MeshRenderer>();
            var casters = renderers.Where(r => r.CastShadows).ToArray();
            var caster = Assert.Single(casters);
            var standIn = Assert.IsType<Mesh>(caster.ShadowMesh);
            // The lower bound of 1 rules out an empty mesh, which would cast nothing.
            Assert.InRange(standIn.TriangleCount, 1, caster.Mesh!.TriangleCount / 5);
            // The drum stays within the tyre's box, and fills most of it.
            var outline = caster.Mesh.Bounds;
            var drum = standIn.Bounds;
            Assert.True(Contains(outline, drum, 0.02f), $"{template.Name}: the stand-in {drum} leaves the wheel's box {outline}");
            Assert.True(drum.Extents.Y > outline.Extents.Y * 0.9f, $"{template.Name}: the stand-in is too small to stand for the tyre");

            foreach (var r in renderers)
            {
                Assert.True(r.FarApparentSize > 0f, $"{template.Name}: {r.SceneObject.Name} has no far version");
                // A renderer may go without a far mesh as long as its far size is set; the check
                // after the loop asks for at least one per wheel.
                if (r.FarMesh != null) Assert.True(r.FarMesh.TriangleCount < r.Mesh!.TriangleCount / 3, $"{template.Name}: the far {r.SceneObject.Name} is barely plainer");
            }
            Assert.Contains(renderers, r => r.FarMesh != null);
            SceneObject.Destroy(wheel);
        }
    }

    /// <summary>
    /// The componentwise minimum equals the widened corner only if the inner box passes it on no
    /// axis. With an outer minimum of -1 and a slack of 0.02, -1.01 passes and -1.03 fails.
    /// </summary>
    private static bool Contains(Bounds outer, Bounds inner, float slack) =>
        Vector3.Min(inner.Min, outer.Min - new Vector3(slack)) == outer.Min - new Vector3(slack)
        && Vector3.Max(inner.Max, outer.Max + new Vector3(slack)) == outer.Max + new Vector3(slack);
}
