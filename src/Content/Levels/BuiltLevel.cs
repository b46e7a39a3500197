namespace Truckline.Content.Levels;

/// <summary>What building a level produced, for tests and for tuning the files.</summary>
public sealed record BuiltLevel(
    LevelDefinition Definition,
    float TrackLength,
    int TerrainTriangles,
    int SceneryTriangles,
    int Coins,
    int AiTriggers,
    int RespawnZones,
    int WallPieces,
    int Props);
