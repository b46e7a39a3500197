/*
 * Validates one campaign answer against the rules for its request kind, adding messages to the
 * caller's list and reporting image addresses through a callback on the way. Check picks the rules
 * by kind; Rotation walks a positional list and hands its entries to a lambda that ends in Ad or
 * Texts. Checking goes on after most errors, so one pass can report several. The callback can run
 * for an answer that also has errors, so the list must be looked at before the result is relied
 * on.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Truckline.ConfigServer;

/// <summary>
/// The shape each answer must have for the game to read it, and where its image addresses sit.
/// The game reads the rotating lists by position (member 0 is the delay, the ads follow), so a
/// campaign that would silently lose an ad or show nothing is refused when it is loaded.
/// </summary>
internal static class CampaignShapes
{
    /// <summary>
    /// Adds to <paramref name="errors"/> what is wrong with <paramref name="answer"/> for its kind, and
    /// calls <paramref name="image"/> with the object and member name of every image address in it.
    /// </summary>
    public static void Check(string kind, JsonObject answer, List<string> errors, Action<JsonObject, string> image)
    {
        // Returning here also keeps the positional read of member 0 further down within range.
        if (answer.Count == 0)
        {
            errors.Add("has no members, which the game reads as no answer");
            return;
        }
        switch (kind)
        {
            case RequestKinds.MobileAds:
                if (Object(answer, "mini-ads", "mini-ads", errors) is { } mini)
                    Rotation(mini, "mini-ads", errors, entry => Ad(entry, "url", "link", errors, image));
                break;
            case RequestKinds.WebAds:
                // The indexer gives null for an absent member and for a JSON null alike, so
                // "text-ads": null counts as absent. One of the two lists is enough.
                var text = answer["text-ads"];
                var images = answer["image-ads"];
                if (text == null && images == null) errors.Add("has neither \"text-ads\" nor \"image-ads\"");
                if (text != null && Object(answer, "text-ads", "text-ads", errors) is { } textAds)
                    Rotation(textAds, "text-ads", errors, entry => Texts(entry, errors, "link", "value"));
                if (images != null && Object(answer, "image-ads", "image-ads", errors) is { } groups)
                {
                    if (groups.Count == 0) errors.Add("\"image-ads\" has no groups");
                    foreach (var (name, group) in groups)
                    {
                        if (group is JsonObject g) Rotation(g, $"image-ads.{name}", errors, entry => Ad(entry, "url", "link", errors, image));
                        else errors.Add($"image-ads.{name} is not an object");
                    }
                }
                break;
            case RequestKinds.WebButtons:
                foreach (var (name, node) in answer)
                {
                    if (node is not JsonObject button)
                    {
                        errors.Add($"button {name} is not an object");
                        continue;
                    }
                    Texts(button, errors, "url");
                    var force = button["force"];
                    // Only a JSON integer passes: 1 is accepted, while the text "1" and 1.5 are
                    // errors.
                    if (force is not JsonValue fv || !fv.TryGetValue(out int forced))
                    {
                        errors.Add($"button {name} has no integer \"force\"");
                        continue;
                    }
                    // An image is optional only when "force" is 0: without "img", force 0 adds no
                    // error and force 1 does.
                    if (button["img"] is JsonValue iv && iv.TryGetValue(out string? _)) image(button, "img");
                    else if (forced != 0) errors.Add($"button {name} is forced but has no \"img\"");
                }
                break;
            case RequestKinds.SeriesAds:
                // The answer is itself the single ad, with no delay or list around it.
                Ad(answer, "url", "link", errors, image);
                break;
            case RequestKinds.WarningAds:
                // Read by position, so the member's name is not checked. The value must be text:
                // the number 0 is refused.
                if (answer[0] is not JsonValue w || !w.TryGetValue(out string? flag) || (flag != "0" && flag != "1"))
                    errors.Add("member 0 is neither \"0\" nor \"1\"");
                break;
            case RequestKinds.WebDisable:
                foreach (var (name, node) in answer)
                    if (node is not JsonValue v || !v.TryGetValue(out string? _)) errors.Add($"{name} is not text");
                break;
        }
    }

    private static JsonObject? Object(JsonObject parent, string name, string where, List<string> errors)
    {
        if (parent[name] is JsonObject o) return o;
        errors.Add($"\"{where}\" is missing or not an object");
        return null;
    }

    /// <summary>A rotating list: member 0 is "delay", every later member one entry.</summary>
    private static void Rotation(JsonObject list, string where, List<string> errors, Action<JsonObject> entry)
    {
        // The count is tested first because GetAt(0) throws on an empty list.
        if (list.Count == 0 || list.GetAt(0).Key != "delay")
        {
            errors.Add($"{where}: member 0 must be \"delay\" (the game skips member 0, whatever it is)");
        }
        else if (!IsNumber(list[0]))
        {
            errors.Add($"{where}: \"delay\" is not a number of seconds");
        }
        // Starts at 1 even when member 0 is wrong, so an ad put first gets the "delay" error and
        // its own members and image are not looked at.
        for (int k = 1; k < list.Count; k++)
        {
            var (name, node) = list.GetAt(k);
            if (node is JsonObject o) entry(o);
            else errors.Add($"{where}.{name} is not an object");
        }
    }

    private static void Ad(JsonObject entry, string url, string link, List<string> errors, Action<JsonObject, string> image)
    {
        Texts(entry, errors, link);
        // The callback gets the owning object and member name, not the text, so it can replace the
        // address in place.
        if (entry[url] is JsonValue v && v.TryGetValue(out string? _)) image(entry, url);
        else errors.Add($"an entry has no \"{url}\" text");
    }

    private static void Texts(JsonObject entry, List<string> errors, params string[] names)
    {
        // Empty text passes; an absent member, a JSON null or a number does not.
        foreach (var name in names)
            if (entry[name] is not JsonValue v || !v.TryGetValue(out string? _)) errors.Add($"an entry has no \"{name}\" text");
    }

    /// <summary>
    /// Takes a JSON number or text that parses as one in the invariant culture: 5 and "2.5" pass,
    /// "2,5" and "" fail.
    /// </summary>
    private static bool IsNumber(JsonNode? node) => node is JsonValue v && (v.TryGetValue(out double _)
        || (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)));
}
