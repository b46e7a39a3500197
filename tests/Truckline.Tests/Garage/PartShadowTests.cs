/*
 * Checks the coarser meshes that part models carry: ShadowMesh, which casts the shadow for a whole
 * part, and FarMesh, which replaces a renderer's mesh at a distance. Both tests run once per part
 * kind, instantiate its templates in a headless world and compare each coarse mesh with the
 * detailed one by triangle count and bounds. Parts without such a mesh are let through inside the
 * loops, so each test ends by demanding that at least one part of the kind has it.
 */
using System.Numerics;
using Truckline.Content.Parts;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Garage;

public sealed class PartShadowTests
{
    public static TheoryData<string> Kinds() => new() { "bumpers", "cages", "snorkels" };

    /// <summary>
    /// A name other than bumpers or cages falls through to the snorkels, so a new kind needs an arm
    /// here as well as a name in Kinds.
    /// </summary>
    private static List<Template> Of(string kind) => kind switch
    {
        "bumpers" => PartModels.Bumpers,
        "cages" => PartModels.Cages,
        _ => PartModels.Snorkel,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_part_casts_once_with_a_coarser_copy_that_covers_the_same_space(string kind)
    {
        using var host = new HeadlessHost();
        foreach (var template in Of(kind))
        {
            var part = template.Instantiate();
            var renderers = part.GetComponentsInChildren<MeshRenderer>();
            // The mesh bounds are joined without applying transforms, which relies on a part's
            // renderers sharing one local space.
            var min = renderers.Select(r => r.Mesh!.Bounds.Min).Aggregate(Vector3.Min);
            var max = renderers.Select(r => r.Mesh!.Bounds.Max).Aggregate(Vector3.Max);
            int drawn = renderers.Sum(r => r.Mesh!.TriangleCount);
            var casters = renderers.Where(r => r.CastShadows).ToArray();
            // One caster with a ShadowMesh speaks for all the renderers, so its mesh is measured
            // against their joint bounds and total triangle count.
            if (casters.Length == 1 && casters[0].ShadowMesh is { } standIn)
            {
                standIn.Validate();
                // This allows at most two thirds of the triangles without dividing: a part of 300
                // may cast with 200, but not with 201.
                Assert.True(standIn.TriangleCount * 3 <= drawn * 2, $"{template.Name} casts with {standIn.TriangleCount} of {drawn} triangles");
                Assert.True(Vector3.Distance(standIn.Bounds.Min, min) < 0.003f && Vector3.Distance(standIn.Bounds.Max, max) < 0.003f,
                    $"{template.Name}'s shadow spans {standIn.Bounds.Min}..{standIn.Bounds.Max}, the part {min}..{max}");
            }
            else
            {
                // A part made of boxes alone has nothing to make coarser and casts with itself.
                Assert.All(renderers, r => Assert.True(r.CastShadows && r.ShadowMesh == null, $"{template.Name}: {r.SceneObject.Name}"));
            }
            SceneObject.Destroy(part);
        }
        Assert.Contains(Of(kind).Select(t => t.Instantiate()), p => p.GetComponentsInChildren<MeshRenderer>().Any(r => r.ShadowMesh != null));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void From_afar_a_part_shows_its_coarse_copy_in_the_same_colours_and_space_and_never_vanishes(string kind)
    {
        using var host = new HeadlessHost();
        bool anyFar = false;
        foreach (var template in Of(kind))
        {
            var part = template.Instantiate();
            foreach (var r in part.GetComponentsInChildren<MeshRenderer>())
            {
                var near = r.Mesh!;
                // Half the diagonal of the bounds. The distances below are multiples of it, so the
                // switch to the far mesh scales with the size of the part.
                float radius = near.Bounds.Extents.Length();
                // Whatever the distance, something is drawn: a part has no details that may disappear.
                Assert.NotNull(r.MeshAt(radius * 1000f, radius));
                if (r.FarMesh is not { } far) continue;
                anyFar = true;
                far.Validate();
                Assert.True(far.TriangleCount * 3 <= near.TriangleCount * 2, $"{template.Name}: the far {r.SceneObject.Name} has {far.TriangleCount} of {near.TriangleCount} triangles");
                Assert.True(Vector3.Distance(far.Bounds.Min, near.Bounds.Min) < 0.003f && Vector3.Distance(far.Bounds.Max, near.Bounds.Max) < 0.003f,
                    $"{template.Name}: the far {r.SceneObject.Name} spans {far.Bounds.Min}..{far.Bounds.Max}, the near one {near.Bounds.Min}..{near.Bounds.Max}");
                // Sorting by hash code only lines up the two sets of colours; the order itself
                // means nothing.
                Assert.Equal(near.Colors!.Distinct().OrderBy(c => c.GetHashCode()), far.Colors!.Distinct().OrderBy(c => c.GetHashCode()));
                // The switch must fall between 29 and 31 radii. A mesh of radius 0.1 is still the
                // near one at 2.9 and the far one at 3.1.
                Assert.Same(near, r.MeshAt(radius * 29f, radius));
                Assert.Same(far, r.MeshAt(radius * 31f, radius));
            }
            SceneObject.Destroy(part);
        }
        Assert.True(anyFar, $"no {kind} has a far look");
    }
}
