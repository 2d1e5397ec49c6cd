using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads <c>*.asset.json</c> files: <c>{ "version": 1, "type": "TypeName", "fields": { ... } }</c>, a
/// <see cref="DataAsset"/> subclass registered with <see cref="SerializedTypes"/> and its serialized
/// values (format: docs/content-formats.md). The asset store calls these.
/// </summary>
public static class DataAssetFile
{
    /// <summary>The version of the format this engine reads.</summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions _options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Creates the asset described by <paramref name="bytes"/>, named after the file (the address without
    /// folders and ".asset.json"), sets its fields, resolving <c>{"asset": address}</c> values through
    /// <paramref name="assets"/>, then runs its Awake and OnEnable.
    /// </summary>
    /// <exception cref="ContentFormatException">The file is not a valid data asset; the message names <paramref name="address"/> and the field.</exception>
    public static EngineObject Read(string address, byte[] bytes, IAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(bytes);
        var context = new ReadContext(address, strict: true, assets);
        using var document = ContentJson.Open(bytes, context, _options);
        var root = document.RootElement;
        ContentJson.CheckKeys(root, context, "version", "type", "fields");
        ContentJson.CheckVersion(root, context, FormatVersion);
        var type = ResolveType(root, context);
        var asset = DataAsset.Construct(type);
        asset.name = AssetName(address);
        if (root.TryGetProperty("fields", out var fields))
        {
            context.Push("fields");
            ValueReader.Populate(asset, fields, context);
            context.Pop();
        }
        asset.Activate();
        return asset;
    }

    /// <summary>The data-asset type that <paramref name="bytes"/> names, or null when it is no readable data-asset file or names no known type.</summary>
    public static Type? PeekType(byte[] bytes)
    {
        try
        {
            var context = new ReadContext("", strict: false);
            using var document = ContentJson.Open(bytes, context, _options);
            return ResolveType(document.RootElement, context);
        }
        catch (ContentFormatException)
        {
            return null;
        }
    }

    private static Type ResolveType(JsonElement root, ReadContext context)
    {
        var name = ContentJson.Optional(root, "type", typeof(string), context) as string
            ?? throw context.Error("missing \"type\": the name of a registered data-asset type");
        context.Push("type");
        var type = SerializedTypes.Resolve(name) ?? throw context.Error($"unknown data-asset type '{name}' (register it with SerializedTypes.Register)");
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw context.Error($"'{name}' is not a data-asset type");
        context.Pop();
        return type;
    }

    private static string AssetName(string address)
    {
        var name = address[(address.LastIndexOf('/') + 1)..];
        return name.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase) ? name[..^".asset.json".Length] : Path.GetFileNameWithoutExtension(name);
    }
}
