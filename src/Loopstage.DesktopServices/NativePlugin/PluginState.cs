using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// The plug-in's own small state (consent choice, push token, install id, rating), kept in one JSON file
/// and rewritten whole through the atomic writer so a crash never leaves half a file.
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

    private const long MaxFileBytes = 1 << 20;
    private const string What = "[NimbrelDesktop] State file";

    /// <summary>The stored state; a file that cannot be read is moved aside and the state starts fresh.</summary>
    private static JsonObject Load(string path)
    {
        var bytes = StoredFile.ReadAll(path, What, MaxFileBytes);
        if (bytes == null) return new JsonObject();
        var body = bytes.AsSpan();
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            // Built member by member: a repeated key keeps its later value instead of failing at first use.
            var o = new JsonObject();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (o.ContainsKey(p.Name)) Log.Warning($"[NimbrelDesktop] State file {path}: key '{Log.Excerpt(p.Name)}' appears twice; the later value is kept.");
                o[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
            return o;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException)
        {
            StoredFile.MoveAside(path, What, ex.Message);
            return new JsonObject();
        }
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

    private void Save() =>
        AtomicFile.WriteAllText(_path, _doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), "[NimbrelDesktop] State file");
}
