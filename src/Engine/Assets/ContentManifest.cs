using System.Text.Json;

namespace Engine;

/// <summary>
/// The content folder's <c>content.json</c>: the scene the executable boots and label patterns, e.g.
/// <c>{ "name": "MyGame", "version": "1.0", "firstScene": "scenes/main.scene.json", "labels": { "ui": ["ui/**/*.png"] } }</c>.
/// Every file under <c>lua/</c> carries the label "lua" whatever the manifest says.
/// </summary>
public sealed class ContentManifest
{
    /// <summary>The manifest's address at the content root.</summary>
    public const string Address = "content.json";

    /// <summary>The label of every script.</summary>
    public const string LuaLabel = "lua";

    private readonly (string Label, ContentGlob Glob)[] _globs;

    private ContentManifest(string? firstScene, IReadOnlyDictionary<string, IReadOnlyList<string>> labels, string? name, string? version)
    {
        FirstScene = firstScene;
        Name = name;
        Version = version;
        Labels = labels;
        _globs = labels.SelectMany(l => l.Value.Select(p => (l.Key, new ContentGlob(p)))).ToArray();
    }

    /// <summary>The address of the scene to boot, or null when the content has no scene.</summary>
    public string? FirstScene { get; }

    /// <summary>The game's name ("name"), which also names its data folder; null when the manifest has none.</summary>
    public string? Name { get; }

    /// <summary>The game's version text ("version"), or null.</summary>
    public string? Version { get; }

    /// <summary>The address of the game's icon, a PNG in the content ("icon"), which <c>export</c> gives each platform's player; or null.</summary>
    public string? Icon { get; private init; }

    /// <summary>The desktop window's title and size ("window"), or null for the defaults.</summary>
    public WindowSettings? Window { get; private init; }

    /// <summary>The frame rate the game starts with ("targetFrameRate"), or null for the platform's default.</summary>
    public int? TargetFrameRate { get; private init; }
    /// <summary>The budget of the Lua heap in megabytes ("luaMemoryMB"), or null for the host's default.</summary>
    public long? LuaMemoryMB { get; private init; }

    /// <summary>
    /// How many seconds one script call may run before it is interrupted ("luaTimeoutSeconds", 0 for
    /// no limit), or null for the host's default.
    /// </summary>
    public double? LuaTimeoutSeconds { get; private init; }

    /// <summary>Label → address patterns, as written in the manifest.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Labels { get; }

    /// <summary>
    /// Reads the manifest of <paramref name="content"/>; without a <c>content.json</c> the first scene
    /// is the first <c>*.scene.json</c> by address. Throws <see cref="InvalidDataException"/> naming the
    /// file for bad JSON or a first scene that is not in the content.
    /// </summary>
    public static ContentManifest Read(IContentProvider content)
    {
        var addresses = content.Entries.Select(e => e.Address).ToList();
        var bytes = addresses.Contains(Address) ? content.Read(Address) : null;
        return Parse(bytes, addresses, $"{content.Name}/{Address}");
    }

    internal static ContentManifest Parse(byte[]? json, IReadOnlyList<string> addresses, string fileName)
    {
        string? firstScene = null;
        string? name = null;
        string? version = null;
        string? icon = null;
        WindowSettings? window = null;
        int? targetFrameRate = null;
        long? luaMemoryMB = null;
        double? luaTimeoutSeconds = null;
        var labels = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        if (json is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(Utf8Bom.Skip(json.AsMemory()));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root must be an object");
                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    switch (property.Name)
                    {
                        case "firstScene":
                            firstScene = property.Value.GetString();
                            break;
                        case "name":
                            name = property.Value.GetString();
                            break;
                        case "version":
                            version = property.Value.GetString();
                            break;
                        case "icon":
                            icon = property.Value.GetString();
                            break;
                        case "window":
                            window = WindowSettings.Parse(property.Value);
                            break;
                        case "targetFrameRate":
                            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var rate) || rate is < 1 or > 1000)
                                throw new InvalidDataException("targetFrameRate must be a whole number from 1 to 1000");
                            targetFrameRate = rate;
                            break;
                        case "luaMemoryMB":
                            luaMemoryMB = property.Value.TryGetInt64(out long mb) && mb >= 1
                                ? mb : throw new InvalidDataException("luaMemoryMB must be a whole number of megabytes, at least 1");
                            break;
                        case "luaTimeoutSeconds":
                            luaTimeoutSeconds = property.Value.TryGetDouble(out double seconds) && seconds >= 0 && double.IsFinite(seconds)
                                ? seconds : throw new InvalidDataException("luaTimeoutSeconds must be a number of seconds, 0 for no limit");
                            break;
                        case "labels":
                            foreach (var label in property.Value.EnumerateObject())
                                labels[label.Name] = label.Value.EnumerateArray().Select(p => p.GetString() ?? "").ToArray();
                            break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException)
            {
                throw new InvalidDataException($"{fileName}: {e.Message}", e);
            }
            if (firstScene is not null && !addresses.Contains(firstScene))
                throw new InvalidDataException($"{fileName}: firstScene \"{firstScene}\" is not in the content");
        }
        firstScene ??= addresses.Where(a => a.EndsWith(".scene.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).FirstOrDefault();
        return new ContentManifest(firstScene, labels, name, version)
        {
            Icon = icon,
            Window = window,
            TargetFrameRate = targetFrameRate,
            LuaMemoryMB = luaMemoryMB,
            LuaTimeoutSeconds = luaTimeoutSeconds,
        };
    }

    /// <summary>The labels of the file at <paramref name="address"/>: "lua" under <c>lua/</c>, then the manifest's in order.</summary>
    public IReadOnlyList<string> LabelsOf(string address)
    {
        var result = new List<string>();
        if (address.StartsWith(LuaLabel + "/", StringComparison.Ordinal)) result.Add(LuaLabel);
        foreach (var (label, glob) in _globs)
        {
            if (glob.IsMatch(address) && !result.Contains(label)) result.Add(label);
        }
        return result;
    }
}
