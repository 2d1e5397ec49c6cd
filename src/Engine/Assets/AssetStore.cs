using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The asset store: assets by address (their path under the content root) or by label, loaded on
/// background threads and handed out through <see cref="AssetHandle"/>s whose completions run on
/// the main thread.
/// </summary>
/// <remarks>
/// Call every operation on the main thread. Files are read on thread-pool threads; a loader
/// registered as thread-safe also builds its object there (PNG header reading and text are),
/// every other loader runs on the main thread once the bytes are read. Loads of one address share
/// one loaded object and count its handles; <see cref="Release"/> drops a count and
/// <see cref="UnloadUnusedAssetsAsync"/> forgets the objects nobody counts. Forgetting only drops the
/// store's reference: an object still referenced elsewhere stays intact, and a later load makes a
/// new one.
/// </remarks>
public sealed class AssetStore : IAssetResolver
{
    private readonly Dictionary<string, ContentEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Queue<Action> _completions = new();
    private readonly ConcurrentDictionary<string, Type> _peekedTypes = new(StringComparer.Ordinal);
    private readonly Stack<(string Address, List<AssetHandle> Dependencies)> _constructing = new();
    private readonly AssetLoader _fallbackLoader = new("", typeof(TextAsset), (address, bytes) => new TextAsset(address, bytes), true);
    private AssetLoader[] _loaders = [];
    private List<AssetHandle> _sceneDependencies = [];
    private Task _lastSceneRead = Task.CompletedTask;
    // Reads and loads running on background threads, for runs that wait for them every frame.
    private readonly List<Task> _inFlight = [];

    /// <summary>Makes a store over <paramref name="content"/> whose completions are delivered through <paramref name="mainThread"/>.</summary>
    public AssetStore(IContentProvider content, MainThreadQueue mainThread)
    {
        Content = content;
        MainThread = mainThread;
        foreach (var entry in content.Entries) _entries[entry.Address] = entry;
        RegisterLoader(".png", typeof(Texture2D), (address, bytes) => Texture2D.FromPng(bytes, address), threadSafe: true);
        RegisterLoader(".wav", typeof(AudioClip), (address, bytes) => AudioClip.FromFile(bytes, address), threadSafe: true);
        RegisterLoader(".ogg", typeof(AudioClip), (address, bytes) => AudioClip.FromFile(bytes, address), threadSafe: true);
        RegisterLoader(".txt", typeof(TextAsset), (address, bytes) => new TextAsset(address, bytes), threadSafe: true);
        RegisterLoader(".json", typeof(TextAsset), (address, bytes) => new TextAsset(address, bytes), threadSafe: true);
        // Main thread: reading a data asset resolves its asset fields through this store and runs its Awake.
        AddLoader(new AssetLoader(".asset.json", typeof(DataAsset), (address, bytes) => DataAssetFile.Read(address, bytes, this),
            ThreadSafe: false, DataAssetFile.PeekType));
        RegisterLoader(".prefab.json", typeof(Prefab), (address, bytes) => Prefab.Parse(address, bytes, this), threadSafe: true);
        RegisterLoader(".scene.json", typeof(SceneInstance),
            (address, _) => throw new InvalidOperationException($"\"{address}\" is a scene: load it with LoadSceneAsync"), threadSafe: true);
    }

