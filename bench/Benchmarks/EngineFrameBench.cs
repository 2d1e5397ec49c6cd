/*
 * Times one engine step over ten parents with ten Spinner children each. Setup builds the scene
 * and runs it for a while, then the benchmark keeps stepping that same scene, so rotation and
 * coroutine state carry over between invocations.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace GameHost.Benchmarks;

/// <summary>One frame of a small scene: 100 behaviours with Update and LateUpdate, half of them running a stepped task.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private EngineLoop _loop = null!;

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            // With a deltaTime of 1/60 this adds 1.5 degrees.
            _angle += 90f * Time.deltaTime;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * Mathf.Deg2Rad);
        }

        /// <summary>
        /// The read itself is the work: it asks for the world position after Update has changed the
        /// rotation.
        /// </summary>
        protected override void LateUpdate() => _ = transform.position;

        public IEnumerator Pulse()
        {
            // One wait object is reused, so a cycle allocates no new one.
            var wait = new WaitForSeconds(0.25f);
            while (true)
            {
                transform.localScale = new Vector3(1.1f);
                yield return null;
                transform.localScale = Vector3.One;
                yield return wait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        _loop = new EngineLoop(new NullRenderer());
        for (var group = 0; group < 10; group++)
        {
            var parent = new GameObject($"group {group}");
            for (var i = 0; i < 10; i++)
            {
                var child = new GameObject($"item {group}.{i}");
                child.transform.SetParent(parent.transform, false);
                var spinner = child.AddComponent<Spinner>();
                // Even indices give five coroutines per group, 50 in all.
                if (i % 2 == 0) spinner.StartCoroutine(spinner.Pulse());
            }
        }
        for (var i = 0; i < 120; i++) _loop.Step(1f / 60);
    }

    [Benchmark]
    public void StepFrame() => _loop.Step(1f / 60);
}
