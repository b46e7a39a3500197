using System.Collections;
using System.Text.Json.Nodes;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;

namespace Truckline.Game.Publisher;

public sealed partial class Ketra_Controller
{
    /// <summary>The largest configuration answer read; a larger one is dropped unread.</summary>
    public const long MaxAnswerBytes = 1024 * 1024;

    /// <summary>The largest picture file downloaded.</summary>
    public const long MaxImageBytes = 4 * 1024 * 1024;

    /// <summary>The largest picture side, checked in the file's header before it is decoded.</summary>
    public const int MaxImageSide = 2048;

    /// <summary>A picture this size or smaller either way is no picture (a server's error page decoded as one, say).</summary>
    public const int MinImageSide = 8;

    /// <summary>Game seconds before "mobile-ads" is asked again after it could not reach the service.</summary>
    public const float RetrySeconds = 30f;

    /// <summary>
    /// The most entries read from one list of an answer (ads, buttons, groups, names), and the most
    /// pictures one answer downloads: far more than any promotion rotates, and few enough that an
    /// answer cannot start thousands of downloads.
    /// </summary>
    public const int MaxEntries = 32;

    private static readonly Func<byte[], object?> DecodeImage = static body => ImageDecoder.Decode(body, MaxImageSide);

    /// <summary>"mobile-ads": the small rotating ad pictures. Asked again every 30 game seconds while the service cannot be reached.</summary>
    public IEnumerator GetAdsMobile() => Ask(ConfigRequests.MobileAds, null, retry: true, ("type", "android"));

    /// <summary>"series-ads": the series promotion button.</summary>
    public IEnumerator GetSeriesAds() => Ask(ConfigRequests.SeriesAds, null, retry: false, ("type", "android"));

    /// <summary>"web-ads": the rotating web text ads and image ad groups.</summary>
    public IEnumerator GetAdsWeb() => Ask(ConfigRequests.WebAds, null, retry: false);

    /// <summary>"web-buttons": the social and store buttons.</summary>
    public IEnumerator GetLinks() => Ask(ConfigRequests.WebButtons, null, retry: false);

    /// <summary>"warning-ads": whether to show the ad-identifier warning.</summary>
    public IEnumerator GetWarning() => Ask(ConfigRequests.WarningAds, null, retry: false, ("domain", GetDomain()));

    /// <summary>"web-disable": the features to switch off.</summary>
    public IEnumerator GetDisable() => Ask(ConfigRequests.WebDisable, null, retry: false, ("domain", GetDomain()));

    /// <summary>
    /// "web-analytics": reports the game's start to the service, which answers nothing the game reads;
    /// "ext" names the web portal the build runs on (none on the desktop).
    /// </summary>
    public IEnumerator Track()
    {
        string? ext = pokiAds.isPoki ? "poki" : crazyGames.active ? crazyGames.name.ToLowerInvariant() : null;
        return ext == null
            ? Ask(ConfigRequests.WebAnalytics, null, retry: false, ("domain", GetDomain()))
            : Ask(ConfigRequests.WebAnalytics, null, retry: false, ("domain", GetDomain()), ("ext", ext));
    }

    /// <summary>
    /// One request in the service's envelope, posted to <see cref="callUrlPhp"/>: its accepted answer
    /// goes to <paramref name="accepted"/>, or, without one, is read as the request's kind is. With
    /// <paramref name="retry"/> a failure to reach the service asks again, with a fresh envelope,
    /// after <see cref="RetrySeconds"/> of game time, for as long as it takes. Anything else that goes
    /// wrong ends the request and changes nothing. Yield it from a sequence to wait for it.
    /// </summary>
    public IEnumerator Ask(string request, Action<JsonObject>? accepted, bool retry, params (string Name, string Value)[] extra)
    {
        if (!clientOn) yield break;
        while (true)
        {
            var form = ConfigEnvelope.Request(request, getGameID(), extra);
            if (form == null) yield break;
            string key = Encryption.key;
            var answer = Web.PostForm(getCallUrl(), form, MaxAnswerBytes, body => ConfigAnswer.Decode(body, key));
            yield return answer;
            if (answer.IsNetworkError)
            {
                if (!retry) yield break;
                yield return new WaitForSeconds(RetrySeconds);
                continue;
            }
            if (answer.Error == null && answer.Decoded is JsonObject decoded)
            {
                if (accepted != null) accepted(decoded);
                else Read(request, decoded);
            }
            yield break;
        }
    }

    /// <summary>
    /// Hands an answer body to the request's reading, as the transport does once the answer is in:
    /// decoded on the calling thread. Returns whether the answer was accepted and changed anything.
    /// </summary>
    public bool Receive(string request, bool transportError, byte[] body)
    {
        if (transportError) return false;
        var decoded = ConfigAnswer.Decode(body, Encryption.key);
        return decoded != null && Read(request, decoded);
    }

