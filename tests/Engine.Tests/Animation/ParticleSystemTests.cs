using Engine;

namespace GameHost.Engine.Tests.Animation;

public class ParticleSystemTests
{
    private sealed class StopProbe : Behaviour, IParticleSystemStoppedHandler
    {
        public int Stops;

        public void OnParticleSystemStopped() => Stops++;
    }

    private static (ParticleSystem System, StopProbe Probe) Burst(int count, int capacity)
    {
        var go = new GameObject("sparks");
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        var probe = go.AddComponent<StopProbe>();
        system.rateOverTime = 0f;
        system.bursts = [new ParticleBurst { time = 0f, count = count }];
        system.maxParticles = capacity;
        system.duration = 0.2f;
        system.looping = false;
        system.startLifetime = new MinMaxValue(0.5f);
        system.stopAction = ParticleStopAction.Callback;
        go.SetActive(true);
        return (system, probe);
    }

    [Theory]
    [InlineData(30, 100, 30)]
    [InlineData(30, 20, 20)]
    public void ABurstFillsThePoolAndDiesAfterItsLifetime(int burst, int capacity, int expected)
    {
        using var world = new TestWorld();
        var (system, probe) = Burst(burst, capacity);

        world.Step();
        var afterBurst = system.particleCount;
        world.Step(20);
        var beforeEnd = system.particleCount;
        world.Step(20);

        Assert.Equal(expected, afterBurst);
        Assert.Equal(expected, beforeEnd);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
        Assert.Equal(1, probe.Stops);
    }

    [Fact]
    public void RateEmissionLoopsAndStopModesEndIt()
    {
        using var world = new TestWorld();
        var (system, probe) = Burst(0, 1000);
        system.rateOverTime = 60f;
        system.looping = true;
        system.startLifetime = new MinMaxValue(10f);

        world.Step(30);
        var emitted = system.particleCount;
        system.Stop();
        world.Step(10);
        var afterStopEmitting = system.particleCount;
        var playingWhileParticlesLive = system.isPlaying;
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);

        Assert.InRange(emitted, 29, 30);
        Assert.Equal(emitted, afterStopEmitting);
        Assert.True(playingWhileParticlesLive);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
        Assert.Equal(1, probe.Stops);
    }

    [Fact]
    public void PauseAndSpeedGovernTheClockAndChildrenPlayAlong()
    {
        using var world = new TestWorld();
        var (system, _) = Burst(5, 100);
        var child = new GameObject("child");
        child.SetActive(false);
        var childSystem = child.AddComponent<ParticleSystem>();
        childSystem.playOnAwake = false;
        childSystem.rateOverTime = 0f;
        childSystem.bursts = [new ParticleBurst { count = 3 }];
        child.SetActive(true);
        child.transform.SetParent(system.transform);
        world.Step();
        system.Pause();
        world.Step(60);

        Assert.True(system.isPaused);
        Assert.Equal(5, system.particleCount);
        Assert.True(childSystem.isPaused || childSystem.isStopped);
        system.Play();
        world.Step();
        Assert.True(system.isPlaying);
        Assert.Equal(3, childSystem.particleCount);
    }

    [Fact]
    public void ASteadyFrameOfParticlesAllocatesNothing()
    {
        using var world = new TestWorld();
        var (system, _) = Burst(0, 500);
        system.rateOverTime = 600f;
        system.looping = true;
        system.gravity = new System.Numerics.Vector2(0f, -9.8f);
        system.startLifetime = new MinMaxValue(1f, 2f);
        world.Step(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The pool stays about full: deaths are refilled within a frame.
        Assert.InRange(system.particleCount, 480, 500);
    }
}
