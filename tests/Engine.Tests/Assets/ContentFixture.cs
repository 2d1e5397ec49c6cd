using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Assets;

/// <summary>A temporary content folder, a store over it and a bounded way to drive the main thread.</summary>
internal sealed class ContentFixture : IDisposable
{
    private AssetStore? _store;

    public ContentFixture(params (string Address, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "asset-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (address, text) in files) Write(address, Encoding.UTF8.GetBytes(text));
    }

    public string Root { get; }
    public MainThreadQueue MainThread { get; set; } = new();

    /// <summary>The store over the folder, made on first use (so files written before count).</summary>
    public AssetStore Store => _store ??= new AssetStore(Content ?? new FolderContentProvider(Root), MainThread);

    /// <summary>Set before the first use of <see cref="Store"/> to serve the folder through another provider.</summary>
    public IContentProvider? Content { get; set; }

    public void Write(string address, byte[] bytes)
    {
        var path = Path.Combine(Root, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Drains the main-thread queue until <paramref name="done"/> holds; fails after a generous bound.</summary>
    public void DrainUntil(Func<bool> done) => RepeatUntil(MainThread.Drain, done);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds; fails after a generous bound.</summary>
    public static void RepeatUntil(Action step, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            step();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold within 20 s");
            Thread.Sleep(1);
        }
    }

    public void DrainUntilDone(AssetHandle handle) => DrainUntil(() => handle.IsDone);

    public void Dispose()
    {
        if (_store is not null && AssetStore.Current == _store) AssetStore.Current = null;
        (Content as IDisposable)?.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The smallest file Texture2D.FromPng accepts: signature and IHDR size fields.</summary>
    public static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}

/// <summary>Serves a folder, but holds back the reads of chosen addresses until they are opened.</summary>
internal sealed class GatedContent(IContentProvider inner) : IContentProvider
{
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _read = new(StringComparer.Ordinal);

    public string Name => inner.Name;
    public IReadOnlyList<ContentEntry> Entries => inner.Entries;

    public void Close(string address) => _gates[address] = new ManualResetEventSlim(false);

    public void Open(string address) => _gates[address].Set();

    public byte[] Read(string address)
    {
        if (_gates.TryGetValue(address, out var gate) && !gate.Wait(TimeSpan.FromSeconds(20)))
            throw new TimeoutException($"gate of {address} never opened");
        var bytes = inner.Read(address);
        _read[address] = true;
        return bytes;
    }

    /// <summary>Blocks (at most 20 s) until the file at <paramref name="address"/> has been read.</summary>
    public void WaitForRead(string address)
    {
        if (!SpinWait.SpinUntil(() => _read.ContainsKey(address), TimeSpan.FromSeconds(20)))
            throw new TimeoutException($"{address} was never read");
    }
}
