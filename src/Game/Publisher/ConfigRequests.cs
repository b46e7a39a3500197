namespace Truckline.Game.Publisher;

/// <summary>The names of the configuration service's requests (the "q" member of every envelope).</summary>
public static class ConfigRequests
{
    public const string MobileAds = "mobile-ads";
    public const string SeriesAds = "series-ads";
    public const string WebAds = "web-ads";
    public const string WebButtons = "web-buttons";
    public const string WarningAds = "warning-ads";
    public const string WebDisable = "web-disable";
    public const string WebAnalytics = "web-analytics";
    public const string GameLevels = "game-levels";
}