    /// <summary>
    /// Reads a decoded answer of the request named <paramref name="request"/> into its store and
    /// starts its downloads. The new record is built whole before it replaces the old one, so an
    /// answer found wanting half-way leaves the store as it was. Returns whether anything changed.
    /// </summary>
    public bool Read(string request, JsonObject R)
    {
        try
        {
            return request switch
            {
                ConfigRequests.MobileAds => ReadMobileAds(R),
                ConfigRequests.WebAds => ReadWebAds(R),
                ConfigRequests.WebButtons => ReadWebButtons(R),
                ConfigRequests.SeriesAds => ReadSeriesAds(R),
                ConfigRequests.WarningAds => ReadWarning(R),
                ConfigRequests.WebDisable => ReadDisable(R),
                _ => false,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private bool ReadMobileAds(JsonObject R)
    {
        var M = ConfigAnswer.Member(R, "mini-ads");
        if (M is not (JsonObject or JsonArray)) return false;
        var list = new ObjectsWWW
        {
            delay = ConfigAnswer.Has(M, "delay") ? ConfigAnswer.Float(ConfigAnswer.Member(M, "delay")) : 3f,
        };
        // Member 0 is the delay's place, whatever it holds.
        int n = Math.Min(ConfigAnswer.Count(M) - 1, MaxEntries);
        string[] urls = [];
        if (n >= 0)
        {
            list.links = new string[n];
            list.sprites = new Texture?[n];
            urls = new string[n];
            for (int k = 0; k < n; k++)
            {
                var entry = ConfigAnswer.At(M, k + 1);
                list.links[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "link"));
                urls[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "url"));
            }
        }
        adsImageSmallMobile = list;
        for (int k = 0; k < urls.Length; k++) StartCoroutine(LoadAsyncAdsWWW(k, 0, urls[k], ImageKind.SmallMobile));
        return true;
    }

    private bool ReadWebAds(JsonObject R)
    {
        var T = ConfigAnswer.Member(R, "text-ads");
        var I = ConfigAnswer.Member(R, "image-ads");
        bool hasText = T is JsonObject or JsonArray, hasImages = I is JsonObject or JsonArray;
        if (!hasText && !hasImages) return false;

        ObjectsWWW? text = null;
        if (hasText)
        {
            int n = Math.Max(0, Math.Min(ConfigAnswer.Count(T) - 1, MaxEntries));
            text = new ObjectsWWW
            {
                delay = ConfigAnswer.Has(T, "delay") ? ConfigAnswer.Float(ConfigAnswer.Member(T, "delay")) : 3f,
                links = new string[n],
                texts = new string[n],
            };
            for (int k = 0; k < n; k++)
            {
                var entry = ConfigAnswer.At(T, k + 1);
                text.links[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "link"));
                text.texts[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "value"));
            }
        }

