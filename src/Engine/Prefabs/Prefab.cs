namespace Engine;

/// <summary>
/// A reusable object hierarchy read from a <c>*.prefab.json</c> file: a scene fragment with exactly one
/// root object (format: docs/content-formats.md). Load it by address through the asset store and make
/// live copies with <see cref="EngineObject.Instantiate(EngineObject, Transform?)"/>.
/// </summary>
public sealed class Prefab : EngineObject
{
    private Prefab(SceneFile file, IAssetResolver? assets)
    {
        File = file;
        Assets = assets;
        name = file.Objects[RootIndex(file)].Name;
    }

    internal SceneFile File { get; }

    /// <summary>Resolves the asset references of the prefab's fields when it is instantiated.</summary>
    internal IAssetResolver? Assets { get; }

    /// <summary>Parses a prefab file; <paramref name="address"/> names it in error messages.</summary>
    /// <exception cref="ContentFormatException">The file is not a valid scene fragment with one root.</exception>
    public static Prefab Parse(string address, ReadOnlySpan<byte> json, IAssetResolver? assets = null)
    {
        var file = SceneFile.Parse(address, json);
        var roots = file.Objects.Count(o => o.Parent == 0);
        if (roots != 1)
            throw new ContentFormatException(address, "objects", $"a prefab has exactly one root object (one without a \"parent\"); this one has {roots}");
        return new Prefab(file, assets);
    }

    internal static int RootIndex(SceneFile file) => Array.FindIndex(file.Objects, o => o.Parent == 0);
}
