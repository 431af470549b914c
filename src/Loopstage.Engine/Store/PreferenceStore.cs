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

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _readOnly;

    public static string? FilePath => _path;

    /// <summary>A preferences file larger than this is not ours.</summary>
    public const long MaxFileBytes = 16L << 20;
    private const string What = "Preferences file";

    /// <summary>
    /// Opens the store at a file. Every intact entry is kept, one by one, even from a file cut short or damaged in
    /// the middle; what could not be kept is named in one warning and the damaged file is moved aside. A file
    /// that is there but cannot be read (no permission) is reported and left as it is: this run then saves
    /// nothing over it.
    /// </summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            Values.Clear();
            _path = filePath;
            _readOnly = false;
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            var bytes = StoredFile.ReadAll(filePath, What, MaxFileBytes, out var unreadable);
            if (unreadable)
            {
                _readOnly = true;
                Log.Info($"Preferences: '{filePath}' is left as it is; the game goes on from defaults and saves nothing over it this run.");
                return;
            }
            if (bytes == null) return;
            var body = bytes.AsSpan();
            if (body.StartsWith("\uFEFF"u8)) body = body[3..];
            var lost = new List<string>();
            var damage = Salvage(body.ToArray(), lost);
            if (damage == null && lost.Count == 0) return;
            var summary = lost.Count == 0 ? "no entry lost" : "lost: " + string.Join(", ", lost.Take(12)) + (lost.Count > 12 ? $" and {lost.Count - 12} more" : "");
            if (damage == null)
            {
                Log.Warning($"Preferences: kept {Values.Count} entr{(Values.Count == 1 ? "y" : "ies")}; {summary}.");
                return;
            }
            StoredFile.MoveAside(filePath, What, damage,
                outcome: $"kept {Values.Count} intact entr{(Values.Count == 1 ? "y" : "ies")}; {summary}");
        }
    }

    /// <summary>
    /// Reads entry after entry; past a stretch that is not JSON it picks up at the next entry's line. Returns
    /// what was wrong with the file as a whole (cut short, not JSON at some point), or null when it read through.
    /// </summary>
    private static string? Salvage(byte[] body, List<string> lost)
    {
        string? damage = null;
        var segment = body;
        var first = true;
        var readerOptions = new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        while (true)
        {
            var reader = new Utf8JsonReader(segment, readerOptions);
            long good = 0;
            string? current = null;
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    if (first) return "not a JSON object";
                    throw new JsonException("not an entry");
                }
                good = reader.BytesConsumed;
                while (true)
                {
                    if (!reader.Read()) throw new JsonException("cut short");
                    if (reader.TokenType == JsonTokenType.EndObject) return damage;
                    if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("not an entry");
                    current = reader.GetString() ?? "";
                    if (!reader.Read()) throw new JsonException("cut short");
                    using (var doc = JsonDocument.ParseValue(ref reader)) Accept(current, doc.RootElement, lost);
                    current = null;
                    good = reader.BytesConsumed;
                }
            }
            catch (JsonException ex)
            {
                var cut = ex.Message.Contains("cut short", StringComparison.Ordinal) || reader.BytesConsumed >= segment.Length
                    || ex.Message.Contains("end of", StringComparison.OrdinalIgnoreCase) || ex.Message.Contains("incomplete", StringComparison.OrdinalIgnoreCase);
                damage ??= cut ? "cut short" : $"not JSON after byte {body.Length - segment.Length + good}";
                // The file is written one entry to a line: the next line that starts an entry is where to go on.
                var next = segment.AsSpan((int)Math.Min(segment.Length, good + 1)).IndexOf("\n  \""u8);
                if (next < 0)
                {
                    lost.Add(current != null ? $"'{Log.Excerpt(current)}'" : LineAt(segment, (int)good) is { Length: > 1 } line
                        ? $"the rest of the file from '{Log.Excerpt(line, 40)}'" : "the rest of the file");
                    return damage;
                }
                lost.Add(current != null ? $"'{Log.Excerpt(current)}'" : $"the entry at '{Log.Excerpt(LineAt(segment, (int)good), 40)}'");
                var from = (int)Math.Min(segment.Length, good + 1) + next + 1;
                segment = [(byte)'{', .. segment.AsSpan(from)];
                first = false;
            }
        }
    }

    /// <summary>The text of the first line with something on it from a position: names a stretch that did not read.</summary>
    private static string LineAt(byte[] segment, int from)
    {
        var rest = System.Text.Encoding.UTF8.GetString(segment, from, Math.Min(segment.Length - from, 200));
        return rest.Split('\n').Select(l => l.Trim().TrimEnd(',')).FirstOrDefault(l => l.Length > 0) ?? "";
    }

    private static void Accept(string name, JsonElement element, List<string> lost)
    {
        if (!ReadEntry(name, element, out var value, out var why))
        {
            lost.Add($"'{Log.Excerpt(name)}' ({why})");
            return;
        }
        if (Values.ContainsKey(name)) Log.Warning($"Preferences: key '{Log.Excerpt(name)}' appears twice; the later value is kept.");
        Values[name] = value;
    }

    /// <summary>The check each entry carries: its key, kind and value, so a flipped bit in any of them is seen.</summary>
    private static string Check(string key, Value v)
    {
        var text = v.Kind switch
        {
            Kind.Int => "i\0" + v.I.ToString(CultureInfo.InvariantCulture),
            Kind.Float => "f\0" + v.F.ToString("R", CultureInfo.InvariantCulture),
            _ => "s\0" + v.S,
        };
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key + "\0" + text));
        return Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }

    private static bool ReadEntry(string name, JsonElement v, out Value value, out string why)
    {
        if (!ReadValue(v, out value, out why)) return false;
        // Entries written before the check was kept have none; a check that does not match is damage.
        if (v.TryGetProperty("c", out var c) && (c.ValueKind != JsonValueKind.String || c.GetString() != Check(name, value)))
        {
            why = "its check does not match: the key or the value was damaged";
            return false;
        }
        return true;
    }

    private static bool ReadValue(JsonElement v, out Value value, out string why)
    {
        value = default;
        why = "";
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String || !v.TryGetProperty("v", out var x))
        {
            why = "not a {\"t\":…, \"v\":…} entry";
            return false;
        }
        switch (t.GetString())
        {
            case "i" when x.ValueKind == JsonValueKind.Number && x.TryGetInt64(out var i):
                value = new Value(Kind.Int, i, 0, null);
                return true;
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
        lock (Gate) { Values.Clear(); _path = null; _readOnly = false; }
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
            if (_path == null) return true;
            if (_readOnly) return false;
            var snapshot = Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
            return AtomicFile.Write(_path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var (k, v) in snapshot)
                {
                    w.WriteStartObject(k);
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.I); break;
                        case Kind.Float: w.WriteString("t", "f"); w.WriteNumber("v", double.IsFinite(v.F) ? v.F : 0); break;
                        default: w.WriteString("t", "s"); w.WriteString("v", v.S); break;
                    }
                    w.WriteString("c", Check(k, v));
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
