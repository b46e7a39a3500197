using Truckline.Engine.Rendering;

namespace Truckline.Game.Ads;

/// <summary>
/// One promotion of the desktop house network: the publisher's picture with its link, or a card
/// of the game's own with a headline, a line under it and an icon.
/// </summary>
public sealed class HouseAd
{
    /// <summary>The publisher's picture, shown whole; null on a card of our own.</summary>
    public Texture? picture;

    public string headline = "";
    public string detail = "";

    /// <summary>A card's icon (a lock, a part's picture); null beside a picture.</summary>
    public Texture? icon;

    public string link = "";
    public HouseAdAction action;

    /// <summary>The truck a garage card promotes (1 up), which the garage opens on; 0 otherwise.</summary>
    public int car;

    /// <summary>The caption of the card's button.</summary>
    public string callToAction = "";
}
