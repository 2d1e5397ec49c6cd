namespace Engine;

/// <summary>Resolves <c>{"ref": id}</c> values: scene objects by their id within the scene being read.</summary>
internal interface ISceneReferences
{
    EngineObject Resolve(int id, string? componentType, Type fieldType, ReadContext context);
}

/// <summary>State of one read: the file's name, where in it the reader is, and how references resolve.</summary>
internal sealed class ReadContext
{
    private readonly List<string> _path = [];

    public ReadContext(string file, bool strict, IAssetResolver? assets = null, ISceneReferences? references = null)
    {
        File = file;
        Strict = strict;
        Assets = assets;
        References = references;
    }

    public string File { get; }

    /// <summary>Files reject unknown members (a typo should not pass silently); JSON texts ignore them.</summary>
    public bool Strict { get; }

    public IAssetResolver? Assets { get; }

    public ISceneReferences? References { get; }

    public int Depth => _path.Count;

    public void Push(string member) => _path.Add(_path.Count == 0 ? member : "." + member);

    public void PushIndex(int index) => _path.Add($"[{index}]");

    public void Pop() => _path.RemoveAt(_path.Count - 1);

    public string FieldPath => string.Concat(_path);

    public ContentFormatException Error(string problem, Exception? inner = null) => new(File, FieldPath, problem, inner);
}
