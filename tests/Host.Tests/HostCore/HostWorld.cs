using System.Collections;
using System.Text;
using Engine;
using Host;

namespace GameHost.Host.Tests.HostCore;

/// <summary>
/// A headless world over a temporary content folder: an engine loop with a null renderer, an asset
/// store serving the folder (scripts as LuaAssets) and a log that keeps every line.
/// </summary>
internal sealed class HostWorld : IDisposable
{
    public const float FrameTime = 1f / 60;

    public HostWorld(params (string Address, object Content)[] files) : this(root => new FolderContentProvider(root), files)
    {
    }

    /// <summary>A world whose content is what <paramref name="open"/> makes of the folder holding <paramref name="files"/>.</summary>
    public HostWorld(Func<string, IContentProvider> open, params (string Address, object Content)[] files)
    {
        Root = Directory.CreateTempSubdirectory("host-core-").FullName;
        PrivateDataFolder.Use();
        foreach (var (address, content) in files) Write(address, content);
        EngineLog.SetSinks(Log);
        EngineLog.ResetErrorCount();
        Loop = new EngineLoop(new NullRenderer());
        Content = open(Root);
        Store = new AssetStore(Content, Loop.MainThread);
        HostRuntime.Install(Store);
        Store.SceneActivator = Loop.Scenes;
        Loop.Scenes.Assets = Store;
        AssetStore.Current = Store;
    }

    public string Root { get; }
    public EngineLoop Loop { get; }
    public IContentProvider Content { get; }
    public AssetStore Store { get; }
    public CapturingLogSink Log { get; } = new();

    /// <summary>The text of every "print" line, in order.</summary>
    public List<string> Printed => Log.Messages(LogLevel.Info)
        .Where(m => m.StartsWith("LUA: ", StringComparison.Ordinal)).Select(m => m[5..]).ToList();

    public List<string> Errors => Log.Messages(LogLevel.Error).ToList();

    public void Write(string address, object content)
    {
        var path = Path.Combine(Root, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content as byte[] ?? Encoding.UTF8.GetBytes((string)content));
    }

    /// <summary>Steps whole frames; each waits first for the loads under way, so a test takes the same frames on any machine.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Store.WaitForBackgroundWork();
            Loop.Step(FrameTime);
        }
    }

    /// <summary>Runs a stepped task to its end, stepping the loop while it waits; its errors are thrown here.</summary>
    public void Run(IEnumerator task)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(task);
        StepUntil(() =>
        {
            // Advance the task as far as it goes without a frame.
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext()) stack.Pop();
                else if (top.Current is IEnumerator nested) stack.Push(nested);
                else return false;
            }
            return true;
        }, () => $"a task waiting on {stack.Peek()}");
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Loads finish on background threads, so frames
    /// are spaced by a millisecond; a run that takes longer than 10 seconds is a hung test.
    /// </summary>
    public void StepUntil(Func<bool> done, Func<string>? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"still waiting after 10 s: {what?.Invoke() ?? "condition"}");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A host on a new object of the active scene, booted (its first frame not run yet).</summary>
    public GameBehavior Boot(string[]? args = null)
    {
        var host = new GameObject("Game").AddComponent<GameBehavior>();
        host._gameArgs = args;
        return host;
    }

    /// <summary>Steps until <paramref name="count"/> lines were printed.</summary>
    public List<string> StepUntilPrinted(int count = 1)
    {
        StepUntil(() => Printed.Count >= count, () => $"{count} printed lines; the log: {string.Join(" | ", Log.Lines.Select(l => l.Message))}");
        return Printed;
    }

    /// <summary>A manager whose scripts are preloaded.</summary>
    public LuaManager Preloaded()
    {
        LuaManager.sCreateInst();
        var manager = LuaManager.sInst!;
        Run(manager.PreloadCSCo());
        return manager;
    }

    public void Dispose()
    {
        Loop.Shutdown();
        LuaManager.sDestroyInst();
        if (AssetStore.Current == Store) AssetStore.Current = null;
        EngineLog.SetSinks(new ConsoleLogSink());
        (Content as IDisposable)?.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
