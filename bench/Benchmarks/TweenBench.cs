/*
 * Measures one engine step while a fixed load of tweens runs. Setup builds the scene once on a
 * null renderer, with 960 transform tweens, 30 image fades and ten two-step sequences, and
 * StepFrame then advances it. The loop counts are all -1, so no tween finishes and each measured
 * frame has the same number to advance.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameHost.Benchmarks;

/// <summary>One frame with 1,000 running tweens: moves, scales, fades and tints in endless yoyo loops, and ten sequences.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < 960; i++)
        {
            var t = new GameObject($"item {i}").transform;
            // The remainder splits the items evenly, 320 to a kind: item 4 leaves 1 and scales.
            Tween tween = (i % 3) switch
            {
                0 => Tweens.Move(t, new Vector3(i, 10, 0), 1.5f),
                1 => Tweens.Scale(t, new Vector3(2), 0.75f),
                _ => Tweens.Rotate(t, new Vector3(0, 0, 180), 2f),
            };
            tween.SetEase(eases[i % eases.Length]).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 30; i++)
        {
            var image = new GameObject($"image {i}").AddComponent<Image>();
            Tweens.Fade(image, 0f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 10; i++)
        {
            var rt = new GameObject($"panel {i}").AddComponent<RectTransform>();
            Tweens.Sequence()
                .Append(Tweens.AnchorPos(rt, new Vector2(100, 0), 0.5f))
                .Append(Tweens.Size(rt, new Vector2(200, 50), 0.5f))
                .SetLoops(-1, LoopType.Restart);
        }
        // These 120 steps cover two seconds, the length of the longest pass, before measuring
        // begins.
        for (var i = 0; i < 120; i++) _loop.Step(1f / 60);
    }

    [Benchmark]
    public void StepFrame() => _loop.Step(1f / 60);
}
