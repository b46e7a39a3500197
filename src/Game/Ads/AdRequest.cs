namespace Truckline.Game.Ads;

/// <summary>What a load asks the network for: ads about these keywords.</summary>
public sealed class AdRequest(params string[] keywords)
{
    public IReadOnlyList<string> Keywords { get; } = keywords;
}
