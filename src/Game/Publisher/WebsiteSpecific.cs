namespace Truckline.Game.Publisher;

/// <summary>A web games portal the build may run on: its display name and whether it does.</summary>
public class WebsiteSpecific
{
    public string name = "";
    public bool active;
}
