using System.Globalization;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Flow;

namespace Truckline.Game.Publisher;

/// <summary>What the promotion widgets share: the ads switch, a slot's picture, the indices in a slot's name, the click.</summary>
internal static class PromoSlots
{
    /// <summary>Ads are on only when an ad wrapper runs and has not been switched off.</summary>
    public static bool HasAds => GoogleMobile_Ads.instance?.hasAds == true;

    /// <summary>
    /// The picture a button shows: the image of its first child (a frame keeps its picture
    /// there, under its rim), or the button's own image when it has no children.
    /// </summary>
    public static Image? Picture(SceneObject button)
    {
        var t = button.Transform;
        return t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<Image>() : button.GetComponent<Image>();
    }

    /// <summary>A slot index as the widgets write it: decimal digits only.</summary>
    public static bool Index(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>The entry at <paramref name="index"/>, or null when the list or the entry is missing or empty.</summary>
    public static string? Link(string[]? links, int index) =>
        links != null && (uint)index < (uint)links.Length && !string.IsNullOrEmpty(links[index]) ? links[index] : null;

    /// <summary>The game controller's click, through the sound manager at full volume.</summary>
    public static void PlayClick() => GameController.instance?.PlayClick();

    /// <summary>
    /// A listener left behind by a world that ended without disabling its objects (a finished
    /// run on this thread): it takes itself off the notification instead of acting.
    /// </summary>
    public static bool Gone(Component c) => c.IsDestroyed || c.World != World.Current;

    public static string Name(int index) => index.ToString(CultureInfo.InvariantCulture);
}
