namespace Truckline.Content.Levels;

/// <summary>Everything a level file describes, checked and with its defaults filled in.</summary>
public sealed record LevelDefinition(
    string File,
    string Name,
    string Title,
    LevelTheme Theme,
    TrackLayout Track,
    TerrainLayout Terrain,
    StartGrid Start,
    IReadOnlyList<CoinRun> Coins,
    bool AutoRespawnZones,
    IReadOnlyList<ZoneBox> RespawnZones,
    AiTriggerPlan AiTriggers,
    IReadOnlyList<WallRun> Walls,
    IReadOnlyList<WaterBody> Water,
    IReadOnlyList<PropRule> Props,
    TrailLayout? Trail = null);
