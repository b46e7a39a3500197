using System.Text.Json.Nodes;
using Microsoft.Extensions.Primitives;
using Truckline.Game.Publisher;

namespace Truckline.ConfigServer;

/// <summary>
/// Turns a posted form into a request, or says in a few fixed words why it is not one. It checks in
/// the order a forged or damaged post would fail: the fields, their sizes, the Base64, the vector
/// and block sizes, the cipher, the JSON, the request name and the game. The reason never quotes
/// what was sent, so it is safe to log.
/// </summary>
public static class ConfigRequestReader
{
    public const int MaxBodyBytes = 64 * 1024;
    private const int MaxVersionChars = 8;
    // 32 bytes are 44 Base64 characters; a field much longer than that cannot be a vector.
    private const int MaxVectorChars = 64;

    /// <summary>
    /// Reads the fields "t", "p" and "tim". Returns the request, or null with <paramref name="probe"/>
    /// set for the start-up probe ("t" = "2", "tim" empty, no "p"), or null with the reason it was rejected.
    /// </summary>
    public static ConfigRequest? Read(IReadOnlyDictionary<string, StringValues> form, string key, string gameId,
        out bool probe, out string? rejection)
    {
        probe = false;
        rejection = null;
        if (!Single(form, "t", false, out var version) || !Single(form, "tim", false, out var cipher) || !Single(form, "p", true, out var vector))
        {
            rejection = "missing or repeated field";
            return null;
        }
        if (version!.Length > MaxVersionChars || (vector?.Length ?? 0) > MaxVectorChars || cipher!.Length > MaxBodyBytes)
        {
            rejection = "field too long";
            return null;
        }
        if (version != ConfigEnvelope.Version)
        {
            rejection = "unknown envelope version";
            return null;
        }
        if (vector == null)
        {
            if (cipher.Length == 0) probe = true;
            else rejection = "missing field";
            return null;
        }

        var iv = FromBase64(vector);
        var body = FromBase64(cipher);
        if (iv == null || body == null)
        {
            rejection = "not Base64";
            return null;
        }
        if (iv.Length != Encryption.BlockBytes)
        {
            rejection = "vector is not 32 bytes";
            return null;
        }
        if (body.Length == 0 || body.Length % Encryption.BlockBytes != 0)
        {
            rejection = "ciphertext is not whole 32-byte blocks";
            return null;
        }

        var plain = WithKey(key, () => Encryption.decrypt(cipher, vector));
        if (ConfigEnvelope.ParseDecrypted(plain) is not { } outer)
        {
            rejection = "does not decrypt to a JSON object";
            return null;
        }
        if (!outer.TryGetPropertyValue("php", out var phpNode) || phpNode is not JsonObject php)
        {
            rejection = "no \"php\" object";
            return null;
        }
        var q = Text(php, "q");
        if (!RequestKinds.IsKnown(q))
        {
            rejection = "unknown request";
            return null;
        }
        var gid = Text(php, "gid");
        if (gid == null || !string.Equals(gid, gameId, StringComparison.Ordinal))
        {
            rejection = "wrong game";
            return null;
        }

        var extras = new JsonObject();
        foreach (var (name, value) in php)
            if (name != "q" && name != "gid") extras[name] = value?.DeepClone();
        return new ConfigRequest(q!, gid, extras);
    }

    /// <summary>
    /// Runs <paramref name="work"/> with the cipher's key set. The key is per thread and a request
    /// may run on any pool thread, so it is set for the call and the thread's own value put back.
    /// </summary>
    public static T WithKey<T>(string key, Func<T> work)
    {
        var kept = Encryption.key;
        Encryption.key = key;
        try { return work(); }
        finally { Encryption.key = kept; }
    }

    private static bool Single(IReadOnlyDictionary<string, StringValues> form, string name, bool optional, out string? value)
    {
        value = null;
        if (!form.TryGetValue(name, out var values)) return optional;
        if (values.Count != 1) return false;
        value = values[0] ?? "";
        return true;
    }

    private static byte[]? FromBase64(string text)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    private static string? Text(JsonObject o, string name)
        => o.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
