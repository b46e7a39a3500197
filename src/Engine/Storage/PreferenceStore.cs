using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Truckline.Engine.Storage;

/// <summary>
/// The game's stored preferences and progress: typed keys (int, bool, string, bytes) in one
/// JSON file, written only by an explicit <see cref="Save"/>.
/// <para>Saving writes a temporary file under a fresh name, created exclusively, flushes it,
/// renames it over the old file and syncs the folder, so a crash or a power cut never leaves
/// half a file and a planted file or link is never written through.</para>
/// <para>Loading never throws and never loses a file: whatever cannot be used (not JSON, a
/// repeated key, not a regular file, larger than <see cref="MaxFileBytes"/>, unreadable) is
/// renamed aside and the store starts empty; single entries of the wrong shape are dropped
/// and a copy of the file is kept. Each such event is said in one line to the reporter. A
/// file that could not be read and could not be renamed aside is never saved over.</para>
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    /// <summary>No save of this game comes near it; a larger file is not read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Waits between tries while another program holds the file: under half a second in all.</summary>
    private static readonly int[] HeldRetryMilliseconds = [20, 40, 80, 160];

    /// <summary>How old a leftover temporary file must be before the start removes it.</summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly PreferenceFiles files;
    private readonly Action<string>? report;
    private bool leaveFileAlone;
    private bool pending;
    private bool heldReported;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore()
    {
        files = PreferenceFiles.Disk;
    }

    /// <summary>
    /// Opens the store kept in <paramref name="path"/>. <paramref name="report"/> receives a
    /// one-line message for everything the player should know about the file (it was damaged
    /// and set aside, it cannot be saved for now); it is never called on an ordinary start.
    /// </summary>
    public PreferenceStore(string path, Action<string>? report = null) : this(path, report, PreferenceFiles.Disk) { }

    internal PreferenceStore(string path, Action<string>? report, PreferenceFiles files)
    {
        FilePath = path;
        this.report = report;
        this.files = files;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Where the last unusable file was moved or copied to, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True after a save that did not reach the disk, until one does.</summary>
    public bool SavePending => pending;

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

    /// <summary>
    /// Writes the store to its file atomically. True when the file now holds these values (an
    /// in-memory store has nothing to write). False when they could not be written this time,
    /// for a reason already told to the reporter: another program holds the file after a few
    /// tries over a fraction of a second (said once, not at every save; the values stay here and
    /// the next save writes them), or the file found at the start could neither be read nor be
    /// set aside and is not to be replaced. Other failures (a full disk, a read-only folder)
    /// throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the values
    /// stay here then too.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        if (leaveFileAlone) return false;
        var bytes = Serialize();
        bool written = false;
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    Write(bytes);
                    written = true;
                    heldReported = false;
                    return true;
                }
                catch (IOException e) when (IsHeldByAnother(e))
                {
                    if (attempt < HeldRetryMilliseconds.Length)
                    {
                        files.Pause(HeldRetryMilliseconds[attempt]);
                        continue;
                    }
                    if (!heldReported)
                    {
                        heldReported = true;
                        Report($"the stored progress '{FilePath}' is held by another program (a second Truckline on the same data folder?); progress stays in memory and is saved at the next chance");
                    }
                    return false;
                }
            }
        }
        finally
        {
            pending = !written;
        }
    }

    /// <summary>
    /// Tries once more to write a save that did not get through, for the moment the game
    /// quits; does nothing when the last save went well. Says what went wrong instead of throwing.
    /// </summary>
    public bool SaveIfPending()
    {
        if (!pending) return true;
        try
        {
            return Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"progress could not be saved: {Detail(e)}");
            return false;
        }
    }

    /// <summary>
    /// Whether a failure means that another program has the file open and will let it go: a
    /// sharing or lock violation on Windows, the advisory lock .NET takes for FileShare elsewhere.
    /// </summary>
    internal static bool IsHeldByAnother(Exception e)
    {
        if (e is not IOException || e is FileNotFoundException or DirectoryNotFoundException) return false;
        if (OperatingSystem.IsWindows()) return (uint)e.HResult is 0x80070020 or 0x80070021;
        return e.HResult == (OperatingSystem.IsLinux() ? UnixFiles.EAGAIN : 35);
    }

    /// <summary>The file's bytes for the values held now.</summary>
    internal byte[] Serialize()
    {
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
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            root.WriteTo(w);
        return buffer.ToArray();
    }

    private void Write(byte[] bytes)
    {
        var target = Path.GetFullPath(FilePath!);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = files.WriteTemporary(target, bytes);
        try
        {
            BeforeRename?.Invoke();
            files.Replace(tmp, target);
        }
        catch
        {
            PreferenceFiles.TryDelete(tmp);
            throw;
        }
        // The rename is only durable once the folder's entries are on disk; without this a
        // power cut soon after a save can bring back the previous file, or none.
        files.SyncFolder(dir);
    }

    private void Load()
    {
        values.Clear();
        files.RemoveStaleTemporaries(FilePath!, StaleTemporaryAge);
        PreferenceFiles.ReadResult read;
        try
        {
            read = files.Read(FilePath!, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp("unreadable", $"could not be read ({Detail(e)})");
            return;
        }
        switch (read.Outcome)
        {
            case PreferenceFiles.ReadOutcome.Missing:
                return;
            case PreferenceFiles.ReadOutcome.NotRegular:
                GiveUp("bad", $"is {read.What}, not a regular file");
                return;
            case PreferenceFiles.ReadOutcome.TooLarge:
                GiveUp("bad", $"is larger than {MaxFileBytes / (1024 * 1024)} MB, which no save of the game comes near");
                return;
        }
        var damage = Parse(read.Bytes!, out bool someDropped);
        if (damage != null)
        {
            GiveUp("bad", $"is damaged ({damage})");
            return;
        }
        if (someDropped) KeepCopy(read.Bytes!);
    }

    /// <summary>Fills the values from the file's bytes; the reason when the file as a whole is unusable.</summary>
    private string? Parse(byte[] bytes, out bool someDropped)
    {
        someDropped = false;
        string text;
        // Files this game writes are UTF-8 without a mark; one saved by an editor as UTF-8 or
        // UTF-16 with a byte order mark still loads.
        using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        JsonDocument doc;
        try
        {
            // A key given twice would leave it to chance which value wins: the file is damaged.
            doc = JsonDocument.Parse(text, ParseOptions);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {Detail(e)}";
        }
        catch (InvalidOperationException e)
        {
            // Checking for repeated keys reads every key, and a key escaped as a lone surrogate
            // ("\udc00") cannot be read: no save writes one.
            return $"not valid JSON: {Detail(e)}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return "no \"values\" object";
            foreach (var entry in entries.EnumerateObject())
            {
                if (TryName(entry, out var key) && TryRead(entry.Value, out var value)) values[key] = value;
                else someDropped = true;
            }
        }
        return null;
    }

    private static bool TryRead(JsonElement node, out object value)
    {
        value = null!;
        if (node.ValueKind != JsonValueKind.Object) return false;
        var members = node.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext() || !TryName(member, out var type)) return false;
        var v = member.Value;
        switch (type)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "bool" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = v.GetBoolean();
                return true;
            case "string" when TryText(v, out var s):
                value = s;
                return true;
            case "bytes" when TryText(v, out var b64):
                try
                {
                    value = Convert.FromBase64String(b64);
                    return true;
                }
                catch (FormatException)
                {
                    return false;
                }
            default:
                return false;
        }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no .NET string can be read from it.
    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file cannot be used: it goes aside under a new name and the store starts empty. When
    /// even the rename fails, the file stays as it is and this store never replaces it: what
    /// could not be read may still be the player's progress.
    /// </summary>
    private void GiveUp(string kind, string why)
    {
        values.Clear();
        var target = AsideName(kind);
        try
        {
            files.MoveAside(FilePath!, target);
            SetAsidePath = target;
            Report($"the stored progress '{FilePath}' {why}; it was kept as '{target}' and the game starts afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leaveFileAlone = true;
            Report($"the stored progress '{FilePath}' {why} and could not be moved aside ({Detail(e)}); the game starts afresh and will not save over it");
        }
    }

    private void KeepCopy(byte[] bytes)
    {
        var target = AsideName("bad");
        try
        {
            files.WriteCopy(target, bytes);
            SetAsidePath = target;
            Report($"some entries of the stored progress '{FilePath}' were damaged and left out; the file as it was is kept as '{target}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"some entries of the stored progress '{FilePath}' were damaged and left out; a copy of the file as it was could not be kept ({Detail(e)})");
        }
    }

    private string AsideName(string kind)
    {
        var stem = $"{FilePath}.{kind}-{files.UtcNow:yyyyMMdd-HHmmss}";
        var target = stem;
        for (int n = 1; Path.Exists(target) || new FileInfo(target).LinkTarget != null; n++) target = $"{stem}-{n}";
        return target;
    }

    private void Report(string message) => report?.Invoke(OneLine(message, int.MaxValue));

    private static string Detail(Exception e) => OneLine(e.Message, 200);

    /// <summary>A message goes out as one line: no control characters, details cut short.</summary>
    private static string OneLine(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (char c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }
}
