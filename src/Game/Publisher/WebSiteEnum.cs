namespace Truckline.Game.Publisher;

/// <summary>Which publisher site the links point to.</summary>
public enum WebSiteEnum
{
    AldaneGames = 0,
    PelloraGames = 1,
}
