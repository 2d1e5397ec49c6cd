using System.Text;

namespace Engine;

/// <summary>
/// A file the engine keeps as bytes: text and JSON files, and every file no other loader claims.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The file's bytes, as stored.</summary>
    public byte[] bytes { get; }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(Utf8Bom.Skip(bytes.AsSpan()));
}
