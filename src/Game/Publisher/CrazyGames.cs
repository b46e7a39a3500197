namespace Truckline.Game.Publisher;

/// <summary>The CrazyGames portal; the analytics request names it when the build runs there.</summary>
public sealed class CrazyGames : WebsiteSpecific
{
    public CrazyGames() => name = "CrazyGames";
}
