using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ads;

/// <summary>
/// Shows one house ad: the publisher's picture whole, or a card of our own with its icon,
/// headline, line and button caption.
/// </summary>
public sealed class HouseAdCard : Component
{
    public Image? picture;
    public SceneObject? own;
    public Image? icon;
    public Text? headline;
    public Text? detail;
    public Text? callToAction;

    /// <summary>
    /// The banner's way: a picture keeps the caption and the button beside it (the icon gives way
    /// to the picture), where a full-screen card shows the picture alone.
    /// </summary>
    public bool captionWithPicture;

    /// <summary>The ad shown now.</summary>
    public HouseAd? ad { get; private set; }

    public void Show(HouseAd shown)
    {
        ad = shown;
        bool isPicture = shown.picture != null;
        if (picture != null)
        {
            picture.Texture = shown.picture;
            picture.SceneObject.SetActive(isPicture);
        }
        own?.SetActive(!isPicture || captionWithPicture);
        if (isPicture && !captionWithPicture) return;
        if (icon != null)
        {
            icon.Texture = shown.icon;
            icon.SceneObject.SetActive(!isPicture && shown.icon != null);
        }
        if (headline != null) headline.Value = shown.headline;
        if (detail != null) detail.Value = shown.detail;
        if (callToAction != null) callToAction.Value = shown.callToAction;
    }
}
