namespace Truckline.ConfigServer;

/// <summary>The request names the game's configuration client sends, each answered from a file of the same name.</summary>
public static class RequestKinds
{
    public const string MobileAds = "mobile-ads";
    public const string SeriesAds = "series-ads";
    public const string WebAds = "web-ads";
    public const string WebButtons = "web-buttons";
    public const string WarningAds = "warning-ads";
    public const string WebDisable = "web-disable";
    public const string WebAnalytics = "web-analytics";
    public const string GameLevels = "game-levels";

    public static readonly IReadOnlyList<string> All =
        [MobileAds, SeriesAds, WebAds, WebButtons, WarningAds, WebDisable, WebAnalytics, GameLevels];

    /// <summary>The kinds a campaign answers from its own files; analytics is only acknowledged.</summary>
    public static readonly IReadOnlyList<string> FromCampaign =
        [MobileAds, SeriesAds, WebAds, WebButtons, WarningAds, WebDisable, GameLevels];

    public static bool IsKnown(string? name) => name != null && All.Contains(name, StringComparer.Ordinal);
}
