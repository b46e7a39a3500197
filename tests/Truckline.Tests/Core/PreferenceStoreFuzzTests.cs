/*
 * Feeds 400 generated files to PreferenceStore and compares what became of each with what its
 * builder predicted. Generate draws random values, picks a kind of file and returns a Case with
 * the bytes, the expected handling and, where known, the values that should load. Check writes the
 * bytes into the shared StoreFolder, opens the store, examines file, messages and values, then
 * saves and reloads. The draws come from one Random in sequence, so adding or reordering one
 * changes the cases that follow.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

/// <summary>
/// Hundreds of generated progress files, valid and damaged in every way a disk, an editor or a
/// hand can damage one. Whatever the file, opening it never throws and never loses it: a valid
/// file loads with exactly its values and stays where it is; anything else is set aside whole
/// (the store then empty) or, when only some entries are bad, copied aside with the rest loaded.
/// What loads can always be saved and reloads the same.
/// </summary>
public sealed class PreferenceStoreFuzzTests : IDisposable
{
    /// <summary>
    /// None means the file stays with no second copy, Copy that it stays and a copy lies beside it,
    /// Move that it has left its place. Either serves only as an expectation; Check never reports
    /// it as an outcome.
    /// </summary>
    private enum Aside { None, Copy, Move, Either }

    /// <summary>
    /// Expect lists the values that must have loaded, and null skips that comparison. The part of
    /// Label before the first colon names the kind of file, and the rest is detail for failure
    /// messages.
    /// </summary>
    private sealed record Case(string Label, byte[] Bytes, Aside Aside, List<KeyValuePair<string, object>>? Expect = null);

    private readonly StoreFolder f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_generated_file_loads_to_a_usable_store_or_is_kept_aside_and_no_valid_file_is_touched()
    {
        // The fixed seed repeats the same cases on a rerun, so the case number in a failure
        // message is enough to find it again.
        var rng = new Random(7413);
        var seen = new HashSet<string>();
        for (int n = 0; n < 400; n++)
        {
            var c = Generate(rng);
            // Only the kind is counted: "deep: root" and "deep: in an entry" both add "deep".
            seen.Add(c.Label.Split(':')[0]);
            Check(c, n);
        }
        // The labels come in 15 kinds and 400 draws give each switch branch about 28 turns, so
        // fewer than 12 kinds would point to a broken generator.
        Assert.True(seen.Count >= 12, "the generator should reach every kind of file: " + string.Join(", ", seen));
    }

    private void Check(Case c, int n)
    {
        var what = $"case {n} ({c.Label})";
        // Files left by the previous case would otherwise confuse the checks below, which judge by
        // what exists in the folder.
        foreach (var e in Directory.GetFileSystemEntries(f.Dir)) File.Delete(e);
        f.Messages.Clear();
        File.WriteAllBytes(f.File, c.Bytes);

        PreferenceStore s = null!;
        // The exception is caught rather than left to escape so that the failure can name the case
        // that caused it.
        var thrown = Record.Exception(() => s = f.Open());
        Assert.True(thrown == null, $"{what}: opening threw {thrown?.GetType().Name}: {thrown?.Message}");
        Assert.True(f.Messages.Count <= 1, $"{what}: {f.Messages.Count} messages");
        // A message has to fit on one line, even when the damaged content it reports on contains
        // line breaks.
        Assert.All(f.Messages, m => Assert.DoesNotContain('\n', m));

        Aside happened;
        if (s.SetAsidePath == null)
        {
            happened = Aside.None;
            Assert.True(c.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f.File)), $"{what}: the file changed");
            Assert.True(f.Messages.Count == 0, $"{what}: a message without a file set aside: {f.Messages.FirstOrDefault()}");
        }
        else
        {
            Assert.True(c.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(s.SetAsidePath)), $"{what}: the file set aside is not the file found");
            Assert.True(f.Messages.Count == 1, $"{what}: set aside without a word");
            // The file still being in its place tells a copy from a move. This has to be decided
            // before the save further down, which creates the file again.
            happened = File.Exists(f.File) ? Aside.Copy : Aside.Move;
            if (happened == Aside.Copy) Assert.True(c.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f.File)), $"{what}: the file changed");
            else Assert.True(s.Count == 0, $"{what}: values kept from a file set aside whole");
        }
        bool expected = c.Aside == happened || (c.Aside == Aside.Either && happened != Aside.None);
        Assert.True(expected, $"{what}: expected {c.Aside}, was {happened}; {f.Messages.FirstOrDefault()}");

        // What loaded saves, and reloads to the same store without complaint.
        Assert.True(s.Save(), $"{what}: the save did not go through");
        var saved = File.ReadAllBytes(f.File);
        // The loaded values are compared through their saved bytes. That relies on the saved form
        // not depending on the order of entries, since Write shuffles them while Canonical sets
        // them in list order.
        if (c.Expect != null) Assert.True(Canonical(c.Expect).AsSpan().SequenceEqual(saved), $"{what}: the values loaded are not the file's");
        // The second store is opened on the plain path, and nothing may be set aside this time: a
        // file the store wrote itself has to count as valid.
        var again = new PreferenceStore(f.File);
        Assert.Null(again.SetAsidePath);
        Assert.True(saved.AsSpan().SequenceEqual(again.Serialize()), $"{what}: a reload does not give the same store");
    }

    /// <summary>
    /// Builds the expected file through the store's own setters, without touching the disk.
    /// </summary>
    private static byte[] Canonical(List<KeyValuePair<string, object>> values)
    {
        var s = new PreferenceStore();
        foreach (var (k, v) in values) Set(s, k, v);
        return s.Serialize();
    }

    private static void Set(PreferenceStore s, string key, object v)
    {
        switch (v)
        {
            case int i: s.SetInt(key, i); break;
            case bool b: s.SetBool(key, b); break;
            case string t: s.SetString(key, t); break;
            // Whatever is not an int, bool or string must be a byte array. Another type would fail
            // at this cast, so a new kind of value needs its own case here and in Write.
            default: s.SetBytes(key, (byte[])v); break;
        }
    }

    // ---- generation ----

    private static Case Generate(Random r)
    {
        // Drawn before the kind is picked, even for kinds that ignore the values. The list may be
        // empty.
        var values = RandomValues(r);
        // The branches are 0 to 12 plus the default, which takes 13. A new kind needs both a case
        // and a higher bound, or it is never drawn.
        switch (r.Next(14))
        {
            case 0:
                return new Case("as saved", Canonical(values), Aside.None, values);
            case 1:
                return new Case("written otherwise", Write(r, values), Aside.None, values);
            case 2:
            {
                var (name, encoding) = r.Next(4) switch
                {
                    0 => ("utf-8 with mark", (Encoding)new UTF8Encoding(true)),
                    1 => ("utf-16le with mark", new UnicodeEncoding(false, true)),
                    2 => ("utf-16be with mark", new UnicodeEncoding(true, true)),
                    _ => ("utf-32le with mark", new UTF32Encoding(false, true)),
                };
                // The file is first laid out as UTF-8 and then re-encoded. GetBytes does not emit
                // the byte order mark, so the preamble is put in front by hand.
                var text = Encoding.UTF8.GetString(Write(r, values));
                return new Case("unicode form: " + name, [.. encoding.GetPreamble(), .. encoding.GetBytes(text)], Aside.None, values);
            }
            case 3:
                // Without a mark nothing announces the encoding. Read as UTF-8, the zero byte
                // after each ASCII character makes it invalid JSON.
                return new Case("utf-16 without a mark", Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(Write(r, values))), Aside.Move);
            case 4:
            {
                var bytes = Write(r, values);
                // Next stays below the length, so at least the last byte is lost. That byte is the
                // closing brace of the root object, which means no cut leaves a complete document;
                // a cut at 0 gives an empty file.
                return new Case("truncated", bytes[..r.Next(bytes.Length)], Aside.Move);
            }
            case 5:
                // Operands are evaluated from left to right, so Mutate has filled label and
                // mutated before they are read. The result reads, for example, "bytes changed: nul
                // x3".
                return new Case("bytes changed: " + Mutate(r, out var label, Write(r, values), out var mutated) + label, mutated, Aside.Either);
            case 6:
                return Duplicated(r, values);
            case 7:
                return WrongShapes(r, values);
            case 8:
                return BadRoot(r);
            case 9:
                return Deep(r, values);
            case 10:
            {
                var garbage = new byte[r.Next(2000)];
                r.NextBytes(garbage);
                return new Case("random bytes", garbage, Aside.Move);
            }
            case 11:
            {
                // Keys and values far longer than any the game writes still belong to the player.
                values.Add(new(new string('k', 20_000 + r.Next(1000)), r.Next()));
                // The list is extended in place and also passed as Expect, so the file and the
                // expectation hold the same long entries.
                values.Add(new("long text", RandomText(r, 30_000)));
                var big = new byte[60_000 + r.Next(1000)];
                r.NextBytes(big);
                values.Add(new("many bytes", big));
                return new Case("huge valid values", Write(r, values), Aside.None, values);
            }
            case 12:
            {
                // An escaped lone surrogate: readable in a value, not in a key.
                var bytes = Write(r, values, writer =>
                {
                    writer.WritePropertyName("lone");
                    writer.WriteRawValue("""{ "string": "\udc01" }""");
                });
                // The lone entry is not in values, so the check demands that it is dropped and the
                // others are loaded.
                if (r.Next(2) == 0) return new Case("lone surrogate: value", bytes, Aside.Copy, values);
                // WritePropertyName would escape a backslash, so the name goes in as a marker and
                // the escape sequence replaces it in the finished text.
                var text = Encoding.UTF8.GetString(Write(r, values, writer =>
                {
                    writer.WritePropertyName("@@lone@@");
                    writer.WriteRawValue("""{ "int": 1 }""");
                })).Replace("@@lone@@", "\\ud800");
                return new Case("lone surrogate: key", Encoding.UTF8.GetBytes(text), Aside.Move);
            }
            default:
            {
                // Raw bytes inside a string: broken UTF-8 reads as replacement characters (still
                // the player's file); a raw NUL is not JSON.
                var raw = r.Next(4) switch { 0 => new byte[] { 0, 0 }, 1 => new byte[] { 0xFF }, 2 => new byte[] { 0xC0, 0x80, 0xE2, 0x82 }, _ => new byte[] { 0x80, 0xFE } };
                var key = "odd" + r.Next(100);
                var bytes = Write(r, values, w =>
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue("""{ "string": "aMARKq7Zb" }""");
                });
                // The marker reserves a place inside the string, because the raw bytes could not
                // be passed through the writer as they are.
                int at = IndexOf(bytes, "MARKq7Z"u8);
                // The 7 is the length of the marker. The letters a and b around it survive, so the
                // damage sits in the middle of the string.
                bytes = [.. bytes[..at], .. raw, .. bytes[(at + 7)..]];
                if (raw[0] == 0) return new Case("nul in a string", bytes, Aside.Move);
                // The expected text takes its replacement characters from Encoding.UTF8, so the
                // store has to produce the same number of them for the same bytes.
                values.Add(new(key, "a" + Encoding.UTF8.GetString(raw) + "b"));
                return new Case("broken utf-8 in a string", bytes, Aside.None, values);
            }
        }
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    /// <summary>
    /// Returns up to 11 entries with distinct keys. Repeated keys are skipped because a duplicate
    /// would turn a valid file into one to be set aside.
    /// </summary>
    private static List<KeyValuePair<string, object>> RandomValues(Random r)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var values = new List<KeyValuePair<string, object>>();
        int count = r.Next(12);
        for (int i = 0; i < count; i++)
        {
            // One key in eight is random text. The others are listed names, half of them with a
            // digit from 0 to 4, such as "money3"; the empty name can thus give "" or "3".
            var key = r.Next(8) == 0 ? RandomText(r, 30) : GameKeys[r.Next(GameKeys.Length)] + (r.Next(2) == 0 ? r.Next(5).ToString() : "");
            // Names starting with "bad" are kept for the faulty entries of WrongShapes and Deep. A
            // valid entry of the same name would make the key a duplicate.
            if (key.StartsWith("bad") || !keys.Add(key)) continue;
            values.Add(new(key, RandomValue(r)));
        }
        return values;
    }

    /// <summary>
    /// Besides plain names the list has an empty key, non-Latin letters, quotes, a backslash and a
    /// tab, so that keys go through the same escaping as texts.
    /// </summary>
    private static readonly string[] GameKeys =
        ["money", "currentLevel", "selectableLevels", "currentCar", "quality", "done", "levelStars", "owned", "traction",
         "wheelsOwned", "soundOn", "PP_1_Desktop_", "PP_2_Pad_", "DifficultyChoise", "", "ключ", "鍵", "\"quoted\\\"", "tab\tkey"];

    /// <summary>
    /// The largest int is listed separately because the upper bound of Next is exclusive and would
    /// leave it out. One text or byte array in ten may be far longer than the usual 40 or 64.
    /// </summary>
    private static object RandomValue(Random r) => r.Next(4) switch
    {
        0 => r.Next(4) switch { 0 => int.MinValue, 1 => int.MaxValue, 2 => 0, _ => r.Next(int.MinValue, int.MaxValue) },
        1 => r.Next(2) == 0,
        2 => RandomText(r, r.Next(10) == 0 ? 5000 : 40),
        _ => RandomBytes(r, r.Next(10) == 0 ? 20_000 : 64),
    };

    private static byte[] RandomBytes(Random r, int max)
    {
        // The + 1 lets the length reach max itself, as Next excludes its upper bound. Zero is
        // possible and gives an empty array.
        var b = new byte[r.Next(max + 1)];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Characters that JSON writers treat differently: some must be escaped, some may be, and
    /// U+FFFF is a valid code unit that is not assigned to any character.
    /// </summary>
    private const string Awkward = "\"\\/\u2028\u2029\u007f\uFFFF";

    /// <summary>Text of whole characters only (a lone surrogate is not a value the game can keep).</summary>
    private static string RandomText(Random r, int max)
    {
        var sb = new StringBuilder();
        int len = r.Next(max + 1);
        // A character beyond U+FFFF adds two chars, so the text can end up one longer than len.
        // Cutting it to size could split the pair.
        while (sb.Length < len)
        {
            switch (r.Next(7))
            {
                // The ranges for single chars stay clear of the surrogates, which enter only as
                // whole pairs through ConvertFromUtf32.
                case 0: sb.Append((char)r.Next(0x20)); break;
                case 1: sb.Append(Awkward[r.Next(Awkward.Length)]); break;
                case 2: sb.Append((char)r.Next(0xA0, 0x250)); break;
                case 3: sb.Append((char)r.Next(0x4E00, 0x9FFF)); break;
                case 4: sb.Append(char.ConvertFromUtf32(r.Next(0x1F300, 0x1FAFF))); break;
                default: sb.Append((char)r.Next(0x20, 0x7F)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The file as another writer might have laid it out: spacing, escaping, order and extra members vary.</summary>
    private static byte[] Write(Random r, List<KeyValuePair<string, object>> values, Action<Utf8JsonWriter>? extraEntry = null, Action<Utf8JsonWriter>? extraRoot = null)
    {
        var options = new JsonWriterOptions
        {
            Indented = r.Next(2) == 0,
            Encoder = r.Next(2) == 0 ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : JavaScriptEncoder.Default,
        };
        var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ToArray reads the stream.
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            // 0 puts the version before the values and 1 puts it after them. With 2 it is missing,
            // which must not make the file invalid.
            int versionAt = r.Next(3);
            if (versionAt == 0) w.WriteNumber("version", r.Next(1, 9));
            if (r.Next(4) == 0) w.WriteString("written by", "someone else");
            // Runs before the regular "values" member, so a second one added here comes first in
            // the file.
            extraRoot?.Invoke(w);
            w.WritePropertyName("values");
            w.WriteStartObject();
            var order = values.OrderBy(_ => r.Next()).ToList();
            int extraAt = r.Next(order.Count + 1);
            // The loop goes one step past the last entry so that the extra entry can also land at
            // the end. With no values at all, that single step still writes it.
            for (int i = 0; i <= order.Count; i++)
            {
                if (i == extraAt) extraEntry?.Invoke(w);
                if (i == order.Count) break;
                var (k, v) = order[i];
                w.WritePropertyName(k);
                w.WriteStartObject();
                switch (v)
                {
                    case int n: w.WriteNumber("int", n); break;
                    case bool b: w.WriteBoolean("bool", b); break;
                    case string t: w.WriteString("string", t); break;
                    default: w.WriteString("bytes", Convert.ToBase64String((byte[])v)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (versionAt == 1) w.WriteNumber("version", 1);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Makes one to five edits of a single kind and returns the name of that kind, while label
    /// carries the number of edits. The bytes passed in stay unchanged because the edits are made
    /// on a list copy.
    /// </summary>
    private static string Mutate(Random r, out string label, byte[] bytes, out byte[] mutated)
    {
        var list = bytes.ToList();
        int edits = 1 + r.Next(5);
        int kind = r.Next(3);
        for (int i = 0; i < edits; i++)
        {
            // The position may equal the length, which suits an insertion at the end. An overwrite
            // has no byte there and is skipped.
            int at = r.Next(list.Count + 1);
            switch (kind)
            {
                case 0:
                    if (at < list.Count) list[at] = (byte)r.Next(256);
                    break;
                case 1:
                    list.Insert(at, 0);
                    break;
                default:
                    list.InsertRange(at, r.Next(4) switch { 0 => [0xFF], 1 => [0xC0, 0x80], 2 => [0x80], _ => [0xE2, 0x82] });
                    break;
            }
        }
        mutated = [.. list];
        label = $" x{edits}";
        return kind switch { 0 => "flipped", 1 => "nul", _ => "broken utf-8" };
    }

    private static Case Duplicated(Random r, List<KeyValuePair<string, object>> values)
    {
        switch (r.Next(3))
        {
            case 0:
                // An existing key is reused, so the entry Write adds for it completes the pair.
                var key = values.Count > 0 ? values[r.Next(values.Count)].Key : "money";
                return new Case("duplicate: key", Write(r, values, w =>
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue("""{ "int": 7 }""");
                    // With no values there is no regular entry to clash with, so the key is
                    // written a second time here.
                    if (values.Count == 0)
                    {
                        w.WritePropertyName(key);
                        w.WriteRawValue("""{ "int": 8 }""");
                    }
                }), Aside.Move);
            case 1:
                // Here the whole "values" object occurs twice in the root, although its entries
                // are fine on their own.
                return new Case("duplicate: values", Write(r, values, extraRoot: w =>
                {
                    w.WritePropertyName("values");
                    w.WriteRawValue("""{ "money": { "int": 1 } }""");
                }), Aside.Move);
            default:
                return new Case("duplicate: type", Write(r, values, w =>
                {
                    w.WritePropertyName("twice");
                    w.WriteRawValue("""{ "int": 1, "int": 2 }""");
                }), Aside.Move);
        }
    }

    /// <summary>
    /// These are all valid JSON, so only the entry is at fault and the rest of the file must load.
    /// 2147483648 and -2147483649 lie one outside the int range, and "AAA" is no Base64 because its
    /// length is not a multiple of four. The last two are very long, to test handling of large
    /// faulty values.
    /// </summary>
    private static readonly string[] BadEntries =
    [
        """{ "int": "5" }""", """{ "int": 5.5 }""", """{ "int": 2147483648 }""", """{ "int": -2147483649 }""",
        """{ "int": 1e400 }""", """{ "int": 123456789012345678901234567890 }""", """{ "bool": 1 }""",
        """{ "bool": "true" }""", """{ "string": 5 }""", """{ "string": null }""", """{ "bytes": "not base64!" }""",
        """{ "bytes": "AAA" }""", """{ "bytes": 7 }""", """{ "float": 1.5 }""", "{}", "[]", "null", "5", "\"text\"",
        """{ "int": 1, "bool": true }""", """{ "int": [[[[[[[[[[1]]]]]]]]]] }""", """{ "bytes": "**" }""",
        "{ \"int\": " + new string('9', 5000) + " }", "{ \"bytes\": \"" + new string('%', 100_000) + "\" }",
    ];

    private static Case WrongShapes(Random r, List<KeyValuePair<string, object>> values)
    {
        int bad = 1 + r.Next(4);
        var picked = Enumerable.Range(0, bad).Select(_ => BadEntries[r.Next(BadEntries.Length)]).ToList();
        // The lambda advances this shared counter, so the entries are named bad0, bad1 and so on.
        // Equal names would turn the case into a duplicate key, which expects a move instead.
        int i = 0;
        var bytes = Write(r, values, w =>
        {
            foreach (var entry in picked)
            {
                w.WritePropertyName("bad" + i++);
                w.WriteRawValue(entry);
            }
        });
        // The label takes at most 24 characters of the first faulty entry, which keeps the one
        // with 100,000 signs out of the failure messages.
        return new Case("wrong shape: " + picked[0][..Math.Min(24, picked[0].Length)], bytes, Aside.Copy, values);
    }

    /// <summary>
    /// Some of these are not strict JSON: comments, trailing commas, single quotes, or text after
    /// the end. The others parse but lack an object called exactly "values"; "Values" with a
    /// capital does not count.
    /// </summary>
    private static readonly string[] BadRoots =
    [
        "", "   \n\t ", "\uFEFF", "[]", "null", "5", "\"text\"", "{}", """{ "values": null }""", """{ "values": [] }""",
        """{ "Values": {} }""", """{ "values": 5 }""", """{ "values": {} /* note */ }""", """{ "values": {}, }""",
        """{ "values": { "money": { "int": 5 }, } }""", "{ 'values': {} }", """{ "values": {} } trailing""",
        """{ "values": { "money": { "int": 5 } } } { "values": {} }""", """{ values: {} }""",
    ];

    private static Case BadRoot(Random r)
    {
        var text = BadRoots[r.Next(BadRoots.Length)];
        return new Case("bad root: " + text, Encoding.UTF8.GetBytes(text), Aside.Move);
    }

    private static Case Deep(Random r, List<KeyValuePair<string, object>> values)
    {
        // 65 is just past the usual JSON depth limit of 64, and the larger depths would exhaust
        // the stack of a parser that recursed without a limit.
        int depth = r.Next(3) switch { 0 => 65 + r.Next(10), 1 => 1000, _ => 100_000 };
        switch (r.Next(3))
        {
            case 0:
                return new Case("deep: root", Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), Aside.Move);
            case 1:
                return new Case("deep: in an entry", Write(r, values, w =>
                {
                    w.WritePropertyName("deep");
                    // The brackets are balanced, so depth is the only obstacle to parsing.
                    // Validation is skipped because the writer checks raw values with a reader
                    // that has a depth limit too and would throw here.
                    w.WriteRawValue("{ \"int\": " + new string('[', depth) + new string(']', depth) + " }", skipInputValidation: true);
                }), Aside.Move);
            default:
                // Nesting within the parser's limit is only an entry of the wrong shape.
                return new Case("deep: shallow enough", Write(r, values, w =>
                {
                    // The 40 arrays plus the three objects around them make 43 levels, below the
                    // limit of 64. The file parses, and only this entry is dropped.
                    w.WritePropertyName("bad-deep");
                    w.WriteRawValue("{ \"int\": " + new string('[', 40) + new string(']', 40) + " }");
                }), Aside.Copy, values);
        }
    }
}
