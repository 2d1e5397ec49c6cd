using Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>
/// The GPU copies of the engine's textures: each PNG is decoded and uploaded the first time it is
/// painted and kept until its engine texture is destroyed or the asset store unloads it (a texture
/// still painted after that is uploaded again).
/// </summary>
public sealed class TextureCache : IDisposable
{
    // Keyed by the engine object itself: two textures with equal bytes are still two assets.
    private readonly Dictionary<Engine.Texture2D, RlTexture> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Engine.Texture2D, RlTexture> _upload;
    private readonly Action<RlTexture> _unload;

    public TextureCache() : this(Upload, static t => Raylib.UnloadTexture(t))
    {
    }

    /// <summary>A cache over another device, for tests without a window.</summary>
    internal TextureCache(Func<Engine.Texture2D, RlTexture> upload, Action<RlTexture> unload)
    {
        _upload = upload;
        _unload = unload;
    }

    public int Count => _uploaded.Count;

    /// <summary>The uploaded texture, or one with <c>Id</c> 0 when the image cannot be decoded (logged once).</summary>
    public RlTexture Get(Engine.Texture2D texture)
    {
        if (!_uploaded.TryGetValue(texture, out var uploaded))
        {
            uploaded = _upload(texture);
            _uploaded.Add(texture, uploaded);
        }
        return uploaded;
    }

    /// <summary>Frees the GPU copy of <paramref name="texture"/> now, if it has one.</summary>
    public void Release(Engine.Texture2D texture)
    {
        if (_uploaded.Remove(texture, out var uploaded) && uploaded.Id != 0) _unload(uploaded);
    }

    /// <summary>Frees the GPU copy of an asset the store unloaded; other assets have none. Hand it to <see cref="AssetStore.Unloaded"/>.</summary>
    public void ReleaseUnloaded(object asset)
    {
        if (asset is Engine.Texture2D texture) Release(texture);
    }

    /// <summary>Frees the GPU copies of textures the engine has destroyed.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var (texture, uploaded) in _uploaded)
        {
            if (!texture.IsDestroyed) continue;
            if (uploaded.Id != 0) _unload(uploaded);
            _uploaded.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var uploaded in _uploaded.Values)
            if (uploaded.Id != 0) _unload(uploaded);
        _uploaded.Clear();
    }

    private static RlTexture Upload(Engine.Texture2D texture)
    {
        var image = Raylib.LoadImageFromMemory(".png", texture.Encoded);
        if (!Raylib.IsImageValid(image))
        {
            EngineLog.Error($"texture cannot be decoded. name:{texture.name}");
            return default;
        }
        var uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        return uploaded;
    }
}
