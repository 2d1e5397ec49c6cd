using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Hot reload for a game played from its content folder. When a script file changes, its module is
/// required again: bound behaviours and data assets made from it keep their instance tables (their
/// state) and get the new functions, then their "OnReload" is called. A file that does not compile or
/// fails when it runs leaves the old code running and logs the error. A changed scene or data-asset
/// file reloads the active scene. Changes are applied at the start of a frame, on the main thread.
/// </summary>
public sealed class ScriptReloader : IFrameSystem, IDisposable
{
    // Editors save in steps (truncate, write, rename): a file is read once it has been quiet this long.
    private static readonly long _settleTicks = Stopwatch.Frequency / 16;

    private readonly string _root;
    private readonly FileSystemWatcher? _watcher;
    private readonly ConcurrentQueue<(string Address, long Time)> _changes = new();
    private readonly Dictionary<string, long> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _settled = [];
    private readonly Dictionary<string, (byte[] Bytes, bool Reloaded)> _tried = new(StringComparer.Ordinal);

    // The entry script: it starts the game, so running it again would start a second game beside the first.
    private const string MainModule = "main";

    /// <summary>Watches the content folder <paramref name="contentRoot"/>; without a working file watcher reload is off, with a warning.</summary>
    public ScriptReloader(string contentRoot)
    {
        _root = Path.GetFullPath(contentRoot);
        try
        {
            _watcher = new FileSystemWatcher(_root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            _watcher.Changed += (_, e) => Queue(e.FullPath);
            _watcher.Created += (_, e) => Queue(e.FullPath);
            _watcher.Renamed += (_, e) => Queue(e.FullPath);
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _watcher?.Dispose();
            _watcher = null;
            EngineLog.Warning($"hot reload is off: cannot watch {_root}: {e.Message}");
        }
    }

    /// <summary>Raised with a script's address after it was reloaded without an error.</summary>
    public event Action<string>? Reloaded;

    void IFrameSystem.PreUpdate()
    {
        var now = Stopwatch.GetTimestamp();
        while (_changes.TryDequeue(out var change)) _pending[change.Address] = change.Time;
        if (_pending.Count == 0) return;
        foreach (var (address, time) in _pending)
        {
            if (now - time >= _settleTicks) _settled.Add(address);
        }
        // A scene reload also brings every changed data asset: do it once for all of them.
        var reloadScene = false;
        foreach (var address in _settled)
        {
            _pending.Remove(address);
            if (IsScript(address)) ReloadScript(address);
            else if (address.EndsWith(".scene.json", StringComparison.Ordinal) || address.EndsWith(".asset.json", StringComparison.Ordinal))
            {
                AssetStore.Current?.Forget(address);
                reloadScene = true;
            }
        }
        _settled.Clear();
        if (reloadScene) ReloadScene();
    }

    /// <summary>
    /// Requires the script at <paramref name="address"/> (e.g. "lua/ui/button.lua") again from its file
    /// and gives the objects bound to its module the new functions. False, with the error logged, when
    /// the new file does not compile or fails: the old code then keeps running.
    /// </summary>
    public bool ReloadScript(string address)
    {
        if (LuaManager.sInst is not { luaEnv: { } env } manager) return false;
        var path = Path.Combine(_root, address);
        if (!RegularFile.Is(path))
        {
            // A FIFO blocks the reader and a device never ends: neither is a script.
            EngineLog.Warning($"cannot reload {address}: not a regular file");
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = Utf8Bom.Without(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deleted or still locked: nothing to load now.
            EngineLog.Warning($"cannot reload {address}: {e.Message}");
            return false;
        }
        // A save can reach the watcher as several changes; a file whose text was already tried is not run again.
        var known = _tried.TryGetValue(address, out var tried);
        if (known && tried.Bytes.AsSpan().SequenceEqual(bytes)) return tried.Reloaded;
        if (!known && SameAsServed(manager, address, bytes)) return true;
        var reloaded = Reload(env, manager, address, bytes);
        _tried[address] = (bytes, reloaded);
        return reloaded;
    }

    private bool Reload(ScriptEnv env, LuaManager manager, string address, byte[] bytes)
    {
        if (ModuleName(address) == MainModule)
        {
            EngineLog.Info($"{address} changed: main runs once, when the game starts, and is not run again "
                + "(that would start a second copy of the game); press F6 to restart the game with it");
            return false;
        }
        try
        {
            using var reload = RequireReload(env);
            if (Check(reload, bytes, address) is { } syntaxError)
            {
                // Where it does not compile is all there is to say: no traceback of the check itself.
                EngineLog.Error(FailureText.ScriptFirst(syntaxError, $"cannot reload {address}, the old code keeps running"));
                return false;
            }
            var previous = manager.ReplaceScript(address, bytes);
            var dotted = ModuleName(address);
            try
            {
                using var module = reload.Get<ScriptFunction>("module")!;
                // A module is cached under the name it was required by: a.b or a/b (the same name for "a").
                foreach (var name in new[] { dotted, dotted.Replace('.', '/') }.Distinct(StringComparer.Ordinal))
                {
                    var result = module.Call(name);
                    if (result.Length > 0 && result[0] is ScriptTable swap)
                    {
                        using (swap) Rebind(reload, dotted, swap, manager);
                    }
                    Dispose(result);
                }
            }
            catch (ScriptError)
            {
                manager.ReplaceScript(address, previous);
                throw;
            }
        }
        catch (ScriptError e)
        {
            EngineLog.Error(FailureText.ScriptFirst(e.Message, $"cannot reload {address}, the old code keeps running"));
            return false;
        }
        EngineLog.Info($"reloaded {address}");
        Reloaded?.Invoke(address);
        return true;
    }

    /// <summary>Loads the active scene again from its file (its bound objects start over); the host stays.</summary>
    public void ReloadScene()
    {
        var scene = EngineLoop.Current?.Scenes.GetActiveScene();
        if (AssetStore.Current is not { } store || scene is null) return;
        // A game without a scene file starts in a scene the host builds: nothing is wrong, a restart reads the files again.
        if (!store.Content.Entries.Any(e => e.Address == scene.path))
        {
            EngineLog.Info("the game's scene is not a file of its content, so it cannot be reloaded: press F6 to restart the game with the changed files");
            return;
        }
        var load = store.LoadSceneAsync(scene.path);
        load.Completed += done =>
        {
            if (done.OperationException is { } failure) EngineLog.Error($"cannot reload the scene: {failure.Message}");
            else EngineLog.Info($"reloaded {scene.path}");
            store.Release(done);
        };
    }

    public void Dispose() => _watcher?.Dispose();

    private void Queue(string fullPath)
    {
        var relative = Path.GetRelativePath(_root, fullPath);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) return;
        _changes.Enqueue((relative.Replace('\\', '/'), Stopwatch.GetTimestamp()));
    }

    private static bool IsScript(string address) =>
        address.StartsWith(LuaManager.ADDR_ROOT + "/", StringComparison.Ordinal) && address.EndsWith(".lua", StringComparison.Ordinal)
        && !address.EndsWith(".d.lua", StringComparison.Ordinal);

    /// <summary>"lua/a/b.lua" and "lua/a/b/init.lua" are module "a.b".</summary>
    internal static string ModuleName(string address)
    {
        var path = address[(LuaManager.ADDR_ROOT.Length + 1)..^".lua".Length];
        if (path.EndsWith("/init", StringComparison.Ordinal)) path = path[..^"/init".Length];
        return path.Replace('/', '.');
    }

    private static bool SameAsServed(LuaManager manager, string address, byte[] bytes)
    {
        try
        {
            return manager.TryLoadLuaBytes(address, true) is { } served && served.AsSpan().SequenceEqual(bytes);
        }
        catch (NullReferenceException)
        {
            // The preload of this script failed: whatever the file holds now is new.
            return false;
        }
    }

    private static ScriptTable RequireReload(ScriptEnv env)
    {
        var results = env.DoString("return require('host.reload')", "reload");
        return results[0] as ScriptTable ?? throw new InvalidOperationException("host.reload is not a table");
    }

    private static void Rebind(ScriptTable reload, string module, ScriptTable swap, LuaManager manager)
    {
        using var instance = reload.Get<ScriptFunction>("instance")!;
        foreach (var behaviour in BoundBehaviours())
        {
            if (behaviour.luaInstance is not { } inst || behaviour.LuaScriptPath.Replace('/', '.') != module) continue;
            try
            {
                Dispose(instance.Call(inst, swap));
                behaviour.LookUpAgain();
            }
            catch (ScriptError e)
            {
                EngineLog.Failure($"OnReload of '{behaviour.gameObject.name}'", e);
            }
        }
        foreach (var proxy in manager.BoundProxies())
        {
            var (inst, path) = proxy.Binding();
            if (inst is null || path?.Replace('/', '.') != module) continue;
            try
            {
                Dispose(instance.Call(inst, swap));
            }
            catch (ScriptError e)
            {
                EngineLog.Failure($"OnReload of {proxy}", e);
            }
        }
    }

    private static IEnumerable<LuaBehaviour> BoundBehaviours()
    {
        if (EngineLoop.Current?.Scenes is not { } scenes) yield break;
        var all = new List<Scene> { scenes.SurvivingScene };
        for (var i = 0; i < scenes.sceneCount; i++) all.Add(scenes.GetSceneAt(i));
        foreach (var scene in all)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                foreach (var behaviour in root.GetComponentsInChildren<LuaBehaviour>(includeInactive: true)) yield return behaviour;
            }
        }
    }

    private static string? Check(ScriptTable reload, byte[] source, string address)
    {
        using var check = reload.Get<ScriptFunction>("check")!;
        var result = check.Call(source, address);
        Dispose(result);
        return result.Length > 0 ? result[0] as string : null;
    }

    private static void Dispose(object?[] results)
    {
        foreach (var result in results) (result as IDisposable)?.Dispose();
    }
}