        Objects2DWWW? images = null;
        string[][] urls = [];
        if (hasImages)
        {
            int g = Math.Min(ConfigAnswer.Count(I), MaxEntries);
            images = new Objects2DWWW
            {
                delay = new float[g],
                time = new float[g],
                current = new int[g],
                sprites = new Texture?[g][],
                links = new string[g][],
            };
            urls = new string[g][];
            for (int i = 0; i < g; i++)
            {
                var group = ConfigAnswer.At(I, i);
                images.delay[i] = ConfigAnswer.Float(ConfigAnswer.Member(group, "delay"));
                int m = Math.Max(0, Math.Min(ConfigAnswer.Count(group) - 1, MaxEntries));
                images.links[i] = new string[m];
                images.sprites[i] = new Texture?[m];
                urls[i] = new string[m];
                for (int k = 0; k < m; k++)
                {
                    var entry = ConfigAnswer.At(group, k + 1);
                    images.links[i][k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "link"));
                    urls[i][k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "url"));
                }
            }
        }

        if (text != null) adsTextWeb = text;
        if (images != null) adsImageWeb = images;
        // The groups together start no more downloads than one list may: the rest keep their links and show nothing.
        int budget = MaxEntries;
        for (int i = 0; i < urls.Length && budget > 0; i++)
            for (int k = 0; k < urls[i].Length && budget > 0; k++, budget--)
                StartCoroutine(LoadAsyncAdsWWW(i, k, urls[i][k], ImageKind.Web));
        return true;
    }

    private bool ReadWebButtons(JsonObject R)
    {
        int n = Math.Min(ConfigAnswer.Count(R), MaxEntries);
        var buttons = new ObjectsWWW { links = new string[n], sprites = new Texture?[n] };
        var force = new bool[n];
        var images = new string[n];
        for (int k = 0; k < n; k++)
        {
            var entry = ConfigAnswer.At(R, k);
            buttons.links[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "url")).ToLowerInvariant();
            force[k] = ConfigAnswer.Int(ConfigAnswer.Member(entry, "force")) != 0;
            images[k] = ConfigAnswer.Text(ConfigAnswer.Member(entry, "img"));
        }
        mediaButtons = buttons;
        for (int k = 0; k < n; k++)
        {
            // A built-in icon serves unless the service insists on its own picture.
            if (!force[k] && !SetKnownMediaSprite(k)) continue;
            StartCoroutine(LoadAsyncAdsWWW(k, 0, images[k], ImageKind.MediaButton));
        }
        return true;
    }

    private bool ReadSeriesAds(JsonObject R)
    {
        string url = ConfigAnswer.Text(ConfigAnswer.Member(R, "url"));
        seriesButton = new ObjectWWW { text = ConfigAnswer.Text(ConfigAnswer.Member(R, "link")) };
        StartCoroutine(LoadAsyncAdsWWW(0, 0, url, ImageKind.Series));
        return true;
    }

    private static bool ReadWarning(JsonObject R)
    {
        if (ConfigAnswer.Text(ConfigAnswer.At(R, 0)) != "1") return false;
        warnedWebsite = true;
        OnWarningBtnChange.Raise();
        return true;
    }

    private bool ReadDisable(JsonObject R)
    {
        int n = Math.Min(ConfigAnswer.Count(R), MaxEntries * 8);
        var names = new List<string>(n);
        for (int k = 0; k < n; k++) names.Add(ConfigAnswer.Text(ConfigAnswer.At(R, k)));
        disableStuff = names;
        return true;
    }

    // ---- pictures ----

    /// <summary>
    /// Downloads one picture of an answer and puts it where its kind goes (<see cref="ImageKind"/>),
    /// into whatever record of that kind is current when it arrives, then raises the kind's
    /// notification. A failure to connect gives a media button its built-in icon; a file that is not a
    /// PNG or JPEG, too large, too small or unreadable is dropped, and the rotation skips its entry.
    /// </summary>
    public IEnumerator LoadAsyncAdsWWW(int i, int j, string link, int type)
    {
        if (!clientOn)
        {
            // Offline a picture cannot come; a media button still gets its built-in icon.
            if (type == ImageKind.MediaButton) SetKnownMediaSprite(i);
            yield break;
        }
        var download = Web.GetBytes(link, MaxImageBytes, DecodeImage);
        yield return download;
        if (download.IsNetworkError)
        {
            if (type == ImageKind.MediaButton) SetKnownMediaSprite(i);
            yield break;
        }
        if (download.Error != null || download.Decoded is not Texture picture) yield break;
        if (picture.Width <= MinImageSide || picture.Height <= MinImageSide) yield break;
        Store(i, j, type, picture);
    }

    private static void Store(int i, int j, int type, Texture picture)
    {
        switch (type)
        {
            case ImageKind.MediaButton:
                if (Put(media?.sprites, i, picture)) OnMediaBtnChange.Raise();
                break;
            case ImageKind.Web:
                if (imageWeb is { } groups && (uint)i < (uint)groups.sprites.Length && Put(groups.sprites[i], j, picture)) OnAdsWebChange.Raise();
                break;
            case ImageKind.BigMobile:
                if (Put(bigMobile?.sprites, i, picture)) OnAdsBigMobileChange.Raise();
                break;
            case ImageKind.SmallMobile:
                if (Put(smallMobile?.sprites, i, picture)) OnAdsSmallMobileChange.Raise();
                break;
            case ImageKind.Series:
                if (series is { } button)
                {
                    button.sprite = picture;
                    OnSeriesBtnChange.Raise();
                }
                break;
        }
    }

    /// <summary>A record that replaced the one a download was for may be shorter: such a picture has nowhere to go.</summary>
    private static bool Put(Texture?[]? sprites, int i, Texture picture)
    {
        if (sprites == null || (uint)i >= (uint)sprites.Length) return false;
        sprites[i] = picture;
        return true;
    }

    /// <summary>
    /// Gives media button <paramref name="i"/> the built-in icon its link names (<see cref="MediaIcons"/>):
    /// false when one was chosen (it arrives shortly), true when none matches.
    /// </summary>
    public bool SetKnownMediaSprite(int i)
    {
        var links = media?.links;
        if (links == null || (uint)i >= (uint)links.Length) return true;
        var asset = MediaIcons.AssetFor(links[i]);
        if (asset == null) return true;
        StartCoroutine(LoadAsyncResources(i, asset));
        return false;
    }

    /// <summary>Loads the built-in icon <paramref name="asset"/> for media button <paramref name="i"/> and raises <see cref="OnMediaBtnChange"/>.</summary>
    public IEnumerator LoadAsyncResources(int i, string asset)
    {
        var load = MediaIcons.LoadAsync(asset);
        if (!load.IsCompleted) yield return new WaitUntil(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully || load.Result is not { } icon) yield break;
        if (Put(media?.sprites, i, icon)) OnMediaBtnChange.Raise();
    }
}
