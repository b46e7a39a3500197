using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Game.Publisher;

/// <summary>
/// What every configuration request wraps itself in, and the test an answer must pass before any
/// request reads it. Pure: the transport hands its outcome here and posts what comes back.
/// </summary>
public static class ConfigEnvelope
{
    /// <summary>The envelope version the service expects in the form's "t" field.</summary>
    public const string Version = "2";

    /// <summary>
    /// The request's own object: "q" = the request name, "gid" = the game's identifier, then the
    /// request's extra members in the order given.
    /// </summary>
    public static JsonObject Inner(string request, string gameId, params (string Name, string Value)[] extra)
    {
        var inner = new JsonObject { ["q"] = request, ["gid"] = gameId };
        foreach (var (name, value) in extra) inner[name] = value;
        return inner;
    }

    /// <summary>The text that is encrypted: {"php": inner}.</summary>
    public static string Payload(JsonObject inner) => new JsonObject { ["php"] = inner }.ToJsonString();

    /// <summary>
    /// The form fields to post, in order: "t", "p" (the vector), "tim" (the ciphertext). Null when the
    /// cipher has no usable key, so nothing is sent that the service could not read.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>>? Form(string payload)
    {
        var sealedText = Encryption.encrypt(payload);
        if (sealedText == null) return null;
        return
        [
            new("t", Version),
            new("p", (string)sealedText["p"]!),
            new("tim", (string)sealedText["tim"]!),
        ];
    }

    /// <summary>The form for one request: <see cref="Inner"/>, <see cref="Payload"/>, <see cref="Form"/>.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>>? Request(string request, string gameId, params (string Name, string Value)[] extra)
        => Form(Payload(Inner(request, gameId, extra)));

    /// <summary>
    /// The decoded answer, or null when it is not one: a transport error, an empty body, a body
    /// that is not a JSON object with a text member "tim", a ciphertext that does not decrypt with
    /// the answer's "p" as vector, or a plain text that is not a JSON object with at least one member.
    /// </summary>
    public static JsonObject? Accept(bool transportError, string? body)
    {
        if (transportError || string.IsNullOrEmpty(body)) return null;
        if (ParseObject(body) is not { } outer) return null;
        if (Text(outer, "tim") is not { } tim) return null;
        var plain = Encryption.decrypt(tim, Text(outer, "p"));
        if (plain == null) return null;
        return ParseDecrypted(plain) is { Count: > 0 } answer ? answer : null;
    }

    /// <summary>
    /// Parses decrypted text as a JSON object. The cipher's zero padding leaves NUL characters after
    /// the root; those are accepted, anything else after the root is not.
    /// </summary>
    public static JsonObject? ParseDecrypted(string? text)
        => text == null ? null : ParseObject(text.TrimEnd('\0'));

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            // Reading the count walks every member, so a repeated key fails here and not in a request.
            return JsonNode.Parse(text) is JsonObject o && o.Count >= 0 ? o : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject o, string name)
        => o.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
