using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopstage.Engine.Logging;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// The plug-in's own small state (consent choice, push token, install id, rating), kept in one JSON file
/// and rewritten whole through a temporary file so a crash never leaves half a file.
/// </summary>
public sealed class PluginState
{
    public const string FileName = "nimbrel-desktop.json";
    private readonly object _gate = new();
    private readonly string _path;
    private JsonObject _doc;

    public PluginState(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        _doc = Load(_path);
    }

    public string FilePath => _path;

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) return o;
            Log.Warning($"[NimbrelDesktop] State file {path} is not a JSON object; starting fresh.");
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Warning($"[NimbrelDesktop] State file {path} unreadable ({ex.Message}); starting fresh.");
        }
        try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
        return new JsonObject();
    }

    public string? GetText(string key)
    {
        lock (_gate) return _doc[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    public bool GetBool(string key)
    {
        lock (_gate) return _doc[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
    }

    public void Set(string key, JsonNode? value)
    {
        lock (_gate)
        {
            _doc[key] = value;
            Save();
        }
    }

    /// <summary>The stored text, or a new random one that is stored at once.</summary>
    public string GetOrCreate(string key, Func<string> create)
    {
        lock (_gate)
        {
            var s = GetText(key);
            if (!string.IsNullOrEmpty(s)) return s;
            s = create();
            _doc[key] = s;
            Save();
            return s;
        }
    }

    public static string RandomHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, _doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (IOException ex)
        {
            Log.Error($"[NimbrelDesktop] Could not save {_path}: {ex.Message}");
        }
    }
}
