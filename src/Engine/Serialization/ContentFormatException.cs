namespace Engine;

/// <summary>A scene file, data-asset file or JSON text that cannot be read. The message names the file and the field.</summary>
public sealed class ContentFormatException : FormatException
{
    public ContentFormatException(string file, string field, string problem, Exception? inner = null)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The file (or address) that was being read.</summary>
    public string File { get; }

    /// <summary>Where in the file, for example <c>objects[1].components[0].fields.speed</c>; empty for the whole file.</summary>
    public string Field { get; }
}
