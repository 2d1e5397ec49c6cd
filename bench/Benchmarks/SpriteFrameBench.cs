using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameHost.Benchmarks;

/// <summary>
/// The engine's own cost of a frame of N sprites under one orthographic camera, with no script: all
/// sprites standing still, or every sprite moved each frame (a plain local position write per sprite,
/// as a script's fastest form ends up doing). The cost per sprite is the difference between two sizes
/// divided by the difference in sprites.
/// </summary>
[MemoryDiagnoser]
public class SpriteFrameBench
{
    private EngineLoop _loop = null!;
    private Transform[] _transforms = null!;
    private float _t;

    [Params(1000, 10000)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        Screen.width = 720;
        Screen.height = 1280;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        camera.transform.localPosition = new Vector3(0f, 0f, -10f);
        var sprite = Sprite.Create(new Texture2D(32, 32, []));
        _transforms = new Transform[N];
        var random = new System.Random(1);
        for (var i = 0; i < N; i++)
        {
            var go = new GameObject("sprite");
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            go.transform.localPosition = new Vector3(random.NextSingle() * 7f - 3.5f, random.NextSingle() * 12f - 6f, 0f);
            _transforms[i] = go.transform;
        }
        for (var i = 0; i < 60; i++) _loop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark]
    public void StaticSprites() => _loop.Step(1f / 60);

    [Benchmark]
    public void MovingSprites()
    {
        _t += 1f / 60;
        var offset = new Vector3(MathF.Sin(_t) * 0.01f, 0f, 0f);
        var transforms = _transforms;
        for (var i = 0; i < transforms.Length; i++) transforms[i].localPosition += offset;
        _loop.Step(1f / 60);
    }
}
