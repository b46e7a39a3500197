using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Game.Publisher;

/// <summary>
/// Reading what the configuration service sent. <see cref="Decode"/> turns a body into the decoded
/// object or null, and is meant for the transfer's own thread: decrypting and parsing up to a
/// megabyte is not work for a frame. The readers treat every member as possibly missing or of the
/// wrong type, as the service's answers are read: a missing or unusable text reads as "", a number
/// as 0. Members are counted in the order of the JSON text.
/// </summary>
public static class ConfigAnswer
{
    /// <summary>
    /// The decoded object of an answer body under the cipher <paramref name="key"/>, or null when the
    /// body is no answer (see <see cref="ConfigEnvelope.Accept"/>). Every node is read once here, so
    /// a fault deep inside (a repeated key) rejects the whole answer now rather than half-way through
    /// a request. Never throws.
    /// </summary>
    public static JsonObject? Decode(byte[] body, string key)
    {
        if (body.Length == 0) return null;
        // The cipher's key lives per thread; on a transfer thread it is set for the call and put back.
        string before = Encryption.key;
        try
        {
            Encryption.key = key;
            var answer = ConfigEnvelope.Accept(false, Encoding.UTF8.GetString(body));
            return answer != null && Walk(answer) ? answer : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or InsufficientExecutionStackException)
        {
            return null;
        }
        finally
        {
            Encryption.key = before;
        }
    }

    private static bool Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var member in o) if (!Walk(member.Value)) return false;
                return true;
            case JsonArray a:
                foreach (var item in a) if (!Walk(item)) return false;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The members of an object, or the items of an array; 0 for anything else.</summary>
    public static int Count(JsonNode? node) => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>Member (or item) <paramref name="k"/> counted from 0 in the order of the text, whatever its key; null past the end.</summary>
    public static JsonNode? At(JsonNode? node, int k)
    {
        if (k < 0) return null;
        return node switch
        {
            JsonObject o when k < o.Count => o.GetAt(k).Value,
            JsonArray a when k < a.Count => a[k],
            _ => null,
        };
    }

    /// <summary>Whether the node is an object with that member (of any value).</summary>
    public static bool Has(JsonNode? node, string name) => node is JsonObject o && o.ContainsKey(name);

    /// <summary>The member of that name, or null (not an object, no such member, or a JSON null).</summary>
    public static JsonNode? Member(JsonNode? node, string name) =>
        node is JsonObject o && o.TryGetPropertyValue(name, out var value) ? value : null;

    /// <summary>A member's text: a string as it is, a number or a truth value as written; "" for anything else.</summary>
    public static string Text(JsonNode? node)
    {
        if (node is not JsonValue v) return "";
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    /// <summary>
    /// A member as a number: a JSON number, or a text that reads as one; <paramref name="otherwise"/>
    /// when there is none. A value that is not finite reads as 0, so a timer built from it still runs.
    /// </summary>
    public static float Float(JsonNode? node, float otherwise = 0f)
    {
        double d;
        if (node is not JsonValue v) return otherwise;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!v.TryGetValue(out d)) return 0f;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0f;
                break;
            default:
                return 0f;
        }
        float f = (float)d;
        return float.IsFinite(f) ? f : 0f;
    }

    /// <summary>A member as a whole number (a fraction is cut off, a huge value held at the int range); 0 when there is none.</summary>
    public static int Int(JsonNode? node)
    {
        if (node is not JsonValue) return 0;
        double d = Float(node, 0f);
        return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }
}
