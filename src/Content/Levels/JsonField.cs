/*
 * Reads level files strictly: each value wraps a JSON element with the file name and the path that
 * led to it. Required, Optional and Items step down to children and lengthen the path, and the
 * typed readers check kind and range before converting. A mismatch throws a LevelFormatException
 * naming the spot. The overloads that take a name combine both steps, and an explicit null counts
 * as a missing field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Truckline.Engine;

namespace Truckline.Content.Levels;

/// <summary>
/// One value of a level file together with its path, so that every complaint names the file
/// and the field it is about.
/// </summary>
internal readonly struct JsonField(string file, string path, JsonElement element)
{
    public string File => file;
    public string Path => path;
    public JsonElement Element => element;

    /// <summary>
    /// Only builds the exception; callers write the throw themselves, which lets the compiler see
    /// that the path ends there.
    /// </summary>
    public LevelFormatException Error(string problem) => new(file, path, problem);

    /// <summary>
    /// The root has an empty path, so its children are called "track" and not ".track"; deeper ones
    /// become "track.shoulder".
    /// </summary>
    private string ChildPath(string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    public bool Has(string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonField Required(string name)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("expected an object");
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new LevelFormatException(file, ChildPath(name), "missing");
        return new JsonField(file, ChildPath(name), v);
    }

    public JsonField? Optional(string name) => Has(name) ? Required(name) : null;

    /// <summary>
    /// Builds the whole list at once, so a wrong kind or count is reported at the call and not on
    /// first enumeration. Indices in paths start at 0.
    /// </summary>
    public IEnumerable<JsonField> Items(int minCount = 0)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Error("expected a list");
        int n = element.GetArrayLength();
        if (n < minCount) throw Error($"needs at least {minCount} entries, has {n}");
        var list = new List<JsonField>(n);
        int i = 0;
        foreach (var item in element.EnumerateArray()) list.Add(new JsonField(file, $"{path}[{i++}]", item));
        return list;
    }

    public string String()
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("expected a text");
        return element.GetString()!;
    }

    public float Number()
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error("expected a number");
        return (float)d;
    }

    /// <summary>
    /// Both bounds are allowed values. A number such as 1e39 turns into infinity as a float and
    /// fails against a finite maximum.
    /// </summary>
    public float Number(float min, float max)
    {
        float v = Number();
        if (v < min || v > max)
            throw Error(string.Create(CultureInfo.InvariantCulture, $"{v} is outside {min} to {max}"));
        return v;
    }

    /// <summary>
    /// TryGetInt32 refuses fractions, so 1.5 is an error and is not rounded.
    /// </summary>
    public int Integer(int min = int.MinValue, int max = int.MaxValue)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int v)) throw Error("expected a whole number");
        if (v < min || v > max) throw Error($"{v} is outside {min} to {max}");
        return v;
    }

    public bool Bool()
    {
        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error("expected true or false");
        return element.GetBoolean();
    }

    public Color Colour()
    {
        var s = String();
        try { return Color.FromHex(s); }
        catch (FormatException) { throw Error($"'{s}' is not a colour of the form #RRGGBB"); }
    }

    public Vector2 Pair()
    {
        var items = Items().ToArray();
        if (items.Length != 2) throw Error("expected two numbers");
        return new Vector2(items[0].Number(), items[1].Number());
    }

    public Vector3 Triple()
    {
        var items = Items().ToArray();
        if (items.Length != 3) throw Error("expected three numbers");
        return new Vector3(items[0].Number(), items[1].Number(), items[2].Number());
    }

    /// <summary>
    /// The comparison is exact, including upper and lower case.
    /// </summary>
    public string OneOf(params string[] allowed)
    {
        var s = String();
        if (Array.IndexOf(allowed, s) < 0) throw Error($"'{s}' is not one of {string.Join(", ", allowed)}");
        return s;
    }

    // Shorthands for the common optional fields with defaults.
    public float Number(string name, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        Optional(name) is { } f ? f.Number(min, max) : fallback;

    /// <summary>
    /// Two bare floats after the name select this required form, so a fallback with only a minimum
    /// needs a named argument.
    /// </summary>
    public float Number(string name, float min, float max) => Required(name).Number(min, max);

    /// <summary>
    /// The range applies to a value from the file only; the fallback is returned unchecked.
    /// </summary>
    public int Integer(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        Optional(name) is { } f ? f.Integer(min, max) : fallback;

    public bool Bool(string name, bool fallback) => Optional(name) is { } f ? f.Bool() : fallback;

    public string String(string name, string fallback) => Optional(name) is { } f ? f.String() : fallback;
}
