using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameHost.Benchmarks;

/// <summary>
/// One frame of an animated scene: 100 skeletons of 30 bones (a slot and an image on each) playing a
/// looping animation that keys every bone, and 20 particle systems holding 500 particles each, all
/// advanced and turned into draw commands through a camera (the renderer paints nothing).
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBench
{
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        camera.transform.position = new System.Numerics.Vector3(0, 0, -10);
        var asset = DataAsset.CreateInstance<SkeletonDataAsset>();
        asset.skeletonJson = new TextAsset("bench.skel.json", Encoding.UTF8.GetBytes(SkeletonOf(30)));
        asset.atlas = new Texture2D(256, 256, []);
        asset.scale = 0.01f;
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject($"skeleton {i}");
            go.SetActive(false);
            go.transform.position = new System.Numerics.Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 0);
            var skeleton = go.AddComponent<SkeletonAnimation>();
            skeleton.skeletonDataAsset = asset;
            skeleton.animationName = "wave";
            go.SetActive(true);
        }
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject($"particles {i}");
            go.SetActive(false);
            var system = go.AddComponent<ParticleSystem>();
            system.maxParticles = 500;
            system.rateOverTime = 2000f;
            system.startLifetime = new MinMaxValue(0.5f, 1f);
            system.gravity = new System.Numerics.Vector2(0, -2);
            system.shape = ParticleShape.Circle;
            system.randomSeed = i + 1;
            go.SetActive(true);
        }
        for (var i = 0; i < 120; i++) _loop.Step(1f / 60);
    }

    [Benchmark]
    public void StepFrame() => _loop.Step(1f / 60);

    /// <summary>A skeleton file of a chain of <paramref name="bones"/> bones, an image on each, and an animation that turns every bone.</summary>
    internal static string SkeletonOf(int bones)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder("{ \"version\": 1, \"bones\": [ { \"name\": \"b0\" }");
        for (var i = 1; i < bones; i++) b.Append(c, $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 6, \"length\": 6 }}");
        b.Append("], \"slots\": [");
        for (var i = 0; i < bones; i++) b.Append(c, $"{(i > 0 ? ", " : "")}{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"a\" }}");
        b.Append("], \"skins\": { \"default\": {");
        for (var i = 0; i < bones; i++) b.Append(c, $"{(i > 0 ? ", " : "")}\"s{i}\": {{ \"a\": {{ \"region\": [0, 0, 8, 8] }} }}");
        b.Append("} }, \"animations\": { \"wave\": { \"bones\": {");
        for (var i = 0; i < bones; i++)
            b.Append(c, $"{(i > 0 ? ", " : "")}\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": -8, \"curve\": [0.4, 0, 0.6, 1] }}, {{ \"time\": 0.5, \"angle\": 8 }}, {{ \"time\": 1, \"angle\": -8 }} ] }}");
        b.Append("} } } }");
        return b.ToString();
    }
}
