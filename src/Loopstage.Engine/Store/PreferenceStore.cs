/*
 * Keeps typed settings in a static dictionary guarded by one lock. Open fills it from a JSON
 * object in which each key holds a kind letter "t" and a value "v". Getters, setters and deletes
 * then touch memory only, so a change reaches the disk only when Save is called. Open and
 * OpenInMemory both discard what was in memory, unsaved changes included. Reading and moving aside
 * go through StoredFile, writing through AtomicFile.
 */
using System.Globalization;
using System.Text.Json;
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Store;

/// <summary>
/// Key-value preferences (integers, floats, texts) kept in one JSON file in the data folder.
/// Saves are atomic: a crash during a save leaves the previous file whole.
/// </summary>
public static class PreferenceStore
{
    private enum Kind { Int, Float, Text }
    /// <summary>
    /// Only the member matching Kind carries data; the others stay 0 or null. S must be non-null
    /// for Text, since GetString and Snapshot return it without a check.
    /// </summary>
    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    /// <summary>
    /// Guards Values and the path together. Save holds it while writing, so a getter on another
    /// thread waits for the disk.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static string? _path;

    public static string? FilePath => _path;

    /// <summary>A preferences file larger than this is not ours.</summary>
    public const long MaxFileBytes = 16L << 20;
    private const string What = "Preferences file";

    /// <summary>
    /// Opens the store at a file. Good entries are kept one by one; each bad one is dropped with a warning.
    /// A file that cannot be read at all is moved aside and the store starts empty.
    /// </summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            Values.Clear();
            _path = filePath;
            // A failure here is swallowed because the store can still run from memory.
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            var bytes = StoredFile.ReadAll(filePath, What, MaxFileBytes);
            // Null means the file is missing or was already moved aside. The path stays set, so a
            // later Save can create the file. An empty file gives zero bytes instead, which fails
            // to parse and is moved aside below.
            if (bytes == null) return;
            var body = bytes.AsSpan();
            // JsonDocument rejects a byte order mark in raw bytes, so its three bytes are cut off
            // first.
            if (body.StartsWith("\uFEFF"u8)) body = body[3..];
            try
            {
                using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
                var dropped = 0;
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // A dropped entry is also gone from the file after the next Save, which writes
                    // only what is in memory. A bad duplicate does not remove an earlier good
                    // value.
                    if (ReadEntry(p.Value, out var value, out var why))
                    {
                        if (Values.ContainsKey(p.Name)) Log.Warning($"Preferences: key '{Log.Excerpt(p.Name)}' appears twice; the later value is kept.");
                        Values[p.Name] = value;
                    }
                    else
                    {
                        dropped++;
                        Log.Warning($"Preferences: entry '{Log.Excerpt(p.Name)}' dropped ({why}).");
                    }
                }
                if (dropped > 0) Log.Info($"Preferences: kept {Values.Count} entr{(Values.Count == 1 ? "y" : "ies")}, dropped {dropped}.");
            }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException)
            {
                // Entries may already have been added when the failure came, so they are cleared
                // to start from defaults, not from half a file.
                Values.Clear();
                StoredFile.MoveAside(filePath, What, ex.Message);
            }
        }
    }

    private static bool ReadEntry(JsonElement v, out Value value, out string why)
    {
        value = default;
        why = "";
        // The object check must come first: TryGetProperty throws on any other JSON kind, and Open
        // does not catch that exception.
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String || !v.TryGetProperty("v", out var x))
        {
            why = "not a {\"t\":…, \"v\":…} entry";
            return false;
        }
        switch (t.GetString())
        {
            // The guarded cases must stay above the bare "i" or "f" or "s" case. For example, kind
            // "i" with 1.5 fails TryGetInt64 here and falls to that case, which reports the
            // mismatch.
            case "i" when x.ValueKind == JsonValueKind.Number && x.TryGetInt64(out var i):
                value = new Value(Kind.Int, i, 0, null);
                return true;
            // A number beyond the range of a double, such as 1e999, can parse as infinity, hence
            // the finite check.
            case "f" when x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var f) && double.IsFinite(f):
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case "s" when x.ValueKind == JsonValueKind.String:
                value = new Value(Kind.Text, 0, 0, x.GetString() ?? "");
                return true;
            case "i" or "f" or "s":
                why = $"value {Log.Excerpt(x.GetRawText(), 40)} does not fit kind '{t.GetString()}'";
                return false;
            default:
                why = $"unknown value kind '{Log.Excerpt(t.GetString(), 20)}'";
                return false;
        }
    }

    /// <summary>An in-memory store with no file (tests and tools).</summary>
    public static void OpenInMemory()
    {
        lock (Gate) { Values.Clear(); _path = null; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // A key stored as another kind counts as absent: nothing is converted, and the default is
        // returned.
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;
    }

    /// <summary>A number at full precision; reads values stored as floats too.</summary>
    public static double GetDouble(string key, double defaultValue = 0)
    {
        // Floats and doubles share one kind, so either getter reads either setter's value. After
        // SetFloat with 0.1f this returns about 0.100000001, the float widened.
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;
    }

    public static void SetInt(string key, int value) { lock (Gate) Values[key] = new Value(Kind.Int, value, 0, null); }
    /// <summary>A value that is not a finite number is refused with a warning: the file could not hold it.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preferences: {value} for '{key}' is not a finite number; not stored.");
            return;
        }
        lock (Gate) Values[key] = new Value(Kind.Float, 0, value, null);
    }

    public static void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            Log.Warning($"Preferences: {value} for '{key}' is not a finite number; not stored.");
            return;
        }
        lock (Gate) Values[key] = new Value(Kind.Float, 0, value, null);
    }
    /// <summary>
    /// Null is stored as empty text, so the key exists afterwards and GetString returns "" instead
    /// of the default.
    /// </summary>
    public static void SetString(string key, string value) { lock (Gate) Values[key] = new Value(Kind.Text, 0, 0, value ?? ""); }
    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (Gate) Values.Remove(key); }
    public static void DeleteAll() { lock (Gate) Values.Clear(); }

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>); false when it could not be written.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            // With no file there is nothing to write, and that counts as success.
            if (_path == null) return true;
            // Ordinal key order makes the same values produce the same file, whatever order they
            // were set in.
            var snapshot = Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
            return AtomicFile.Write(_path, fs =>
            {
                // Disposing the writer at the end of the callback flushes its buffer into the
                // stream; without that the JSON would be cut short.
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var (k, v) in snapshot)
                {
                    w.WriteStartObject(k);
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.I); break;
                        // WriteNumber throws on NaN and infinity. The setters and ReadEntry
                        // already refuse them, so 0 is only a last guard.
                        case Kind.Float: w.WriteString("t", "f"); w.WriteNumber("v", double.IsFinite(v.F) ? v.F : 0); break;
                        default: w.WriteString("t", "s"); w.WriteString("v", v.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }, "Preferences") == WriteOutcome.Written;
        }
    }

    internal static void Reset() => OpenInMemory();

    /// <summary>For diagnostics: every key with its value as text.</summary>
    public static IReadOnlyDictionary<string, string> Snapshot()
    {
        // Builds a separate dictionary under the lock, so later changes to the store do not show
        // in it.
        lock (Gate)
            return Values.ToDictionary(kv => kv.Key, kv => kv.Value.Kind switch
            {
                Kind.Int => kv.Value.I.ToString(CultureInfo.InvariantCulture),
                Kind.Float => kv.Value.F.ToString(CultureInfo.InvariantCulture),
                _ => kv.Value.S!,
            });
    }
}
