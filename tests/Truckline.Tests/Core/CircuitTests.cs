/*
 * Checks Circuit, a smooth closed route through waypoints, on two courses, a regular oval and an
 * irregular loop. Its length is compared with a densely sampled polyline, its route points are
 * probed at ordinary, wrapped and negative distances, and ClosestDistance is asked to recover a
 * known distance from a point beside the route. Comparisons allow a tolerance, because positions
 * and lengths are floating point values along a curve.
 */
using System.Numerics;
using Truckline.Engine.Paths;

namespace Truckline.Tests.Core;

public class CircuitTests
{
    /// <summary>
    /// Twelve points 30 degrees apart on an ellipse with half axes 60 and 30, with two gentle rises
    /// per lap. For i = 3 the angle is 90 degrees and the point is about (0, 0, 30).
    /// </summary>
    private static Vector3[] Oval() =>
        Enumerable.Range(0, 12).Select(i =>
        {
            float a = i / 12f * MathF.Tau;
            return new Vector3(MathF.Cos(a) * 60f, MathF.Sin(a * 2f) * 3f, MathF.Sin(a) * 30f);
        }).ToArray();

    /// <summary>
    /// Uneven legs, from about 26.6 to 40.4 units, so that a route which assumes equal spacing
    /// would show.
    /// </summary>
    private static Vector3[] Irregular() =>
    [
        new(0, 0, 0), new(40, 2, 5), new(55, 4, 40), new(30, 0, 48), new(10, -2, 70), new(-25, 0, 60), new(-30, 1, 20),
    ];

    public static IEnumerable<object[]> Paths() => [[Oval()], [Irregular()]];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Length_agrees_with_a_finely_sampled_polyline(Vector3[] waypoints)
    {
        var c = new Circuit(waypoints);
        float poly = 0f;
        const int n = 20000;
        var prev = c.GetRoutePosition(0f);
        for (int i = 1; i <= n; i++)
        {
            // At i = n the distance equals the full length and wraps to the start, so the sampled
            // polyline is closed too.
            var p = c.GetRoutePosition(c.Length * i / n);
            poly += Vector3.Distance(prev, p);
            prev = p;
        }
        // An independent estimate: the curve through the same points, sampled densely by chord.
        Assert.InRange(c.Length, poly * 0.995f, poly * 1.005f);
        Assert.True(c.Length > PolygonLength(waypoints), "the smooth curve is at least as long as the straight legs between waypoints");
    }

    /// <summary>
    /// The remainder joins the last waypoint back to the first, which makes this the closed
    /// polygon.
    /// </summary>
    private static float PolygonLength(Vector3[] w) => w.Select((p, i) => Vector3.Distance(p, w[(i + 1) % w.Length])).Sum();

    [Theory]
    [MemberData(nameof(Paths))]
    public void Route_points_wrap_have_unit_directions_and_move_forward(Vector3[] waypoints)
    {
        var c = new Circuit(waypoints);
        // The last distance lies just before the seam, so the look ahead of 0.5 below crosses from
        // the end of the lap to its beginning.
        foreach (var d in new[] { 0f, 12.5f, c.Length * 0.5f, c.Length - 0.01f })
        {
            var a = c.GetRoutePoint(d);
            var wrapped = c.GetRoutePoint(d + c.Length);
            var negative = c.GetRoutePoint(d - 3 * c.Length);
            Assert.True(Vector3.Distance(a.Position, wrapped.Position) < 1e-2f);
            Assert.True(Vector3.Distance(a.Position, negative.Position) < 1e-2f);
            Assert.Equal(1f, a.Direction.Length(), 4);
            var ahead = c.GetRoutePoint(d + 0.5f).Position;
            // Of a step of 0.5 along the route more than 0.4 must lie along the direction; a
            // direction pointing backwards would give a negative value.
            Assert.True(Vector3.Dot(ahead - a.Position, a.Direction) > 0.4f);
        }
        Assert.True(Vector3.Distance(c.GetRoutePosition(0f), waypoints[0]) < 1e-3f, "the route starts at the first waypoint");
    }

    [Fact]
    public void Closest_distance_finds_the_route_point_beside_a_position()
    {
        var c = new Circuit(Oval());
        foreach (var d in new[] { 5f, 100f, 200f })
        {
            var rp = c.GetRoutePoint(d);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, rp.Direction));
            // The point is moved 2 units sideways, at right angles to the route, so the nearest
            // route point should still be the one at d.
            float found = c.ClosestDistance(rp.Position + side * 2f);
            Assert.InRange(found, d - 0.5f, d + 0.5f);
        }
    }

    [Fact]
    public void Too_few_waypoints_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Circuit([Vector3.Zero, Vector3.One]));
        // Three points are given but two coincide, leaving two distinct ones, which are refused
        // just as a list of two is.
        Assert.Throws<ArgumentException>(() => new Circuit([Vector3.Zero, Vector3.Zero, Vector3.One]));
    }
}
