namespace Truckline.Content.Levels;

/// <summary>A smooth mound (or, with a negative height, a hollow) centred on (X, Z).</summary>
public sealed record TerrainHill(float X, float Z, float Radius, float Height);
