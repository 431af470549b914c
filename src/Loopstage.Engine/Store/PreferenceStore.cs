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
    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static string? _path;

    public static string? FilePath => _path;

    /// <summary>Opens the store at a file; an unreadable file is moved aside as *.corrupt and the store starts empty.</summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            Values.Clear();
            _path = filePath;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (!File.Exists(filePath)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(filePath));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    var kind = v.GetProperty("t").GetString();
                    Values[p.Name] = kind switch
                    {
                        "i" => new Value(Kind.Int, v.GetProperty("v").GetInt64(), 0, null),
                        "f" => new Value(Kind.Float, 0, v.GetProperty("v").GetDouble(), null),
                        "s" => new Value(Kind.Text, 0, 0, v.GetProperty("v").GetString() ?? ""),
                        _ => throw new InvalidDataException($"unknown value kind '{kind}' for key '{p.Name}'"),
                    };
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                Values.Clear();
                var aside = filePath + ".corrupt";
                try { File.Move(filePath, aside, overwrite: true); } catch (IOException) { }
                Log.Error($"Preferences file '{filePath}' could not be read ({ex.Message}); moved aside to '{aside}', starting from defaults.");
            }
        }
    }

    /// <summary>An in-memory store with no file (tests and tools).</summary>
    public static void OpenInMemory()
    {
        lock (Gate) { Values.Clear(); _path = null; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;
    }

    /// <summary>A number at full precision; reads values stored as floats too.</summary>
    public static double GetDouble(string key, double defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;
    }

    public static void SetInt(string key, int value) { lock (Gate) Values[key] = new Value(Kind.Int, value, 0, null); }
    public static void SetFloat(string key, float value) { lock (Gate) Values[key] = new Value(Kind.Float, 0, value, null); }
    public static void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value)) { Log.Warning($"Preference '{key}' not stored: {value} is not a finite number."); return; }
        lock (Gate) Values[key] = new Value(Kind.Float, 0, value, null);
    }
    public static void SetString(string key, string value) { lock (Gate) Values[key] = new Value(Kind.Text, 0, 0, value ?? ""); }
    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (Gate) Values.Remove(key); }
    public static void DeleteAll() { lock (Gate) Values.Clear(); }

    /// <summary>Writes the file atomically: temporary file, flush to disk, rename over the old one.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_path == null) return;
            var tmp = _path + ".tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    {
                        w.WriteStartObject();
                        foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                        {
                            w.WriteStartObject(k);
                            switch (v.Kind)
                            {
                                case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.I); break;
                                case Kind.Float: w.WriteString("t", "f"); w.WriteNumber("v", v.F); break;
                                default: w.WriteString("t", "s"); w.WriteString("v", v.S); break;
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndObject();
                    }
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved to '{_path}': {ex.Message}");
                try { File.Delete(tmp); } catch (IOException) { }
            }
        }
    }

    internal static void Reset() => OpenInMemory();

    /// <summary>For diagnostics: every key with its value as text.</summary>
    public static IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (Gate)
            return Values.ToDictionary(kv => kv.Key, kv => kv.Value.Kind switch
            {
                Kind.Int => kv.Value.I.ToString(CultureInfo.InvariantCulture),
                Kind.Float => kv.Value.F.ToString(CultureInfo.InvariantCulture),
                _ => kv.Value.S!,
            });
    }
}
