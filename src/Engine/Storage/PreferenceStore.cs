using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Engine.Storage;

/// <summary>
/// The game's stored preferences and progress: typed keys (int, bool, string, bytes) in one
/// JSON file, written only by an explicit <see cref="Save"/>. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// A file that does not parse is moved aside and the store starts empty; single entries of
/// the wrong shape are dropped and the file is copied aside, the rest is kept.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Where the last unreadable file was moved or copied to, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>A test seam: runs after the temporary file is written, before the rename.</summary>
    internal Action? BeforeRename;

    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("TRUCKLINE_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "truckline");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "truckline");
    }

    public const string FileName = "prefs.json";

    public int Count => values.Count;
    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public bool GetBool(string key, bool defaultValue = false) => values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public byte[]? GetBytes(string key) => values.TryGetValue(key, out var v) && v is byte[] b ? (byte[])b.Clone() : null;

    public void SetInt(string key, int value) => values[key] = value;
    public void SetBool(string key, bool value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void SetBytes(string key, byte[] value) => values[key] = (byte[])value.Clone();

    /// <summary>Writes the store to its file atomically. An in-memory store does nothing.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var root = new JsonObject { ["version"] = FormatVersion };
        var entries = new JsonObject();
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            entries[key] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                bool b => new JsonObject { ["bool"] = b },
                string s => new JsonObject { ["string"] = s },
                byte[] bytes => new JsonObject { ["bytes"] = Convert.ToBase64String(bytes) },
                _ => throw new InvalidOperationException($"key '{key}' holds an unsupported value"),
            };
        }
        root["values"] = entries;
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                root.WriteTo(w);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke();
        File.Move(tmp, FilePath, overwrite: true);
    }

    private void Load()
    {
        values.Clear();
        if (FilePath == null || !File.Exists(FilePath)) return;
        JsonNode? root;
        try
        {
            var text = File.ReadAllText(FilePath);
            root = JsonNode.Parse(text);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside(move: true);
            return;
        }
        if (root is not JsonObject obj || obj["values"] is not JsonObject entries)
        {
            SetAside(move: true);
            return;
        }
        bool damaged = false;
        foreach (var (key, node) in entries)
        {
            if (TryRead(node, out var value)) values[key] = value;
            else damaged = true;
        }
        if (damaged) SetAside(move: false);
    }

    private static bool TryRead(JsonNode? node, out object value)
    {
        value = null!;
        if (node is not JsonObject o || o.Count != 1) return false;
        var (type, v) = o.First();
        if (v is not JsonValue jv) return false;
        try
        {
            switch (type)
            {
                case "int" when jv.TryGetValue(out int i): value = i; return true;
                case "bool" when jv.TryGetValue(out bool b): value = b; return true;
                case "string" when jv.TryGetValue(out string? s): value = s; return true;
                case "bytes" when jv.TryGetValue(out string? b64): value = Convert.FromBase64String(b64); return true;
                default: return false;
            }
        }
        catch (FormatException) { return false; }
    }

    private void SetAside(bool move)
    {
        var target = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            if (move) File.Move(FilePath!, target);
            else File.Copy(FilePath!, target);
            SetAsidePath = target;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