    /// <summary>The store the host's code uses: the current loop's (<see cref="EngineLoop.Assets"/>), or none without a loop.</summary>
    /// <exception cref="InvalidOperationException">Set while there is no engine loop.</exception>
    public static AssetStore? Current
    {
        get => EngineLoop.Current?.Assets;
        set => (EngineLoop.Current ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before setting its asset store")).Assets = value;
    }

    public IContentProvider Content { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// Raised on the main thread with each asset <see cref="UnloadUnusedAssetsAsync"/> forgets, for
    /// whoever keeps a copy of it elsewhere: the renderer frees the GPU copy of an unloaded texture.
    /// </summary>
    public event Action<object>? Unloaded;

    /// <summary>Makes loaded scenes active; scene loads fail while it is not set.</summary>
    public ISceneActivator? SceneActivator { get; set; }

    /// <summary>
    /// Registers how files whose address ends with <paramref name="suffix"/> are loaded; the longest
    /// matching suffix wins, and a later registration of the same suffix replaces the earlier one.
    /// <paramref name="load"/> gets the address and the file's bytes. It runs on the main thread unless
    /// <paramref name="threadSafe"/> is set, in which case it runs on a loading thread and must not touch
    /// other engine state. Files no loader claims load as <see cref="TextAsset"/>.
    /// </summary>
    public void RegisterLoader(string suffix, Type assetType, Func<string, byte[], object> load, bool threadSafe = false) =>
        AddLoader(new AssetLoader(suffix, assetType, load, threadSafe));

    /// <summary>The type a load of the file at <paramref name="address"/> with these bytes produces.</summary>
    public Type AssetTypeOf(string address, byte[] bytes)
    {
        var loader = FindLoader(address, _loaders);
        return Peek(loader, bytes) ?? loader.AssetType;
    }

    /// <summary>
    /// Finds the locations of the assets that <paramref name="keys"/> (addresses or labels) name, merged by
    /// <paramref name="mode"/> and, when <paramref name="type"/> is given, only those whose type is assignable
    /// to it. The result is ordered by address; no match gives an empty list, not a failure.
    /// </summary>
    public AssetHandle<IList<AssetLocation>> LoadResourceLocationsAsync(IList<string> keys, MergeMode mode, Type? type)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var keyArray = keys.ToArray();
        var loaders = _loaders;
        var op = new AssetOperation(this, $"locations of [{string.Join(", ", keyArray)}]");
        op.Background = Track(Task.Run(() =>
        {
            try
            {
                var result = FindLocations(keyArray, mode, type, loaders);
                Enqueue(() => op.Succeed(result));
            }
            catch (Exception e)
            {
                Enqueue(() => op.Fail(e));
            }
        }));
        return new AssetHandle<IList<AssetLocation>>(op);
    }

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as a <typeparamref name="T"/> (<c>object</c> or
    /// <see cref="EngineObject"/> for any asset). A missing address, a file that fails to load or an
    /// asset of another type completes the handle as failed with a message naming the address.
    /// </summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address) => new(StartLoad(address, typeof(T)));

    /// <summary>Loads the asset of a location found by <see cref="LoadResourceLocationsAsync"/>.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return LoadAssetAsync<T>(location.PrimaryKey);
    }

    /// <summary>
    /// An operation that completes once every member has completed and every member's completion
    /// handlers have run. It fails when a valid member failed. Its result is the list of members.
    /// With <paramref name="releaseOnCompletion"/> the group handle itself is released right after its
    /// own completion handlers ran (the members stay valid; their owners release them).
    /// </summary>
    public AssetHandle CreateGroupOperation(List<AssetHandle> handles, bool releaseOnCompletion)
    {
        var members = handles.ToArray();
        var op = new AssetOperation(this, $"group of {members.Length} operations")
        {
            Progress = () => members.Length == 0 ? 1f : members.Average(m => m.PercentComplete),
        };
        op.Background = Task.WhenAll(members.Select(m => m.Op?.Background ?? Task.CompletedTask));
        var unsettled = members.Length;
        void MemberSettled()
        {
            if (--unsettled > 0) return;
            var failed = members.Where(m => m.IsValid && m.Status == AssetOperationStatus.Failed).ToList();
            if (failed.Count == 0) op.Succeed(members);
            else op.Fail(new InvalidOperationException(
                $"{failed.Count} of {members.Length} operations failed; the first: {failed[0].OperationException!.Message}",
                failed[0].OperationException));
            if (releaseOnCompletion) op.Release();
        }

        if (members.Length == 0)
        {
            unsettled = 1;
            Enqueue(MemberSettled);
        }
        foreach (var member in members)
        {
            if (member.Op is null || member.Op.Store != this || member.Op.Delivered) Enqueue(MemberSettled);
            else member.Op.WhenSettled(MemberSettled);
        }
        return new AssetHandle(op);
    }

    /// <summary>
    /// Reads the scene file at <paramref name="address"/> in the background, then, on the main thread, hands
    /// it to <see cref="SceneActivator"/>. Scene loads activate in the order they were started. Only
    /// <see cref="LoadSceneMode.Single"/> with <paramref name="activateOnLoad"/> is supported; other requests
    /// fail. <paramref name="priority"/> does not change anything, since scenes load one at a time.
    /// A missing file or an activator error completes the handle as failed with the message.
    /// </summary>
    public AssetHandle<SceneInstance> LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var op = new AssetOperation(this, $"scene \"{address}\"");
        if (!IsListed(address)) return FailSoon<SceneInstance>(op, MissingAsset(address));
        if (mode != LoadSceneMode.Single)
            return FailSoon<SceneInstance>(op, new NotSupportedException($"cannot load scene \"{address}\": only single-mode scene loads are supported"));
        if (!activateOnLoad)
            return FailSoon<SceneInstance>(op, new NotSupportedException($"cannot load scene \"{address}\": scenes are always activated on load"));

        var previous = _lastSceneRead;
        op.Background = _lastSceneRead = Track(Task.Run(async () =>
        {
            byte[]? bytes = null;
            Exception? error = null;
            try
            {
                bytes = Content.Read(address);
            }
            catch (Exception e)
            {
                error = e;
            }
            await previous;
            Enqueue(() => ActivateScene(op, address, bytes, error));
        }));
        return new AssetHandle<SceneInstance>(op);
    }

