using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The <c>catalog.json</c> of a content archive:
/// <c>{ "version": 1, "entries": [ { "address": "...", "type": "...", "labels": ["..."], "sha256": "...", "size": n } ] }</c>.
/// The files themselves are stored under <c>content/</c> + address, so no address can clash with the catalog.
/// </summary>
internal sealed partial class ArchiveCatalog
{
    public const string FileName = "catalog.json";
    public const string SealFileName = "catalog.seal";
    public const string ContentFolder = "content/";
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("entries")] public List<Item> Entries { get; set; } = [];

    public sealed class Item
    {
        [JsonPropertyName("address")] public string Address { get; set; } = "";
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("labels")] public List<string> Labels { get; set; } = [];
        // The SHA-256 of the entry's bytes, in hex; what the seal vouches for.
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        // The entry's length in bytes, checked against the zip's own before the entry is inflated.
        [JsonPropertyName("size")] public long? Size { get; set; }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, CatalogJson.Default.ArchiveCatalog);

    /// <exception cref="JsonException">The text is not a catalog, or a part of it is missing (null).</exception>
    public static ArchiveCatalog FromJson(Stream json)
    {
        var catalog = JsonSerializer.Deserialize(json, CatalogJson.Default.ArchiveCatalog) ?? throw new JsonException("the catalog is null");
        if (catalog.Entries is null) throw new JsonException("it has no entries list");
        for (var i = 0; i < catalog.Entries.Count; i++)
        {
            var item = catalog.Entries[i];
            if (item is null || string.IsNullOrEmpty(item.Address) || item.Labels is null || item.Labels.Contains(null!) || item.Type is null)
                throw new JsonException($"entry {i} is incomplete");
        }
        return catalog;
    }

    // Compiled ahead, so that reading a catalog needs no code made at run time.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(ArchiveCatalog))]
    private sealed partial class CatalogJson : JsonSerializerContext;
}
