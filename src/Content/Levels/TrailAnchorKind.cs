/*
 * Tells which kind of object a TrailAnchorSpot offers for winching.
 */
namespace Truckline.Content.Levels;

public enum TrailAnchorKind
{
    Tree,
    Rock,
    Post,
}
