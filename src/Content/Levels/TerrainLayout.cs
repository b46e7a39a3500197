using System.Numerics;

namespace Truckline.Content.Levels;

/// <summary>
/// The drivable ground: a height grid from <see cref="Min"/> to <see cref="Max"/> (x and z) with
/// square cells, rolling noise of <see cref="Roughness"/> amplitude and <see cref="RoughnessScale"/>
/// wavelength, hills, and a rim rising to <see cref="EdgeHeight"/> over the last
/// <see cref="EdgeWidth"/> units. Beyond the grid, scenery-only ground climbs to <see cref="HorizonHeight"/>.
/// </summary>
public sealed record TerrainLayout(
    Vector2 Min,
    Vector2 Max,
    float CellSize,
    int Seed,
    float Roughness,
    float RoughnessScale,
    float EdgeHeight,
    float EdgeWidth,
    float HorizonHeight,
    IReadOnlyList<TerrainHill> Hills)
{
    public int CellsX => (int)MathF.Round((Max.X - Min.X) / CellSize);
    public int CellsZ => (int)MathF.Round((Max.Y - Min.Y) / CellSize);
}
