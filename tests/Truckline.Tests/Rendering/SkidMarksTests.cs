/*
 * Checks how a SkidMarks component turns successive marks into a ribbon mesh, on a headless host.
 * xUnit builds a new instance per test, so the constructor gives each one an empty ring of 8 marks
 * and Dispose ends its host. The tests chain marks through Lay: the index it returns is handed
 * back as the next call's last, and -1 breaks the chain.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;

namespace Truckline.Tests.Rendering;

public sealed class SkidMarksTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SkidMarks marks;

    public SkidMarksTests()
    {
        marks = new SceneObject(host.World, "marks").AddComponent<SkidMarks>();
        marks.MaxMarks = 8;
        marks.MarkWidth = 0.5f;
        marks.GroundOffset = 0f;
    }

    private int Lay(int last, float z) => marks.AddSkidMark(new Vector3(0, 0, z), Vector3.UnitY, 1f, last);

    [Fact]
    public void Consecutive_marks_join_into_one_strip()
    {
        int a = Lay(-1, 0f);
        int b = Lay(a, 1f);
        int c = Lay(b, 2f);
        Assert.Equal(2, marks.SegmentCount);
        // Corners 0 and 1 are the edge where a segment starts, 2 and 3 the edge where it ends.
        var first = marks.SegmentCorners(b).ToArray();
        var second = marks.SegmentCorners(c).ToArray();
        // The second segment starts exactly where the first one ends.
        Assert.Equal(first[2], second[0]);
        Assert.Equal(first[3], second[1]);
        Assert.Equal(0.5f, Vector3.Distance(second[2], second[3]), 0.001f);
        // The strip lies across the direction of travel, flat on the ground.
        Assert.Equal(0f, second[2].Z - 2f, 0.001f);
        Assert.Equal(0f, second[2].Y, 0.001f);
    }

    [Fact]
    public void Minus_one_starts_a_new_strip_and_short_steps_are_merged()
    {
        // A step of 0.01 adds no mark and returns the index it was given, so the caller's chain
        // stays valid.
        int a = Lay(-1, 0f);
        Assert.Equal(a, Lay(a, 0.01f));
        int b = Lay(a, 1f);
        int fresh = Lay(-1, 5f);
        Assert.Equal(1, marks.SegmentCount);
        var corners = marks.SegmentCorners(fresh);
        // A mark without a predecessor has a slot but no area: its corners coincide and it is not
        // counted as a segment.
        Assert.Equal(corners[0], corners[3]);
        Assert.NotEqual(marks.SegmentCorners(b)[0], marks.SegmentCorners(b)[3]);
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -1f, b));
    }

    [Fact]
    public void The_ring_wraps_and_drops_the_oldest_segments()
    {
        int last = -1;
        var indices = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            last = Lay(last, i);
            indices.Add(last);
        }
        // Mark 8 reuses slot 0, so the 20th mark, at z = 19, lands in slot 19 % 8 = 3.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 8), indices);
        Assert.Equal(8, marks.SegmentCount);
        // The slot reused last now holds the newest segment, not the one first laid there.
        Assert.Equal(19f, marks.SegmentCorners(last)[2].Z, 0.001f);
        Assert.Equal(8 * 4, marks.Mesh.VertexCount);
    }

    [Fact]
    public void Laying_a_mark_bumps_the_mesh_version()
    {
        int v = marks.Mesh.Version;
        Lay(Lay(-1, 0f), 1f);
        Assert.True(marks.Mesh.Version >= v + 2);
    }

    public void Dispose() => host.Dispose();
}
