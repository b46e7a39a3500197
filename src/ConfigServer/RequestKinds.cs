using Truckline.Game.Publisher;

namespace Truckline.ConfigServer;

/// <summary>
/// The request names the game's configuration client sends (its own <see cref="ConfigRequests"/>,
/// so the two ends never disagree), each answered from a file of the same name.
/// </summary>
public static class RequestKinds
{
    public const string MobileAds = ConfigRequests.MobileAds;
    public const string SeriesAds = ConfigRequests.SeriesAds;
    public const string WebAds = ConfigRequests.WebAds;
    public const string WebButtons = ConfigRequests.WebButtons;
    public const string WarningAds = ConfigRequests.WarningAds;
    public const string WebDisable = ConfigRequests.WebDisable;
    public const string WebAnalytics = ConfigRequests.WebAnalytics;
    public const string GameLevels = ConfigRequests.GameLevels;

    public static readonly IReadOnlyList<string> All =
        [MobileAds, SeriesAds, WebAds, WebButtons, WarningAds, WebDisable, WebAnalytics, GameLevels];

    /// <summary>The kinds a campaign answers from its own files; analytics is only acknowledged.</summary>
    public static readonly IReadOnlyList<string> FromCampaign =
        [MobileAds, SeriesAds, WebAds, WebButtons, WarningAds, WebDisable, GameLevels];

    public static bool IsKnown(string? name) => name != null && All.Contains(name, StringComparer.Ordinal);
}
