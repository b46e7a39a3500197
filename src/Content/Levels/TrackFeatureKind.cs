/*
 * Tells which shape a TrackFeature gives its stretch of road.
 */
namespace Truckline.Content.Levels;

public enum TrackFeatureKind
{
    Bumps,
    Jump,
    Bank,
    Ruts,
}
