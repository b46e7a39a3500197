namespace Truckline.Game.Publisher;

/// <summary>
/// One publisher's row of the link table: the site's bare domain, its Facebook page and the name
/// its games are listed under in the Play store. They are the publisher's to set in publisher.json;
/// the defaults are placeholders under the reserved .example domain.
/// </summary>
public sealed class PublisherSite
{
    public PublisherSite(string domain, string facebookPage, string storePublisher)
    {
        if (Uri.CheckHostName(domain) != UriHostNameType.Dns || !domain.Contains('.'))
            throw new InvalidDataException($"publisher.json: \"{domain}\" is not a site's domain");
        if (facebookPage.Length == 0 || !facebookPage.All(c => char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-'))
            throw new InvalidDataException($"publisher.json: \"{facebookPage}\" is not a Facebook page id");
        if (storePublisher.Trim().Length == 0 || storePublisher.Any(char.IsControl))
            throw new InvalidDataException("publisher.json: a store publisher name is empty or holds control characters");
        this.domain = domain;
        this.facebookPage = facebookPage;
        this.storePublisher = storePublisher;
    }

    /// <summary>The bare domain, without "www." or a scheme.</summary>
    public string domain { get; }

    /// <summary>The page's id (or name) on Facebook.</summary>
    public string facebookPage { get; }

    /// <summary>The developer name the Play store lists the publisher's games under.</summary>
    public string storePublisher { get; }

    /// <summary>What a settings file without the site's row gets.</summary>
    public static PublisherSite Default(WebSiteEnum site) => site == WebSiteEnum.PelloraGames
        ? new PublisherSite("pelloragames.example", "PelloraGames", "Pellora Games")
        : new PublisherSite("aldanegames.example", "AldaneGames", "Aldane Games");
}
