namespace Truckline.Game.Publisher;

/// <summary>A web games portal the build may run on: its display name and whether it does.</summary>
// Kept beside its one kind of portal: the record is two fields and has no other use.
public class WebsiteSpecific
{
    public string name = "";
    public bool active;
}

/// <summary>The CrazyGames portal; the analytics request names it when the build runs there.</summary>
public sealed class CrazyGames : WebsiteSpecific
{
    public CrazyGames() => name = "CrazyGames";
}
