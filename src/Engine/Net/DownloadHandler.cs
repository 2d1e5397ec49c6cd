using System.Text;

namespace Engine;

/// <summary>The body a <see cref="WebRequest"/> received, as bytes and as text.</summary>
public sealed class DownloadHandler
{
    private string? _text;

    /// <summary>The response body; empty until the request has completed, and when there was none.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The response body decoded as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Data);

    internal void Receive(byte[] data)
    {
        Data = data;
        _text = null;
    }
}
