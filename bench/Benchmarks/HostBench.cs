using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Host;

namespace GameHost.Benchmarks;

/// <summary>
/// The host's own costs: one frame of the sample game on its title screen (manager tick, the update
/// hook, the run's and the hero's update assistants scrolling 26 lane marks, the idling skeleton,
/// the camera sizer and the canvas layout check), and unscrambling a 64 KB precompiled chunk on its
/// first read.
/// </summary>
[MemoryDiagnoser]
public class HostBench
{
    private EngineLoop _loop = null!;
    private byte[] _chunk = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        var content = new FolderContentProvider(SampleGame());
        var store = new AssetStore(content, _loop.MainThread) { SceneActivator = _loop.Scenes };
        _loop.Scenes.Assets = store;
        AssetStore.Current = store;
        HostRuntime.Install(store);
        store.LoadSceneAsync(ContentManifest.Read(content).FirstScene!).WaitForCompletion();
        // Past the preload and main, with time for loads on background threads.
        for (var i = 0; i < 120; i++)
        {
            _loop.Step(1f / 60);
            Thread.Sleep(1);
        }
        if (GameBehavior.sInst?.updateFunc is null) throw new InvalidOperationException("the sample game did not start");

        _chunk = new byte[64 * 1024];
        new System.Random(1).NextBytes(_chunk);
        _chunk[0] = LuaAsset.TO_ENC_TAG;
        _chunk = LuaAsset.CreateFromBytesEnc(_chunk).storedBytes!;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public void SampleGameFrame() => _loop.Step(1f / 60);

    [Benchmark]
    public int Unscramble64K() => LuaAsset.CreateFromBytes(_chunk).bytes!.Length;

    private static string SampleGame([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "game"));
}
