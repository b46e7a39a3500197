/*
 * Selects which scenery model PropModels builds; the numeric value enters its random seed, so
 * reordering changes shapes.
 */
namespace Truckline.Content.Levels;

public enum PropKind
{
    Rock,
    Boulder,
    Pine,
    Tree,
    Bush,
    Cactus,
    Tyres,
    HayBale,
    Fence,
    DeadTree,
    SnowPine,
    AutumnTree,
    Pillar,
    Block,
    Reeds,
    Marker,
}
