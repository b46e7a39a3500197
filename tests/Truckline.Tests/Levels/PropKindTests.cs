/*
 * Builds the first level with its prop list replaced by one prop of each PropKind, then inspects
 * the scene objects the level builder made from it. One test compares the near mesh with the far
 * mesh and checks the distance at which the renderer swaps them; the other compares the mesh with
 * the ground, its shadow copy and its collider. Both call BuildEveryKind first and then look
 * objects up by name: the drawn meshes sit under "Scenery meshes" as the kind and a space, the
 * colliders under "Scenery" by the kind alone. A new enum value is picked up through
 * Enum.GetValues and must fit the lists of exceptions in both tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Truckline.Content.Levels;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Levels;

/// <summary>Every kind of scenery a level file can name is drawn standing on the ground, and a truck hits what it sees.</summary>
public sealed class PropKindTests
{
    /// <summary>One of every kind of prop, inside the first level's loop, on the slope of its central hill, well away from the road.</summary>
    private static void BuildEveryKind(HeadlessHost host, PropKind[] kinds)
    {
        // Only the props are swapped in the parsed tree, so the terrain and the road stay those of
        // the real level.
        var root = JsonNode.Parse(LevelLibrary.Text(1))!.AsObject();
        var props = new JsonArray();
        // Kinds stand 3.5 apart along the first axis and alternate between two rows: k = 0 is at
        // (-26, -3), k = 1 at (-22.5, 4), k = 2 at (-19, -3).
        for (int k = 0; k < kinds.Length; k++)
            props.Add(new JsonObject { ["kind"] = kinds[k].ToString().ToLowerInvariant(), ["at"] = new JsonArray(new JsonArray(-26 + 3.5 * k, k % 2 == 0 ? -3 : 4)), ["scale"] = 1 });
        // Replaces the level's own props rather than adding to them, because the tests use Single
        // and would fail on a second prop of the same kind.
        root["props"] = props;
        LevelBuilder.Build(host.World, LevelReader.Parse("props.json", root.ToJsonString()));
    }

    [Fact]
    public void Every_prop_kind_shows_a_plainer_far_look_of_the_same_size_once_the_camera_is_past_its_reach()
    {
        var kinds = Enum.GetValues<PropKind>();
        using var host = new HeadlessHost();
        BuildEveryKind(host, kinds);
        foreach (var kind in kinds)
        {
            // The space after the kind stops one kind from matching another whose name merely
            // starts the same way. Single also fails when a kind has no drawn mesh or several.
            var drawn = SceneObject.Find("Scenery meshes")!.Transform.Children.Single(c => c.Name.StartsWith(kind + " ", StringComparison.Ordinal));
            var r = drawn.SceneObject.GetComponent<MeshRenderer>()!;
            var near = r.Mesh!;
            // IsType fails on null, so even the kinds whose triangle count stays the same must
            // have a far mesh.
            var far = Assert.IsType<Mesh>(r.FarMesh);
            near.Validate();
            far.Validate();
            // Squared blocks and planks have no curves to make coarser, and lumpy stones and leaf
            // balls would change shape; everything else round loses a fifth or more.
            if (kind is PropKind.Block or PropKind.Fence or PropKind.Rock or PropKind.Boulder or PropKind.Pillar)
                Assert.Equal(near.TriangleCount, far.TriangleCount);
            else if (kind is PropKind.Tree or PropKind.AutumnTree)
                Assert.True(far.TriangleCount < near.TriangleCount, $"the far {kind} has {far.TriangleCount} of {near.TriangleCount} triangles");
            else Assert.True(far.TriangleCount * 5 <= near.TriangleCount * 4, $"the far {kind} has {far.TriangleCount} of {near.TriangleCount} triangles");
            // Within a thirtieth of the prop's size: at the reach that is a pixel or two.
            float slack = 0.01f + MathF.Max(near.Bounds.Size.X, MathF.Max(near.Bounds.Size.Y, near.Bounds.Size.Z)) / 30f;
            // Comparing both corners catches a far mesh that has moved as well as one that has
            // shrunk. A prop whose longest side is 3 may differ by less than 0.11 at each corner.
            Assert.True(Vector3.Distance(far.Bounds.Min, near.Bounds.Min) < slack && Vector3.Distance(far.Bounds.Max, near.Bounds.Max) < slack,
                $"the far {kind} spans {far.Bounds.Min}..{far.Bounds.Max}, the near one {near.Bounds.Min}..{near.Bounds.Max}");
            // The reach is counted from the edge of the prop's bounding radius, not from its
            // centre.
            float reach = kind is PropKind.Boulder or PropKind.Pillar ? 12f : 8f;
            float radius = r.Bounds.Extents.Length();
            // Probes 0.1 to either side of the swap: with a radius of 2 and a reach of 8, the near
            // mesh is due at 9.9 and the far one at 10.1.
            Assert.Same(near, r.MeshAt(radius + reach - 0.1f, radius));
            Assert.Same(far, r.MeshAt(radius + reach + 0.1f, radius));
        }
    }

    [Fact]
    public void Every_prop_kind_stands_on_the_ground_and_its_collider_fits_inside_its_model()
    {
        var kinds = Enum.GetValues<PropKind>();
        using var host = new HeadlessHost();
        BuildEveryKind(host, kinds);
        var ground = SceneObject.Find("Ground")!.GetComponent<TerrainCollider>()!;
        var scenery = SceneObject.Find("Scenery")!.Transform;
        foreach (var kind in kinds)
        {
            var holder = scenery.Children.Single(c => c.Name == kind.ToString());
            var drawn = SceneObject.Find("Scenery meshes")!.Transform.Children.Single(c => c.Name.StartsWith(kind + " ", StringComparison.Ordinal));
            var renderer = drawn.SceneObject.GetComponent<MeshRenderer>()!;
            var verts = renderer.Mesh!.Vertices;
            Assert.NotEmpty(verts);
            // The vertices are compared below with ground heights and body positions without any
            // transform, so the test relies on these meshes being in world coordinates.
            var min = verts.Aggregate(Vector3.Min);
            var max = verts.Aggregate(Vector3.Max);
            // Trees, rocks, bushes and poles cast with a plainer copy: lighter, and with the same
            // outline within a few centimetres.
            bool plainer = kind is PropKind.Tree or PropKind.AutumnTree or PropKind.Pine or PropKind.SnowPine
                or PropKind.Rock or PropKind.Boulder or PropKind.Bush or PropKind.Marker
                or PropKind.Cactus or PropKind.DeadTree or PropKind.Reeds or PropKind.Tyres;
            // Works both ways: a listed kind must have a shadow mesh, and an unlisted one must
            // have none.
            Assert.Equal(plainer, renderer.ShadowMesh != null);
            if (renderer.ShadowMesh is { } shadow)
            {
                // The shadow must have less than two thirds of the triangles: a model of 300 may
                // cast with 199 at most.
                Assert.True(shadow.TriangleCount * 3 < renderer.Mesh.TriangleCount * 2, $"{kind} casts with {shadow.TriangleCount} of {renderer.Mesh.TriangleCount} triangles");
                var smin = shadow.Vertices.Aggregate(Vector3.Min);
                var smax = shadow.Vertices.Aggregate(Vector3.Max);
                Assert.True(Vector3.Distance(smin, min) < 0.1f && Vector3.Distance(smax, max) < 0.1f, $"{kind}'s shadow spans {smin}..{smax}, the model {min}..{max}");
            }
            var centre = (min + max) / 2f;
            float groundY = ground.SampleHeight(centre);
            // The ground is sampled under the middle of the prop, which stands on a slope, so the
            // base may sink by up to half a unit but may rise only 0.01 above it.
            Assert.True(min.Y <= groundY + 0.01f && min.Y > groundY - 0.5f, $"{kind} stands from {min.Y} on ground at {groundY}");
            var body = holder.Children.Single();
            float radius, top;
            // Finds the collider by trying capsule, then sphere, then box. A body with none of the
            // three ends in a null reference at the box, which fails the test.
            if (body.SceneObject.GetComponent<CapsuleCollider>() is { } capsule)
            {
                radius = capsule.Radius;
                top = body.Position.Y + capsule.Height / 2f;
            }
            else if (body.SceneObject.GetComponent<SphereCollider>() is { } sphere)
            {
                radius = sphere.Radius;
                top = body.Position.Y + sphere.Radius;
            }
            else
            {
                var box = body.SceneObject.GetComponent<BoxCollider>()!;
                // Takes half of the narrower side, so a box of 2 by 1 counts as a radius of 0.5.
                radius = MathF.Min(box.Size.X, box.Size.Z) / 2f;
                top = body.Position.Y + box.Size.Y / 2f;
            }
            Assert.True(top <= max.Y + 0.1f, $"{kind}'s collider reaches {top}, above its model's top at {max.Y}");
            Assert.True(radius <= MathF.Min(max.X - min.X, max.Z - min.Z) / 2f + 0.02f, $"{kind}'s collider of radius {radius} is wider than its model");
            // The lower limit: a collider ending 0.1 or less above the ground fails, even though
            // it fits inside the model.
            Assert.True(top > groundY + 0.1f, $"{kind} has a collider that a truck would pass over");
        }
    }
}
