using System.Text.Json;
using System.Text.Json.Nodes;
using Truckline.Game.Publisher;

namespace Truckline.ConfigServer;

/// <summary>
/// A campaign folder: campaign.json (the game's identifier, optionally the key and the public
/// address), one answer file per request kind (mobile-ads.json, series-ads.json, ...) and an
/// images folder. Everything is read and checked once, when the server starts, so a broken
/// campaign stops the server with the file and the fault rather than sending the game something
/// it would drop. The key is kept out of <see cref="ToString"/>.
/// </summary>
public sealed class Campaign
{
    public const string SettingsFile = "campaign.json";
    public const string ImagesFolderName = "images";
    private const string RelativeImagePrefix = ImagesFolderName + "/";
    private const long MaxFileBytes = 1024 * 1024;

    // Kept as checked text and parsed afresh for each answer: a parsed node builds its members on
    // first use, which is not safe from several request threads at once.
    private readonly Dictionary<string, string> answers;

    private Campaign(string folder, string gameId, string key, Uri? publicUrl, Dictionary<string, string> answers)
    {
        Folder = folder;
        GameId = gameId;
        Key = key;
        PublicUrl = publicUrl;
        Images = new ImageFiles(Path.Combine(folder, ImagesFolderName));
        this.answers = answers;
    }

    public string Folder { get; }
    public string GameId { get; }

    /// <summary>The cipher's shared key. Never logged or printed.</summary>
    public string Key { get; }

    /// <summary>Where the images are reached from outside, when it is not the address the game posted to.</summary>
    public Uri? PublicUrl { get; }

    public ImageFiles Images { get; }

    /// <summary>The request kinds this campaign answers, in the order of <see cref="RequestKinds.All"/>.</summary>
    public IEnumerable<string> Kinds => RequestKinds.FromCampaign.Where(answers.ContainsKey);

    /// <summary>
    /// Loads and checks a campaign. The key is the first usable one of <paramref name="key"/>,
    /// campaign.json's "key" and the game's shipped key; the game's identifier likewise from
    /// <paramref name="gameId"/>, campaign.json's "gid" and the game's own; the public address from
    /// <paramref name="publicUrl"/> or campaign.json's "publicUrl". Throws <see cref="InvalidDataException"/>
    /// naming the file and the fault.
    /// </summary>
    public static Campaign Load(string folder, string? key = null, string? gameId = null, string? publicUrl = null)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new InvalidDataException($"{folder}: no such campaign folder");

        var shipped = PublisherSettings.Shipped(_ => null);
        string? fileKey = null, fileGid = null, fileUrl = null;
        var settingsPath = Path.Combine(full, SettingsFile);
        if (File.Exists(settingsPath))
        {
            var settings = ReadObject(settingsPath);
            foreach (var (name, node) in settings)
            {
                string? text = node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                if (text == null) throw new InvalidDataException($"{settingsPath}: \"{name}\" is not text");
                switch (name)
                {
                    case "gid": fileGid = text; break;
                    case "key": fileKey = text; break;
                    case "publicUrl": fileUrl = text; break;
                    default: throw new InvalidDataException($"{settingsPath}: unknown setting \"{name}\" (gid, key and publicUrl are known)");
                }
            }
        }

        var chosenKey = First(key, fileKey) ?? shipped.key;
        if (!UsableKey(chosenKey)) throw new InvalidDataException("the key is not 32 printable ASCII characters");
        var chosenGid = First(gameId, fileGid) ?? shipped.GameID;
        Uri? chosenUrl = null;
        if (First(publicUrl, fileUrl) is { } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out chosenUrl) || (chosenUrl.Scheme != Uri.UriSchemeHttp && chosenUrl.Scheme != Uri.UriSchemeHttps)
                || chosenUrl.Query.Length > 0 || chosenUrl.Fragment.Length > 0)
                throw new InvalidDataException("the public address is not an http or https address without query");
        }

        var images = new ImageFiles(Path.Combine(full, ImagesFolderName));
        var answers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kind in RequestKinds.FromCampaign)
        {
            var path = Path.Combine(full, kind + ".json");
            if (!File.Exists(path)) continue;
            var answer = ReadObject(path);
            var errors = new List<string>();
            CampaignShapes.Check(kind, answer, errors, (holder, member) => CheckImage((string)holder[member]!, images, errors));
            if (errors.Count > 0) throw new InvalidDataException($"{path}: {string.Join("; ", errors.Distinct())}");
            answers[kind] = answer.ToJsonString();
        }
        if (answers.Count == 0)
            throw new InvalidDataException($"{folder}: no answer files (mobile-ads.json, series-ads.json, ...)");
        return new Campaign(full, chosenGid, chosenKey, chosenUrl, answers);
    }

    /// <summary>
    /// A fresh copy of the answer for <paramref name="kind"/> with every relative image address
    /// ("images/truck.png") made absolute under the campaign's public address, or when it has none
    /// under <paramref name="baseUrl"/> (where the request came in); null when the campaign has no
    /// answer of that kind.
    /// </summary>
    public JsonObject? Answer(string kind, Uri baseUrl)
    {
        if (!answers.TryGetValue(kind, out var stored)) return null;
        var copy = (JsonObject)JsonNode.Parse(stored)!;
        baseUrl = PublicUrl ?? baseUrl;
        var root = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        CampaignShapes.Check(kind, copy, [], (holder, member) =>
        {
            var value = (string)holder[member]!;
            if (value.StartsWith(RelativeImagePrefix, StringComparison.Ordinal))
                holder[member] = new Uri(root, value).AbsoluteUri;
        });
        return copy;
    }

    public override string ToString() => $"campaign {Folder} for game {GameId} ({string.Join(", ", Kinds)})";

    private static void CheckImage(string address, ImageFiles images, List<string> errors)
    {
        if (address.StartsWith(RelativeImagePrefix, StringComparison.Ordinal))
        {
            var name = address[RelativeImagePrefix.Length..];
            if (images.Find(name, out var reason) == null) errors.Add($"image \"{address}\": {reason}");
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            errors.Add($"image \"{address}\" is neither images/<file> nor an http or https address");
    }

    private static JsonObject ReadObject(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{path}: larger than {MaxFileBytes} bytes");
        try
        {
            // A repeated key anywhere is refused here, not met later half-way through a check or an answer.
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false })
                is JsonObject o)
                return o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message})");
        }
        throw new InvalidDataException($"{path}: not a JSON object");
    }

    private static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrEmpty(v));

    private static bool UsableKey(string value) =>
        value.Length == Encryption.BlockBytes && value.All(c => c >= ' ' && c <= '~');
}
