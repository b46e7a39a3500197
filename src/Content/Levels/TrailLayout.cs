namespace Truckline.Content.Levels;

/// <summary>
/// A trail's own content: how many laps and bot trucks, the gates of a lap as distances along the
/// track (the finish line at the start comes after them; without a list, one every
/// <see cref="GateSpacing"/>), the winch anchors, and how many of the level's water bodies came
/// from the trail's deep water.
/// </summary>
public sealed record TrailLayout(int Laps, int Bots, IReadOnlyList<float> Gates, float GateSpacing, IReadOnlyList<TrailAnchorSpot> Anchors, int DeepWater)
{
    /// <summary>The gates of a track <paramref name="length"/> long: the listed ones inside it, or evenly spaced ones short of the finish.</summary>
    public IReadOnlyList<float> GatesOn(float length)
    {
        if (Gates.Count > 0) return Gates.Where(g => g < length - 0.5f).ToArray();
        var even = new List<float>();
        for (float s = GateSpacing; s < length - GateSpacing * 0.5f; s += GateSpacing) even.Add(s);
        return even;
    }
}
