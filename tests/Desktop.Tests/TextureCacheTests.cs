/*
 * Checks that a texture cache frees its GPU copy when the asset store unloads the texture or the
 * texture is destroyed, and uploads again if it is painted later. The device is a pair of
 * callbacks that count uploads and record freed ids, so no window is needed. The store's Unloaded
 * event drives one release path and ReleaseDestroyed the other.
 */
using Desktop;
using Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHost.Desktop.Tests;

/// <summary>The window's GPU copies of textures, over a fake device: what the store releases, the renderer releases.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class TextureCacheTests
{
    [Theory]
    [InlineData("unloaded by the store", 1, 0)]
    [InlineData("still loaded through another handle", 0, 1)]
    [InlineData("destroyed", 1, 0)]
    [InlineData("painted again after its unload", 1, 1)]
    public void AGpuCopyLastsAsLongAsItsTextureIsLoaded(string what, int freed, int kept)
    {
        using var content = new TempFolder();
        File.WriteAllBytes(content.Write("images/big.png", ""), PngHeader(1024, 1024));
        var loop = new EngineLoop(new NullRenderer());
        var store = new AssetStore(new FolderContentProvider(content.Path), new MainThreadQueue());
        var uploads = 0;
        var unloaded = new List<uint>();
        // Ids count up from 1, so uploads is also the number of copies made.
        using var cache = new TextureCache(_ => new RlTexture { Id = (uint)++uploads }, t => unloaded.Add(t.Id));
        store.Unloaded += cache.ReleaseUnloaded;

        var handle = store.LoadAssetAsync<Engine.Texture2D>("images/big.png");
        var texture = handle.WaitForCompletion();
        cache.Get(texture);
        // A second handle to the same path keeps the texture loaded when the first is released;
        // the other cases hold a default handle.
        var other = what == "still loaded through another handle" ? store.LoadAssetAsync<Engine.Texture2D>("images/big.png") : default;
        if (what == "destroyed")
        {
            GameObject.Destroy(texture);
            loop.Step(1f / 60);
        }
        store.Release(handle);
        store.UnloadUnusedAssetsAsync().WaitForCompletion();
        cache.ReleaseDestroyed();
        if (what == "painted again after its unload") cache.Get(texture);

        Assert.Equal((freed, kept), (unloaded.Count, cache.Count));
        // Painting after the unload needs a second upload, which leaves one copy freed and one
        // kept.
        Assert.Equal(what == "painted again after its unload" ? 2 : 1, uploads);
        store.Release(other);
    }

    /// <summary>The start of a PNG file: all the asset store reads of it.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // 8 signature bytes, then the IHDR chunk: 4 length, 4 type, 13 data and 4 checksum. Only
        // the width at 16 and the height at 20 are filled in after the type.
        var bytes = new byte[33];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        signature.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
