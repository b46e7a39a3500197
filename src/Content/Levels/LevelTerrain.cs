/*
 * Computes the ground heights of a level once, then answers height and colour queries and builds
 * the meshes from them. The constructor first writes height, slope and mud into the shared
 * TrackLine through BuildRoadProfile, then fills the grid with Final, which layers Natural, Road
 * and the border rim. Road reads what the profile stored, so that order is fixed. Surface and
 * Footing read the finished grid, not the formulas. BuildMesh draws the same grid, and
 * BuildSurroundings adds scenery that joins it at the rim height.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Levels;

/// <summary>
/// The ground of a level: natural hills and noise, streams cut into it, the road bed carved
/// along the circuit, and a rim at the border. Heights live on one grid that both the
/// collider and the rendered mesh are made from, so what is drawn is what is driven on.
/// </summary>
internal sealed class LevelTerrain
{
    private readonly LevelDefinition level;
    private readonly TerrainLayout t;
    private readonly TrackLine line;
    /// <summary>
    /// The farthest from the centre line that the road can affect the ground: the widest half-width
    /// plus the shoulder. It limits the nearest-point searches in Final and Colour.
    /// </summary>
    private readonly float reach;

    /// <summary>
    /// Corners, not cells, so one more than the cells on each axis: 100 cells need 101 samples.
    /// Heights is indexed by x first, then z.
    /// </summary>
    public readonly int SamplesX, SamplesZ;
    public readonly float[,] Heights;

    public LevelTerrain(LevelDefinition level, TrackLine line)
    {
        this.level = level;
        t = level.Terrain;
        this.line = line;
        reach = line.HalfWidth.Max() + level.Track.Shoulder;
        // Must run before the grid is filled, because Final calls Road, which reads the profile
        // stored in the line.
        BuildRoadProfile();
        SamplesX = t.CellsX + 1;
        SamplesZ = t.CellsZ + 1;
        Heights = new float[SamplesX, SamplesZ];
        for (int i = 0; i < SamplesX; i++)
            for (int j = 0; j < SamplesZ; j++)
                Heights[i, j] = Final(t.Min.X + i * t.CellSize, t.Min.Y + j * t.CellSize);
    }

    /// <summary>
    /// The grid's lowest x and z corner. Its y is 0 because the heights are absolute.
    /// </summary>
    public Vector3 Origin => new(t.Min.X, 0f, t.Min.Y);

    /// <summary>A height neither the grid nor the surroundings around it lie below.</summary>
    public float LowestHeight
    {
        get
        {
            float low = MathF.Min(t.EdgeHeight, t.HorizonHeight);
            foreach (float h in Heights) low = MathF.Min(low, h);
            return low;
        }
    }

    /// <summary>The ground before the road is carved: hills, noise, streams.</summary>
    public float Natural(float x, float z)
    {
        float h = t.Roughness * TerrainNoise.Fractal(x, z, t.RoughnessScale, t.Seed);
        foreach (var hill in t.Hills)
        {
            // A cosine bell: full height at the centre, half at half the radius and 0 at the rim,
            // where it also levels off, so no crease shows. Overlapping hills add up, and a
            // negative height makes a hollow.
            float d = MathF.Sqrt((x - hill.X) * (x - hill.X) + (z - hill.Z) * (z - hill.Z));
            if (d < hill.Radius) h += hill.Height * 0.5f * (1f + MathF.Cos(MathF.PI * d / hill.Radius));
        }
        // Streams are cut one after another, each into the ground left by those before it.
        foreach (var w in level.Water)
        {
            float d = DistanceToWater(w, new Vector2(x, z), out float taper);
            // A stream 4 wide has a half-width of 2 and banks of 2, so it shapes the ground up to
            // 4 from its centre line. Narrow streams still get banks of 1.5.
            float half = w.Width * 0.5f, bank = MathF.Max(1.5f, w.Width * 0.5f);
            if (d > half + bank) continue;
            float bed = w.Level - w.Depth * taper;
            // The edges run from far to near, so k is 0 at the outer bank and reaches 1 at 0.4 of
            // the half-width. The bed is therefore flat in the middle.
            float k = TerrainNoise.SmoothStep(half + bank, half * 0.4f, d);
            // Banks stay above the surface so that the water keeps to its bed.
            float top = MathF.Max(h, w.Level + 0.08f);
            h = top + (MathF.Min(top, bed) - top) * k;
        }
        return h;
    }

    /// <summary>Distance to a stream's centre line, and 0..1 tapering its depth towards its ends.</summary>
    public static float DistanceToWater(WaterBody w, Vector2 p, out float taper)
    {
        float best = float.MaxValue, along = 0f, bestAlong = 0f;
        for (int i = 0; i + 1 < w.Path.Count; i++)
        {
            var a = w.Path[i];
            var ab = w.Path[i + 1] - a;
            float len = ab.Length();
            // Projects the point onto the segment and holds it between the ends. The tiny divisor
            // keeps two equal path points from giving 0/0; k is then 0.
            float k = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(len * len, 1e-9f), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * k);
            if (d < best) { best = d; bestAlong = along + len * k; }
            along += len;
        }
        float fromEnd = MathF.Min(bestAlong, along - bestAlong);
        // Depth falls to 0.35 at the ends and is full from 1.5 widths inwards: for a width of 4,
        // from 6 units in. A two-point path no longer than three widths keeps its full depth
        // throughout, as a pond would.
        taper = w.Path.Count > 2 || along > w.Width * 3f ? 0.35f + 0.65f * TerrainNoise.SmoothStep(0f, w.Width * 1.5f, fromEnd) : 1f;
        return best;
    }

    /// <summary>
    /// Fills the line's height, slope and mud per sample. Heights go through ford floor, waypoint
    /// corrections, smoothing and ford ceiling in that order, and are copied to the line at the
    /// end.
    /// </summary>
    private void BuildRoadProfile()
    {
        int n = line.Count;
        var raw = new float[n];
        // Near a stream the road starts from the ford's level instead of following the ground down
        // to the stream bed. Negative infinity elsewhere leaves the natural height as it is.
        for (int i = 0; i < n; i++) raw[i] = MathF.Max(Natural(line.Points[i].X, line.Points[i].Y), FordFloor(line.Points[i], float.NegativeInfinity));
        var wps = level.Track.Waypoints;
        if (wps.Any(w => w.Height.HasValue))
        {
            // Waypoint heights act as corrections, not as replacements. Where the ground is at 2
            // and the file asks for 5, the correction is 3, and it is interpolated to the
            // neighbouring waypoints so that the relief between them survives. A waypoint without
            // a height corrects by 0. Smoothing follows, so the asked height is approached, not
            // guaranteed.
            var at = line.WaypointDistances.Select(d => raw[line.Index(d)]).ToArray();
            var corr = new float[n];
            for (int i = 0; i < n; i++)
                corr[i] = line.Interpolate(i * line.SampleStep, k => wps[k].Height is { } h ? h - at[k] : 0f, _ => true);
            for (int i = 0; i < n; i++) raw[i] += corr[i];
        }
        // Half the smoothing length, converted to samples and truncated.
        TrackLine.Smooth(raw, (int)(level.Track.Smoothing * 0.5f / line.SampleStep));
        // Smoothing would lift a ford out of its stream; hold it down, then round the kinks.
        for (int i = 0; i < n; i++) raw[i] = MathF.Min(raw[i], FordCeiling(line.Points[i]));
        TrackLine.Smooth(raw, (int)(0.75f / line.SampleStep));
        // Repeated because the short smoothing can pull the ford up again from its higher
        // neighbours.
        for (int i = 0; i < n; i++) raw[i] = MathF.Min(raw[i], FordCeiling(line.Points[i]));
        Array.Copy(raw, line.Height, n);

        foreach (var f in level.Track.Features)
        {
            // Bumps and jumps are left out because Road adds them itself at the exact distance
            // asked for; banks and ruts are stored per sample.
            if (f.Kind is not (TrackFeatureKind.Bank or TrackFeatureKind.Ruts)) continue;
            // The effect fades in and out over a quarter of its length, 3 at most: a length of 8
            // gives 2, a length of 20 gives 3.
            float ramp = MathF.Min(3f, f.Length * 0.25f);
            // The outside of the bend is raised, whichever way it turns.
            float sign = f.Kind == TrackFeatureKind.Bank ? -MathF.Sign(line.Turn(f.At, f.At + f.Length)) : 0f;
            // Half a sample at a time, so that rounding to an index does not skip a sample.
            for (float s = 0f; s <= f.Length; s += line.SampleStep * 0.5f)
            {
                int i = line.Index(f.At + s);
                float w = TerrainNoise.SmoothStep(0f, ramp, s) * TerrainNoise.SmoothStep(f.Length, f.Length - ramp, s);
                // The slope is a rise per unit of offset: 6 degrees give about 0.105, or 0.21 at 2
                // units from the centre. With no net turn the sign is 0 and the road stays level.
                // Where banks overlap, the later one replaces the earlier; overlapping mud keeps
                // the larger value.
                if (f.Kind == TrackFeatureKind.Bank) line.Slope[i] = sign * MathF.Tan(f.Angle * MathF.PI / 180f) * w;
                else line.Mud[i] = MathF.Max(line.Mud[i], w);
            }
        }
    }

    // The road bed may not rise above this inside a stream, so that the ford is wet.
    private float FordCeiling(Vector2 p)
    {
        // Infinity means no limit, so taking the minimum changes nothing away from water. Where
        // streams meet, the lowest ford wins.
        float c = float.PositiveInfinity;
        foreach (var w in level.Water)
            if (DistanceToWater(w, p, out _) < w.Width * 0.5f + 0.5f) c = MathF.Min(c, w.Level - w.FordDepth);
        return c;
    }

    // Nor sink below the ford's bottom.
    private float FordFloor(Vector2 p, float fallback)
    {
        // Reaches 2.5 beyond the water's edge where the ceiling reaches 0.5, so the approaches
        // start at ford level too. Where streams meet, the highest ford wins.
        float f = fallback;
        foreach (var w in level.Water)
            if (DistanceToWater(w, p, out _) < w.Width * 0.5f + 2.5f) f = MathF.Max(f, w.Level - w.FordDepth);
        return f;
    }

    /// <summary>The road surface at a distance along the track and an offset to its right.</summary>
    public float Road(float distance, float offset)
    {
        float fi = distance / line.SampleStep;
        // The double remainder handles negative distances: with 100 samples, index -1 becomes 99.
        // The next index wraps too, joining the end of the circuit to its start.
        int i0 = ((int)MathF.Floor(fi) % line.Count + line.Count) % line.Count, i1 = (i0 + 1) % line.Count;
        float k = fi - MathF.Floor(fi);
        float h = line.Height[i0] + (line.Height[i1] - line.Height[i0]) * k;
        float slope = line.Slope[i0] + (line.Slope[i1] - line.Slope[i0]) * k;
        float mud = line.Mud[i0] + (line.Mud[i1] - line.Mud[i0]) * k;
        float hw = line.HalfWidth[i0];
        h += slope * offset;
        foreach (var f in level.Track.Features)
        {
            float rel = distance - f.At;
            // Wraps the distance from the feature's start into one lap, so a feature may cross the
            // start line. On a lap of 100, a feature at 95 seen from distance 3 gives -92, which
            // becomes 8.
            rel -= MathF.Floor(rel / line.Length) * line.Length;
            switch (f.Kind)
            {
                case TrackFeatureKind.Bumps when rel <= f.Length:
                {
                    // The window fades the bumps in and out over one wavelength, so that the row
                    // has no step at either end. The offset inside the cosine slants the crests,
                    // so the left and right wheels do not meet them together.
                    float win = TerrainNoise.SmoothStep(0f, f.Wavelength, rel) * TerrainNoise.SmoothStep(f.Length, f.Length - f.Wavelength, rel);
                    h += f.Height * win * 0.5f * (1f - MathF.Cos(2f * MathF.PI * (rel + 0.35f * offset) / f.Wavelength));
                    break;
                }
                case TrackFeatureKind.Jump:
                {
                    // The far side takes at least two cells to come down, since the grid cannot
                    // show a sharper drop. A jump 4 long on cells of 1 lands over 3.2.
                    float landing = MathF.Max(2f * t.CellSize, 0.8f * f.Length);
                    if (rel <= f.Length) h += f.Height * Kicker(rel / f.Length);
                    else if (rel <= f.Length + landing) h += f.Height * (1f - TerrainNoise.SmoothStep(0f, landing, rel - f.Length));
                    break;
                }
            }
        }
        if (mud > 0f)
        {
            var ruts = level.Track.Features.FirstOrDefault(f => f.Kind == TrackFeatureKind.Ruts);
            float depth = ruts?.Height ?? 0f;
            // Ruts form a shallow trough, deepest in the middle and level with the road at its
            // edges. With a depth of 0.05 and full mud, halfway out is 0.0375 lower.
            float across = Math.Clamp(offset / hw, -1f, 1f);
            h -= depth * mud * (1f - across * across);
        }
        return h;
    }

    // A take-off ramp, 0..1, with its foot rounded so that the nose does not dig in.
    private static float Kicker(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        // The curved foot and the straight part meet at x = 0.25 with the same height and the same
        // steepness. Dividing by 0.875 brings the top to exactly 1.
        const float r = 0.25f;
        float raw = x < r ? x * x / (2f * r) : x - r / 2f;
        return raw / (1f - r / 2f);
    }

    /// <summary>The finished ground at (x, z): natural ground with the road carved in and the rim.</summary>
    public float Final(float x, float z)
    {
        float h = Natural(x, z);
        if (line.Nearest(new Vector2(x, z), reach, out int i, out float s, out float u))
        {
            float hw = line.HalfWidth[i], au = MathF.Abs(u);
            if (au <= hw) h = Road(s, u);
            else
            {
                // The shoulder starts from the road's height at its edge on the same side, bank
                // included, and blends into natural ground, so no step appears beside the road.
                float edge = Road(s, MathF.CopySign(hw, u));
                float k = TerrainNoise.SmoothStep(hw, hw + level.Track.Shoulder, au);
                h = edge + (h - edge) * k;
            }
        }
        // The distance to the nearest border. The rim is applied last and is complete there, so
        // border samples stand at EdgeHeight whatever lies beneath; BuildSurroundings relies on
        // this to join on.
        float e = MathF.Min(MathF.Min(x - t.Min.X, t.Max.X - x), MathF.Min(z - t.Min.Y, t.Max.Y - z));
        float rim = TerrainNoise.SmoothStep(t.EdgeWidth, 0f, e);
        return h + (t.EdgeHeight - h) * rim;
    }

    /// <summary>The height of the drawn (and driven) surface: the grid's own triangles, as the collider has them.</summary>
    public float Surface(float x, float z)
    {
        float fx = (x - t.Min.X) / t.CellSize, fz = (z - t.Min.Y) / t.CellSize;
        // Points outside the grid take the height of the nearest border point.
        fx = Math.Clamp(fx, 0f, SamplesX - 1);
        fz = Math.Clamp(fz, 0f, SamplesZ - 1);
        // The last cell is the upper limit, so that i + 1 and j + 1 stay inside the array. On the
        // far border a or b is then 1.
        int i = Math.Min((int)fx, SamplesX - 2), j = Math.Min((int)fz, SamplesZ - 2);
        float a = fx - i, b = fz - j;
        float h00 = Heights[i, j], h10 = Heights[i + 1, j], h01 = Heights[i, j + 1], h11 = Heights[i + 1, j + 1];
        // The diagonal runs from the h10 corner to the h01 corner, as in BuildMesh; change both
        // together or props will float or sink against the drawn ground.
        return a + b <= 1f
            ? h00 + (h10 - h00) * a + (h01 - h00) * b
            : h11 + (h01 - h11) * (1f - a) + (h10 - h11) * (1f - b);
    }

    /// <summary>The lowest surface point under a round footprint, so that a prop stands in the ground, not above it.</summary>
    public float Footing(float x, float z, float radius)
    {
        float h = Surface(x, z);
        for (int k = 0; k < 6; k++)
        {
            // Six points on the circle, 60 degrees apart, plus the centre. A dip between them goes
            // unseen.
            float a = k * MathF.PI / 3f;
            h = MathF.Min(h, Surface(x + MathF.Cos(a) * radius, z + MathF.Sin(a) * radius));
        }
        return h;
    }

    public bool Inside(Vector2 p, float margin) =>
        p.X > t.Min.X + margin && p.X < t.Max.X - margin && p.Y > t.Min.Y + margin && p.Y < t.Max.Y - margin;

    public Color GroundColour(Vector3 p, Vector3 normal)
    {
        var th = level.Theme;
        Color c;
        float n1 = TerrainNoise.Fractal(p.X, p.Z, 14f, t.Seed + 7) * 0.5f + 0.5f;
        if (th.Pattern == GroundPattern.Fields)
        {
            const float angle = 0.31f;
            // Turns the axes by 0.31 radians, about 18 degrees, so that the fields do not line up
            // with the grid.
            float a = p.X * MathF.Cos(angle) + p.Z * MathF.Sin(angle), b = -p.X * MathF.Sin(angle) + p.Z * MathF.Cos(angle);
            // Rounding down gives one noise value for a whole parcel of 14 by 10, and thus one
            // base colour.
            float parcel = TerrainNoise.Value(MathF.Floor(a / 14f) * 7.3f, MathF.Floor(b / 10f) * 5.1f, t.Seed + 3);
            c = parcel < 0.35f ? th.GroundBase : parcel < 0.7f ? th.GroundVariation : Color.Lerp(th.Shoulder, th.GroundBase, 0.4f);
            c = Color.Lerp(c, th.GroundVariation, n1 * 0.25f);
        }
        else c = Color.Lerp(th.GroundBase, th.GroundVariation, TerrainNoise.SmoothStep(0.35f, 0.65f, n1));
        // Slope colour starts at about 22 degrees of tilt and is complete at about 39.
        float steep = TerrainNoise.SmoothStep(0.93f, 0.78f, normal.Y);
        c = Color.Lerp(c, th.GroundSlope, steep);
        foreach (var w in level.Water)
            if (p.Y < w.Level + 0.12f && DistanceToWater(w, new Vector2(p.X, p.Z), out _) < w.Width + 2f)
                c = Color.Lerp(c, th.Ruts * 0.8f, TerrainNoise.SmoothStep(w.Level + 0.12f, w.Level - 0.1f, p.Y));
        // Scales the three channels alike, so fine grain changes the brightness but not the hue.
        float grain = 0.94f + 0.12f * TerrainNoise.Value(p.X * 1.7f, p.Z * 1.7f, t.Seed + 11);
        return new Color(c.R * grain, c.G * grain, c.B * grain);
    }

    /// <summary>The colour of a ground vertex, the road and its shoulders included.</summary>
    public Color Colour(Vector3 p, Vector3 normal)
    {
        var ground = GroundColour(p, normal);
        if (!line.Nearest(new Vector2(p.X, p.Z), reach, out int i, out _, out float u)) return ground;
        float hw = line.HalfWidth[i], au = MathF.Abs(u), shoulder = level.Track.Shoulder;
        // Full mud moves the road colour 60 percent of the way to the ruts colour.
        var road = Color.Lerp(level.Theme.Road, level.Theme.Ruts, line.Mud[i] * 0.6f);
        if (au <= hw) return road;
        float k = TerrainNoise.SmoothStep(hw, hw + shoulder, au);
        // Two blends overlap across the shoulder: road to shoulder colour is done at k = 0.4,
        // while the ground colour begins at 0.3 and is complete at 1.
        var verge = Color.Lerp(road, level.Theme.Shoulder, TerrainNoise.SmoothStep(0f, 0.4f, k));
        return Color.Lerp(verge, ground, TerrainNoise.SmoothStep(0.3f, 1f, k));
    }

    /// <summary>The collider's grid as a mesh: same vertices, same diagonal in every cell.</summary>
    public Mesh BuildMesh()
    {
        int nx = SamplesX, nz = SamplesZ;
        var verts = new Vector3[nx * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                verts[i * nz + j] = new Vector3(t.Min.X + i * t.CellSize, Heights[i, j], t.Min.Y + j * t.CellSize);
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                // a and b are neighbours along z, c and d the same pair one step along x. Both
                // triangles share the edge from b to c and are wound so that (b - a) x (c - a)
                // points up.
                int a = i * nz + j, b = a + 1, c = a + nz, d = c + 1;
                tris[k++] = a; tris[k++] = b; tris[k++] = c;
                tris[k++] = c; tris[k++] = b; tris[k++] = d;
            }
        var mesh = new Mesh("Terrain") { Vertices = verts, Indices = tris };
        // Normals come before colours, because steepness decides part of the colour.
        mesh.RecalculateNormals();
        var normals = mesh.Normals!;
        var colours = new Color[verts.Length];
        for (int v = 0; v < verts.Length; v++) colours[v] = Colour(verts[v], normals[v]);
        mesh.Colors = colours;
        return mesh;
    }

    /// <summary>
    /// Scenery ground around the driven grid, climbing to the horizon. Its rows and columns meet
    /// the grid's border exactly, where both stand at the rim height, so no seam can open.
    /// </summary>
    public Mesh BuildSurroundings(float extent)
    {
        var xs = Axis(t.Min.X, t.Max.X, extent);
        var zs = Axis(t.Min.Y, t.Max.Y, extent);
        var verts = new Vector3[xs.Length * zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int j = 0; j < zs.Length; j++)
            {
                float x = xs[i], z = zs[j];
                // How far the point lies outside the grid on each axis, 0 on the border and
                // within. At 0 the rise is 0 too, so the relief noise cannot lift the seam.
                float dx = MathF.Max(0f, MathF.Max(t.Min.X - x, x - t.Max.X)), dz = MathF.Max(0f, MathF.Max(t.Min.Y - z, z - t.Max.Y));
                float e = MathF.Sqrt(dx * dx + dz * dz);
                float rise = TerrainNoise.SmoothStep(0f, extent * 0.45f, e);
                float relief = 0.55f + 0.45f * TerrainNoise.Fractal(x, z, 38f, t.Seed + 19);
                verts[i * zs.Length + j] = new Vector3(x, t.EdgeHeight + (t.HorizonHeight - t.EdgeHeight) * rise * relief, z);
            }
        var tris = new List<int>();
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                // The axes place a line exactly on each border, so a cell lies wholly inside or
                // outside and its centre decides. Cells under the driven grid are left out.
                float cx = (xs[i] + xs[i + 1]) * 0.5f, cz = (zs[j] + zs[j + 1]) * 0.5f;
                if (cx > t.Min.X && cx < t.Max.X && cz > t.Min.Y && cz < t.Max.Y) continue;
                int a = i * zs.Length + j, b = a + 1, c = a + zs.Length, d = c + 1;
                tris.AddRange([a, b, c, c, b, d]);
            }
        var mesh = new Mesh("Surroundings") { Vertices = verts, Indices = tris.ToArray() };
        mesh.RecalculateNormals();
        var normals = mesh.Normals!;
        var colours = new Color[verts.Length];
        // GroundColour is enough here, as it leaves the road out.
        for (int v = 0; v < verts.Length; v++) colours[v] = GroundColour(verts[v], normals[v]);
        mesh.Colors = colours;
        return mesh;

        static float[] Axis(float min, float max, float extent)
        {
            const float cell = 6f;
            var list = new List<float>();
            // Rounded up to whole cells of 6: an extent of 100 gives 17 cells and reaches 102.
            int outer = (int)MathF.Ceiling(extent / cell);
            for (int k = outer; k > 0; k--) list.Add(min - k * cell);
            int inner = Math.Max(1, (int)MathF.Round((max - min) / cell));
            // Splits the inner span evenly and stops short of max, which the next loop adds at k =
            // 0, so neither border appears twice. A span of 100 makes 17 columns of about 5.9.
            for (int k = 0; k < inner; k++) list.Add(min + (max - min) * k / inner);
            for (int k = 0; k <= outer; k++) list.Add(max + k * cell);
            return list.ToArray();
        }
    }
}
