namespace Truckline.Game.Ads;

/// <summary>A banner's size: the smart banner is as wide as the screen and as tall as its height class.</summary>
public enum AdSize
{
    SmartBanner,
}
