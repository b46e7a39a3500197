/*
 * Turns the JSON text of a level or trail into a LevelDefinition, refusing values that break its
 * rules. Parse wraps the document root in a JsonField and hands each section to its own method,
 * which reads fields with their defaults and limits and then checks how they relate. Order
 * matters: terrain comes first because waypoints and features are checked against it, and the
 * track comes before the walls. The first problem found throws, so a file reports one mistake at a
 * time. The sections are read while the JsonDocument is still open and are turned into arrays and
 * lists before it is disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Truckline.Content.Levels;

/// <summary>
/// Reads a level file and checks it. Every refusal is a <see cref="LevelFormatException"/>
/// naming the file and the field, so that a designer can find the typo.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// The smallest waypoint list that Track accepts.
    /// </summary>
    public const int MinWaypoints = 4;

    /// <summary>The physics steps quickly up to about this many ground triangles.</summary>
    public const int MaxTerrainTriangles = 24000;

    /// <summary>Trucks line up in four slots, and opponent lines are given per slot.</summary>
    public const int Slots = 4;

    /// <summary>
    /// Comments and trailing commas are allowed in the text. The name passed as file is not opened;
    /// it is carried into error messages and into the finished definition.
    /// </summary>
    public static LevelDefinition Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // A path such as $.track.width loses its leading $ and dot so that it reads like the
            // paths in other errors; with no path, the field is given as (file).
            throw new LevelFormatException(file, e.Path is { Length: > 0 } p ? p.TrimStart('$', '.') : "(file)", "not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = new JsonField(file, "", doc.RootElement);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, "(file)", "expected an object");
            var terrain = Terrain(root.Required("terrain"));
            var track = Track(root.Required("track"), terrain);
            var water = root.Optional("water") is { } waterField ? waterField.Items().Select(Water).ToList() : [];
            var trailField = root.Optional("trail");
            var deep = trailField?.Optional("deepWater") is { } d ? d.Items().Select(Water).ToArray() : [];
            // Deep water from the trail section goes to the end of the common water list, and the
            // trail keeps only its count. With two ordinary bodies and one deep one, the list
            // holds three and the last is deep, so this order must be kept.
            water.AddRange(deep);
            var trail = trailField is { } tf ? Trail(tf, deep.Length) : null;
            // Arguments are evaluated from top to bottom, which decides which of several mistakes
            // is reported. Leaving out respawnZones altogether turns automatic zones off, while an
            // empty respawnZones object turns them on, because auto then defaults to true.
            return new LevelDefinition(
                file,
                root.Required("name").String(),
                root.Required("title").String(),
                Theme(root.Required("theme")),
                track,
                terrain,
                Start(root.Optional("start")),
                root.Optional("coins") is { } coins ? coins.Items().Select(Coin).ToArray() : [],
                root.Optional("respawnZones") is { } rz && rz.Bool("auto", true),
                root.Optional("respawnZones")?.Optional("boxes") is { } boxes ? boxes.Items().Select(Box).ToArray() : [],
                AiTriggers(root.Optional("aiTriggers")),
                root.Optional("walls") is { } walls ? walls.Items().Select(w => Wall(w, track)).ToArray() : [],
                water,
                root.Optional("props") is { } props ? props.Items().Select(Prop).ToArray() : [],
                trail);
        }
    }

    /// <summary>
    /// The sky horizon and the ground base are read first because they stand in for colours left
    /// out: fog takes the horizon, the shoulder takes the ground base, and the lower sky takes the
    /// ground base shaded by 0.8. A missing pattern means patches.
    /// </summary>
    private static LevelTheme Theme(JsonField t)
    {
        var sun = t.Required("sun");
        var g = t.Required("ground");
        var horizon = t.Required("skyHorizon").Colour();
        var groundBase = g.Required("base").Colour();
        float fogStart = t.Number("fogStart", 0f, 10000f);
        var fogEndField = t.Required("fogEnd");
        float fogEnd = fogEndField.Number(0f, 10000f);
        // Equal distances are refused too, so the fog range has a length above zero.
        if (fogEnd <= fogStart) throw fogEndField.Error("must be beyond fogStart");
        return new LevelTheme(
            t.Required("skyZenith").Colour(),
            horizon,
            t.Optional("skyGround")?.Colour() ?? PropModels.Shade(groundBase, 0.8f),
            t.Optional("fogColor")?.Colour() ?? horizon,
            fogStart,
            fogEnd,
            t.Required("ambient").Colour(),
            sun.Number("pitch", 5f, 90f),
            sun.Number("yaw", -360f, 360f),
            sun.Optional("color")?.Colour() ?? Engine.Color.White,
            sun.Number("intensity", 1f, 0f, 4f),
            groundBase,
            g.Required("variation").Colour(),
            g.Required("slope").Colour(),
            g.Required("road").Colour(),
            g.Required("ruts").Colour(),
            g.Optional("shoulder")?.Colour() ?? groundBase,
            g.Optional("pattern")?.OneOf("patches", "fields") == "fields" ? GroundPattern.Fields : GroundPattern.Patches);
    }

    /// <summary>
    /// Takes the size and centre from the file and stores the two opposite corners instead. A size
    /// of 100 by 60 around the origin becomes -50, -30 to 50, 30.
    /// </summary>
    private static TerrainLayout Terrain(JsonField t)
    {
        var sizeField = t.Required("size");
        var size = sizeField.Pair();
        if (size.X < 20f || size.Y < 20f) throw sizeField.Error("the ground must be at least 20 by 20 units");
        var center = t.Optional("center")?.Pair() ?? Vector2.Zero;
        var cellField = t.Required("cellSize");
        float cell = cellField.Number(0.25f, 10f);
        // Each cell makes two triangles. A ground of 100 by 60 with cells of 1 has 6000 cells and
        // 12000 triangles and passes; with cells of 0.5 it has 48000 and is refused. The product
        // is taken in long so that a huge size cannot wrap round to a small count.
        long cells = (long)MathF.Round(size.X / cell) * (long)MathF.Round(size.Y / cell);
        if (cells * 2 > MaxTerrainTriangles)
            throw cellField.Error($"{cells * 2} ground triangles; keep them at {MaxTerrainTriangles} or fewer with larger cells or a smaller size");
        var hills = t.Optional("hills") is { } h
            ? h.Items().Select(x => new TerrainHill(x.Required("x").Number(), x.Required("z").Number(), x.Number("radius", 0.5f, 1000f), x.Required("height").Number())).ToArray()
            : [];
        // The rim must be at least two cells wide, so that its slope is spread over several grid
        // samples.
        return new TerrainLayout(center - size / 2f, center + size / 2f, cell,
            t.Integer("seed", 1),
            t.Number("roughness", 0.2f, 0f, 20f),
            t.Number("roughnessScale", 10f, 1f, 500f),
            t.Number("edgeHeight", 2f, -20f, 50f),
            t.Number("edgeWidth", 6f, cell * 2f, 100f),
            t.Number("horizonHeight", 12f, -20f, 200f),
            hills);
    }

    /// <summary>
    /// Reads the circuit as a closed loop of waypoints, using the finished terrain for the border
    /// check and for the features.
    /// </summary>
    private static TrackLayout Track(JsonField t, TerrainLayout terrain)
    {
        var widthField = t.Required("width");
        float width = widthField.Number(1.5f, 12f);
        var wpField = t.Required("waypoints");
        var waypoints = wpField.Items(MinWaypoints).Select(w =>
        {
            var x = w.Required("x");
            var z = w.Required("z");
            var p = new Vector2(x.Number(), z.Number());
            // Waypoints stay clear of the rim plus one track width. With ground from -50 to 50, an
            // edge of 6 and a width of 3, the margin is 9 and x must lie within -41 to 41. The
            // width here is the track's, not one given on the waypoint itself.
            float margin = terrain.EdgeWidth + width;
            if (p.X < terrain.Min.X + margin || p.X > terrain.Max.X - margin) throw x.Error("lies too near the edge of the ground or beyond it");
            if (p.Y < terrain.Min.Y + margin || p.Y > terrain.Max.Y - margin) throw z.Error("lies too near the edge of the ground or beyond it");
            return new TrackWaypoint(p.X, p.Y, w.Optional("height")?.Number(), w.Optional("width")?.Number(1.5f, 12f));
        }).ToArray();
        // The remainder makes the last waypoint compare with the first, since the circuit closes
        // by itself. A file that repeats its first point at the end is therefore refused, and the
        // error names waypoint 0.
        for (int i = 0; i < waypoints.Length; i++)
        {
            var a = waypoints[i];
            var b = waypoints[(i + 1) % waypoints.Length];
            if (MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z) < 0.01f)
                throw new LevelFormatException(t.File, $"{wpField.Path}[{(i + 1) % waypoints.Length}]", "repeats the waypoint before it");
        }
        var features = t.Optional("features") is { } f ? f.Items().Select(x => Feature(x, terrain)).ToArray() : [];
        return new TrackLayout(waypoints, width,
            t.Number("shoulder", 2.5f, 0.5f, 30f),
            t.Number("smoothing", 8f, 0f, 100f),
            features);
    }

    private static TrackFeature Feature(JsonField f, TerrainLayout terrain)
    {
        // OneOf names the four accepted words, so the last arm stands for ruts.
        var kind = f.Required("type").OneOf("bumps", "jump", "bank", "ruts") switch
        {
            "bumps" => TrackFeatureKind.Bumps,
            "jump" => TrackFeatureKind.Jump,
            "bank" => TrackFeatureKind.Bank,
            _ => TrackFeatureKind.Ruts,
        };
        float at = f.Number("at", 0f, 100000f);
        float length = f.Number("length", 0.5f, 1000f);
        // A jump is 0.3 high unless told otherwise, other kinds 0.05. Negative heights down to -2
        // are within the limits.
        float height = f.Number("height", kind == TrackFeatureKind.Jump ? 0.3f : 0.05f, -2f, 3f);
        float wavelength = 0f;
        if (kind == TrackFeatureKind.Bumps)
        {
            // The default is two and a half cells, just above the minimum of two: with cells of
            // 0.5 that is 1.25 against 1. Other kinds keep a wavelength of 0. An error points at
            // the wavelength field if there is one, otherwise at the feature.
            var wf = f.Optional("wavelength");
            wavelength = wf?.Number(0.1f, 100f) ?? terrain.CellSize * 2.5f;
            // Shorter waves than two cells would only alias on the grid.
            if (wavelength < terrain.CellSize * 2f) throw (wf ?? f).Error($"bumps shorter than two ground cells ({terrain.CellSize * 2f}) cannot be shaped");
        }
        // A shorter ramp would fall between grid samples and lose its shape.
        if (kind == TrackFeatureKind.Jump && length < terrain.CellSize * 2f)
            throw f.Required("length").Error($"a jump needs at least two ground cells ({terrain.CellSize * 2f}) of run-up");
        return new TrackFeature(kind, at, length, height, wavelength, f.Number("angle", 6f, -30f, 30f));
    }

    private static StartGrid Start(JsonField? s)
    {
        // These numbers repeat the defaults in the last line of the method, so that a missing
        // section and an empty one give the same grid; change them together.
        if (s is not { } f) return new StartGrid(2f, 1.1f, 0.6f, null);
        StartSpot[]? spots = null;
        if (f.Optional("positions") is { } p)
        {
            // Items sets the lower limit and the check after it the upper one, which together
            // demand one position per slot. Without positions, spots stays null.
            spots = p.Items(Slots).Select(x => new StartSpot(x.Required("x").Number(), x.Required("z").Number(), x.Required("yaw").Number())).ToArray();
            if (spots.Length != Slots) throw p.Error($"needs exactly {Slots} positions");
        }
        return new StartGrid(f.Number("back", 2f, 0.3f, 50f), f.Number("rowSpacing", 1.1f, 0.45f, 20f), f.Number("lateral", 0.6f, 0f, 6f), spots);
    }

    /// <summary>
    /// Only at is required; a bare entry gives a single coin on the centre line.
    /// </summary>
    private static CoinRun Coin(JsonField c) =>
        new(c.Number("at", 0f, 100000f), c.Integer("count", 1, 1, 100), c.Number("spacing", 0.8f, 0.1f, 50f), c.Number("offset", 0f, -6f, 6f));

    private static ZoneBox Box(JsonField b)
    {
        var sizeField = b.Required("size");
        var size = sizeField.Triple();
        // A side of zero or less would leave a box with no volume.
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw sizeField.Error("every side must be longer than 0");
        return new ZoneBox(b.Required("center").Triple(), size, b.Number("yaw", 0f));
    }

    /// <summary>
    /// The neutral line lets all four slots vary, with target 0 and success rate 100. It serves for
    /// corners when the section or its cornerLine is missing. Extra spots have no such fallback:
    /// each must carry its own three lists.
    /// </summary>
    private static AiTriggerPlan AiTriggers(JsonField? a)
    {
        var neutral = new AiLine([true, true, true, true], [0f, 0f, 0f, 0f], [100, 100, 100, 100]);
        if (a is not { } f) return new AiTriggerPlan(true, 35f, neutral, []);
        var extra = f.Optional("extra") is { } e ? e.Items().Select(x => new AiTriggerSpot(x.Number("at", 0f, 100000f), Line(x))).ToArray() : [];
        return new AiTriggerPlan(f.Bool("corners", true), f.Number("minTurn", 35f, 5f, 180f),
            f.Optional("cornerLine") is { } c ? Line(c) : neutral, extra);
    }

    /// <summary>
    /// The three lists run in parallel, with entry i of each belonging to start slot i, which is
    /// why their lengths must match.
    /// </summary>
    private static AiLine Line(JsonField l)
    {
        var allow = Exactly(l.Required("l_allowRandomValue")).Select(x => x.Bool()).ToArray();
        var targets = Exactly(l.Required("l_targetsValues")).Select(x => x.Number(-3f, 3f)).ToArray();
        var success = Exactly(l.Required("successRate_BestTargetPos")).Select(x => x.Integer(0, 100)).ToArray();
        return new AiLine(allow, targets, success);

        static JsonField[] Exactly(JsonField list)
        {
            var items = list.Items(Slots).ToArray();
            if (items.Length != Slots) throw list.Error($"needs exactly {Slots} entries, one per start slot");
            return items;
        }
    }

    private static WallRun Wall(JsonField w, TrackLayout track)
    {
        var fromField = w.Required("from");
        float from = fromField.Number(-100000f, 100000f);
        var toField = w.Required("to");
        float to = toField.Number(-100000f, 100000f);
        // Values may be negative but to must be the larger, so -5 to 10 passes while 110 to 10 is
        // refused.
        if (to <= from) throw toField.Error("must be beyond from");
        // The sign matches the track offsets used by the terrain, where positive is to the right.
        int side = w.Required("side").OneOf("left", "right") == "right" ? 1 : -1;
        // The failing arm can ask for the style as a required field because a missing one has
        // already become rail and matched the first arm.
        var style = w.String("style", "rail") switch
        {
            "rail" => WallStyle.Rail,
            "tyres" => WallStyle.Tyres,
            "logs" => WallStyle.Logs,
            "fence" => WallStyle.Fence,
            var s => throw w.Required("style").Error($"'{s}' is not one of rail, tyres, logs, fence"),
        };
        return new WallRun(from, to, side, style, w.Number("offset", 0.35f, 0f, 20f));
    }

    /// <summary>Gates are this far apart along the track when the file lists none.</summary>
    public const float DefaultGateSpacing = 12f;

    private static TrailLayout Trail(JsonField t, int deepWater)
    {
        int laps = t.Integer("laps", 1, 1, 9);
        // At most three bots, which leaves one of the four slots free.
        int bots = t.Integer("bots", 1, 0, Slots - 1);
        List<float> gates = [];
        if (t.Optional("gates") is { } g)
        {
            gates = g.Items(1).Select(x => x.Number(0.5f, 100000f)).ToList();
            // Distances must rise strictly: 10, 25, 40 passes and 10, 25, 25 is refused. A missing
            // list leaves gates empty, and the spacing is passed on with it.
            for (int i = 1; i < gates.Count; i++)
                if (gates[i] <= gates[i - 1]) throw g.Error("gates must be listed in order along the track, each further than the last");
        }
        float spacing = t.Number("gateSpacing", DefaultGateSpacing, 2f, 1000f);
        var anchors = t.Optional("anchors") is { } a ? a.Items().Select(Anchor).ToArray() : [];
        return new TrailLayout(laps, bots, gates, spacing, anchors, deepWater);
    }

    private static TrailAnchorSpot Anchor(JsonField a)
    {
        var kind = TrailAnchorKind.Tree;
        // The words in the file are lower case and the enum members are capitalised, so the parse
        // ignores case. Without the field the anchor is a tree.
        if (a.Optional("kind") is { } kindField) Enum.TryParse(kindField.OneOf("tree", "rock", "post"), true, out kind);
        return new TrailAnchorSpot(a.Number("at", 0f, 100000f), a.Number("offset", 0f, -100f, 100f), kind);
    }

    private static WaterBody Water(JsonField w)
    {
        // Two points are the least that give a stream a centre line.
        var path = w.Required("path").Items(2).Select(p => p.Pair()).ToArray();
        float level = w.Required("level").Number();
        float depth = w.Number("depth", 0.6f, 0.05f, 20f);
        var fordField = w.Optional("fordDepth");
        float ford = fordField?.Number(0f, 2f) ?? 0.08f;
        // An equal depth is refused as well, because the ford has to lie above the stream bed.
        if (fordField is { } ff && ford >= depth) throw ff.Error("a ford must be shallower than the water");
        return new WaterBody(path, w.Number("width", 1f, 100f), depth, level, ford);
    }

    private static PropRule Prop(JsonField p)
    {
        var kindField = p.Required("kind");
        var kindName = kindField.String();
        // Enum.TryParse also accepts digits, so a kind of "3" would pass as a number; the integer
        // test turns that away and leaves only names, in any case.
        if (!Enum.TryParse<PropKind>(kindName, true, out var kind) || int.TryParse(kindName, out _))
            throw kindField.Error($"'{kindName}' is not one of {string.Join(", ", Enum.GetNames<PropKind>().Select(n => n.ToLowerInvariant()))}");
        // One number gives a fixed size, an array gives the smallest and largest, and a missing
        // field gives 1. The default passes the check below, so asking for scale as required there
        // cannot fail.
        var scale = p.Optional("scale") is { } s ? (s.Element.ValueKind == JsonValueKind.Array ? s.Pair() : new Vector2(s.Number())) : Vector2.One;
        if (scale.X <= 0f || scale.Y < scale.X) throw p.Required("scale").Error("expected a size above 0, or a range [smallest, largest]");
        PropLine? along = p.Optional("along") is { } a
            ? new PropLine(a.Number("from", -100000f, 100000f), a.Number("to", -100000f, 100000f), a.Number("spacing", 0.3f, 100f), a.Number("offset", -100f, 100f))
            : null;
        var at = p.Optional("at") is { } list ? list.Items().Select(x => x.Pair()).ToArray() : [];
        float near = p.Number("near", 4f, 0f, 1000f);
        var farField = p.Optional("far");
        float far = farField?.Number(0f, 10000f) ?? 10000f;
        // Needed only for a given far, since the default of 10000 is beyond the largest near of
        // 1000.
        if (farField is { } ff && far <= near) throw ff.Error("must be beyond near");
        int count = p.Integer("count", 0, 0, 2000);
        // A rule may combine scattering by count, a line along the track and listed points, but
        // needs at least one of them.
        if (count == 0 && along == null && at.Length == 0) throw p.Error("places nothing: give a count, along or at");
        return new PropRule(kind, count, near, far, scale.X, scale.Y, p.Integer("seed", 0), along, at);
    }
}
