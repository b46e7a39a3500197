using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// Gives its image the publisher's emblem the first time it is shown, so a logo the screen never
/// shows costs nothing to start the game with.
/// </summary>
public sealed class PublisherEmblem : Component
{
    public WebSiteEnum site;
    public int size = 256;

    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        if (image != null && image.Texture == null) image.Texture = PublisherLogos.Emblem(site, size);
    }
}
