using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loopstage.DesktopServices.AssetDelivery;

/// <summary>One archive a pack source offers: its file, its exact size and its SHA-256 (lower-case hex).</summary>
public sealed record PackIndexEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Sha256);

/// <summary>The "index.json" at the root of a pack source.</summary>
public sealed record PackIndex(
    [property: JsonPropertyName("version")] int Version,
    [property: JsonPropertyName("packs")] IReadOnlyList<PackIndexEntry> Packs)
{
    public const string FileName = "index.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public PackIndexEntry? Find(string name) => Packs.FirstOrDefault(p => p.Name == name);

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Null for a document that is not an index.</summary>
    public static PackIndex? Parse(string json)
    {
        try
        {
            var index = JsonSerializer.Deserialize<PackIndex>(json);
            if (index?.Packs == null) return null;
            return index.Packs.Any(p => string.IsNullOrEmpty(p.Name) || string.IsNullOrEmpty(p.File) || p.Size < 0 || p.Sha256 is not { Length: 64 })
                ? null : index;
        }
        catch (JsonException) { return null; }
    }
}