    /// <summary>
    /// Releases <paramref name="handle"/>: a load drops its count of the loaded asset. The handle (every
    /// copy of it) is invalid from then on; other handles of the same asset stay usable. Releasing an
    /// empty or released handle does nothing. A load released before it completed runs no handlers.
    /// </summary>
    public void Release(AssetHandle handle)
    {
        var op = handle.Op;
        if (op is null || op.Released) return;
        DropCount(op);
        op.Release();
    }

    /// <summary>
    /// Waits until every read and load started so far has finished on its background thread; their
    /// completions are then delivered at the start of the next frame. Runs that must repeat exactly
    /// (a fixed frame time) call this before each frame, so a load always takes one frame.
    /// </summary>
    public void WaitForBackgroundWork()
    {
        foreach (var task in _inFlight)
        {
            // Each background body reports its own failure through its operation.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }
        _inFlight.Clear();
    }

    private Task Track(Task task)
    {
        _inFlight.RemoveAll(t => t.IsCompleted);
        _inFlight.Add(task);
        return task;
    }

    /// <summary>
    /// Makes the next load of <paramref name="address"/> read the content again (after its file changed),
    /// while whoever holds the asset loaded so far keeps that copy. An address that is not loaded, or
    /// still loading, is left as it is.
    /// </summary>
    public void Forget(string address)
    {
        if (_loaded.TryGetValue(address, out var entry) && !entry.Loading) _loaded.Remove(address);
    }

    /// <summary>
    /// Forgets, on the next completion delivery, every loaded asset that no handle counts (and then the
    /// assets only those referenced). The result is the number of assets forgotten.
    /// </summary>
    public AssetHandle<int> UnloadUnusedAssetsAsync()
    {
        var op = new AssetOperation(this, "unload of unused assets");
        Enqueue(() => op.Succeed(UnloadUnused()));
        return new AssetHandle<int>(op);
    }

    /// <summary>Loads and waits for the asset at <paramref name="address"/> while a scene or data asset is read.</summary>
    /// <remarks>
    /// The asset stays counted for as long as what is being read stays loaded: a data asset until it is
    /// unloaded, a scene until the next scene is active. Outside such a read it stays counted for good.
    /// </remarks>
    public object Resolve(string address, Type expectedType)
    {
        if (_constructing.Any(c => c.Address == address))
        {
            var chain = _constructing.Reverse().Select(c => c.Address).Append(address);
            throw new InvalidDataException($"circular asset reference: {string.Join(" -> ", chain)}");
        }
        var handle = new AssetHandle(StartLoad(address, expectedType));
        handle.WaitForCompletion();
        if (handle.Status != AssetOperationStatus.Succeeded)
        {
            var error = handle.OperationException;
            Release(handle);
            throw new InvalidDataException(error?.Message ?? $"cannot load \"{address}\"", error);
        }
        if (_constructing.TryPeek(out var owner)) owner.Dependencies.Add(handle);
        return handle.Result!;
    }

    /// <summary>The number of counted handles of the loaded asset at <paramref name="address"/>, or -1 when it is not loaded.</summary>
    internal int ReferenceCount(string address) => _loaded.TryGetValue(address, out var e) ? e.RefCount : -1;

    internal static void RunHandler(Action<AssetOperation> invoke, AssetOperation op)
    {
        try
        {
            invoke(op);
        }
        catch (Exception e)
        {
            EngineLog.Failure($"completion handler of {op.Name}", e);
        }
    }

    /// <summary>Blocks until <paramref name="op"/> is done, running queued completions in their order meanwhile.</summary>
    internal void WaitFor(AssetOperation op)
    {
        while (!op.IsDone && !op.Released)
        {
            op.Background.Wait();
            if (!RunNextCompletion())
                throw new InvalidOperationException($"{op.Name} cannot complete: nothing is left to wait for");
        }
    }

    private void AddLoader(AssetLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(loader.Suffix);
        _loaders = [.. _loaders.Where(l => !string.Equals(l.Suffix, loader.Suffix, StringComparison.OrdinalIgnoreCase)), loader];
    }

    private AssetLoader FindLoader(string address, AssetLoader[] loaders)
    {
        AssetLoader? best = null;
        foreach (var loader in loaders)
        {
            if (address.EndsWith(loader.Suffix, StringComparison.OrdinalIgnoreCase) && loader.Suffix.Length > (best?.Suffix.Length ?? 0))
                best = loader;
        }
        return best ?? _fallbackLoader;
    }

    private static Type? Peek(AssetLoader loader, byte[] bytes)
    {
        if (loader.PeekType is null) return null;
        try
        {
            return loader.PeekType(bytes);
        }
        catch (Exception)
        {
            // A damaged file is still listed with its loader's type; loading it reports the error.
            return null;
        }
    }

    private List<AssetLocation> FindLocations(string[] keys, MergeMode mode, Type? type, AssetLoader[] loaders)
    {
        var result = new List<AssetLocation>();
        if (keys.Length == 0) return result;
        foreach (var entry in Content.Entries)
        {
            var matches = keys.Count(k => k == entry.Address || entry.Labels.Contains(k));
            if (mode == MergeMode.Union ? matches == 0 : matches < keys.Length) continue;
            var loader = FindLoader(entry.Address, loaders);
            var resourceType = loader.PeekType is null ? loader.AssetType : PeekedType(entry.Address, loader) ?? loader.AssetType;
            if (type is null || type.IsAssignableFrom(resourceType))
                result.Add(new AssetLocation(entry.Address, resourceType, entry.Labels));
        }
        return result;
    }

    // Only found types are kept: a type registered after a first query still shows up in the next one.
    private Type? PeekedType(string address, AssetLoader loader)
    {
        if (_peekedTypes.TryGetValue(address, out var known)) return known;
        var type = TryRead(address) is { } bytes ? Peek(loader, bytes) : null;
        if (type is not null) _peekedTypes[address] = type;
        return type;
    }

    private byte[]? TryRead(string address)
    {
        try
        {
            return Content.Read(address);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private AssetOperation StartLoad(string address, Type requiredType)
    {
        var op = new AssetOperation(this, $"\"{address}\"") { RequiredType = requiredType };
        if (!IsListed(address))
        {
            FailSoon<object>(op, MissingAsset(address));
            return op;
        }
        if (!_loaded.TryGetValue(address, out var entry))
        {
            entry = new LoadedAsset(address);
            _loaded[address] = entry;
            var loader = FindLoader(address, _loaders);
            entry.Background = Track(Task.Run(() => ReadAndLoad(entry, loader)));
        }
        op.Entry = entry;
        op.HoldsCount = true;
        entry.RefCount++;
        if (entry.Loading)
        {
            entry.Waiting.Add(op);
            op.Background = entry.Background;
        }
        else
        {
            Enqueue(() => Hand(op, entry.Asset!));
        }
        return op;
    }

    private void ReadAndLoad(LoadedAsset entry, AssetLoader loader)
    {
        byte[]? bytes = null;
        object? asset = null;
        Exception? error = null;
        try
        {
            bytes = Content.Read(entry.Address);
            if (loader.ThreadSafe) asset = loader.Load(entry.Address, bytes);
        }
        catch (Exception e)
        {
            error = e;
        }
        Enqueue(() => FinishLoad(entry, loader, bytes, asset, error));
    }

    private void FinishLoad(LoadedAsset entry, AssetLoader loader, byte[]? bytes, object? asset, Exception? error)
    {
        if (error is null && asset is null)
        {
            _constructing.Push((entry.Address, entry.Dependencies));
            try
            {
                asset = loader.Load(entry.Address, bytes!);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                _constructing.Pop();
            }
        }
        if (error is null && asset is null) error = new InvalidDataException($"cannot load \"{entry.Address}\": its loader made nothing");

        var waiting = entry.Waiting.ToArray();
        entry.Waiting.Clear();
        entry.Loading = false;
        if (error is not null)
        {
            // A failed load is not kept: the next load of the address tries again.
            if (_loaded.TryGetValue(entry.Address, out var current) && current == entry) _loaded.Remove(entry.Address);
            ReleaseAll(entry.Dependencies);
            var named = NameAddress(entry.Address, error);
            foreach (var op in waiting)
            {
                op.HoldsCount = false;
                op.Fail(named);
            }
            return;
        }
        entry.Asset = asset;
        foreach (var op in waiting) Hand(op, asset!);
    }

    private void Hand(AssetOperation op, object asset)
    {
        // Released while it ran: it completes, holding nothing.
        if (op.Released)
        {
            op.Succeed(null);
            return;
        }
        if (op.RequiredType.IsInstanceOfType(asset))
        {
            op.Succeed(asset);
            return;
        }
        // Scenes reference images from sprite fields: an image asked for as a sprite is its whole-image sprite.
        if (asset is Texture2D texture && op.RequiredType == typeof(Sprite))
        {
            Sprite sprite;
            try
            {
                sprite = op.Entry!.Sprite ??= SpriteOf(texture, op.Entry.Address);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidDataException
                                           or InvalidOperationException or FormatException or IOException)
            {
                DropCount(op);
                op.Fail(new InvalidDataException($"sprite settings of \"{op.Entry!.Address}\": {e.Message}", e));
                return;
            }
            op.Succeed(sprite);
            return;
        }
        DropCount(op);
        op.Fail(new InvalidCastException(
            $"asset \"{op.Entry!.Address}\" is a {asset.GetType().Name}, not a {op.RequiredType.Name}"));
    }

    /// <summary>
    /// The whole-image sprite of a texture, with the nine-slice border of its settings file beside it
    /// ("ui/panel.png" reads "ui/panel.sprite.json": <c>{ "border": [left, bottom, right, top] }</c>) when there is one.
    /// </summary>
    private Sprite SpriteOf(Texture2D texture, string address)
    {
        var sprite = Sprite.Create(texture);
        var dot = address.LastIndexOf('.');
        var settings = (dot < 0 ? address : address[..dot]) + ".sprite.json";
        if (!_entries.ContainsKey(settings)) return sprite;
        using var json = System.Text.Json.JsonDocument.Parse(Utf8Bom.Skip(Content.Read(settings).AsMemory()));
        if (json.RootElement.TryGetProperty("border", out var border))
        {
            if (border.ValueKind != System.Text.Json.JsonValueKind.Array || border.GetArrayLength() != 4)
                throw new InvalidDataException($"{settings}: \"border\" must be [left, bottom, right, top] in pixels");
            sprite.border = new System.Numerics.Vector4(border[0].GetSingle(), border[1].GetSingle(), border[2].GetSingle(), border[3].GetSingle());
        }
        return sprite;
    }

    private void ActivateScene(AssetOperation op, string address, byte[]? bytes, Exception? error)
    {
        if (error is not null)
        {
            op.Fail(NameAddress(address, error));
            return;
        }
        if (SceneActivator is not { } activator)
        {
            op.Fail(new InvalidOperationException($"cannot load scene \"{address}\": no scene activator is set"));
            return;
        }
        var dependencies = new List<AssetHandle>();
        _constructing.Push((address, dependencies));
        try
        {
            activator.ActivateSingle(address, bytes);
        }
        catch (Exception e)
        {
            ReleaseAll(dependencies);
            op.Fail(NameAddress(address, e));
            return;
        }
        finally
        {
            _constructing.Pop();
        }
        // After activation, so assets both scenes use are counted by the new one before the old one lets go.
        var previous = _sceneDependencies;
        _sceneDependencies = dependencies;
        ReleaseAll(previous);
        op.Succeed(new SceneInstance(address));
    }

    private int UnloadUnused()
    {
        var dropped = 0;
        while (true)
        {
            var unused = _loaded.Values.Where(e => !e.Loading && e.RefCount == 0).ToList();
            if (unused.Count == 0) return dropped;
            foreach (var entry in unused)
            {
                _loaded.Remove(entry.Address);
                ReleaseAll(entry.Dependencies);
                dropped++;
                if (entry.Asset is { } asset) Unloaded?.Invoke(asset);
            }
        }
    }

    private void DropCount(AssetOperation op)
    {
        if (!op.HoldsCount) return;
        op.HoldsCount = false;
        op.Entry!.RefCount--;
    }

    private void ReleaseAll(List<AssetHandle> handles)
    {
        foreach (var handle in handles) Release(handle);
        handles.Clear();
    }

    private AssetHandle<T> FailSoon<T>(AssetOperation op, Exception error)
    {
        Enqueue(() => op.Fail(error));
        return new AssetHandle<T>(op);
    }

    // Scripts may pass nil: that is a failed load like any unknown address, not an error thrown at them.
    private bool IsListed(string? address) => address is not null && _entries.ContainsKey(address);

    private static KeyNotFoundException MissingAsset(string? address) =>
        new(address is null ? "no asset at address null" : $"no asset at address \"{address}\"");

    private static Exception NameAddress(string address, Exception error) =>
        error.Message.Contains(address, StringComparison.Ordinal)
            ? error
            : new InvalidDataException($"cannot load \"{address}\": {error.Message}", error);

    internal void Enqueue(Action completion)
    {
        lock (_completions) _completions.Enqueue(completion);
        MainThread.Post(DeliverCompletions);
    }

    private void DeliverCompletions()
    {
        int count;
        lock (_completions) count = _completions.Count;
        while (count-- > 0 && RunNextCompletion())
        {
        }
    }

    private bool RunNextCompletion()
    {
        Action? completion;
        lock (_completions)
        {
            if (!_completions.TryDequeue(out completion)) return false;
        }
        try
        {
            completion();
        }
        catch (Exception e)
        {
            EngineLog.Failure("asset store completion", e);
        }
        return true;
    }
}
