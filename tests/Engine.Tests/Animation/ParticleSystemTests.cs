/*
 * Checks particle systems: how they emit, age, stop, pause, follow their object and draw on the
 * game's random numbers. Most tests take a short one-shot system from the Burst helper, change the
 * settings they are about and step a test world, then compare particle counts, positions or state.
 * Lifetimes and step counts are picked together so that particles are known to be alive or dead at
 * each check. Without a given length a step is 1/60 s. Two tests also look at allocated memory and
 * at drawn screen positions.
 */
using Engine;
using EngineRandom = Engine.Random;

namespace GameHost.Engine.Tests.Animation;

/// <summary>
/// Seeding the engine's random numbers and setting the screen size change state shared by all
/// worlds, so these tests must not overlap with others that do so.
/// </summary>
[Collection(SerialCollection.Name)]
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
        // The object stays inactive while it is set up, so the system starts playing only at
        // SetActive(true), with its final settings. Values that tests change later still count
        // from the first step.
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        var probe = go.AddComponent<StopProbe>();
        system.rateOverTime = 0f;
        system.bursts = [new ParticleBurst { time = 0f, count = count }];
        system.maxParticles = capacity;
        system.duration = 0.2f;
        system.looping = false;
        system.startLifetime = new MinMaxValue(0.5f);
        // Makes the system call the probe when it has fully stopped. The probe has to be on the
        // same object.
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
        // After 21 frames, 0.35 s, the 0.2 s duration is over but the 0.5 s lifetime is not, so
        // all particles remain. After 41 frames, 0.68 s, they are gone. In the second row the pool
        // of 20 cuts the burst of 30 short.
        world.Step(20);
        var beforeEnd = system.particleCount;
        world.Step(20);

        Assert.Equal(expected, afterBurst);
        Assert.Equal(expected, beforeEnd);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
        // The callback comes once, after the last particle has died, and is not repeated in the
        // frames that follow.
        Assert.Equal(1, probe.Stops);
    }

    [Fact]
    public void RateEmissionLoopsAndStopModesEndIt()
    {
        using var world = new TestWorld();
        var (system, probe) = Burst(0, 1000);
        system.rateOverTime = 60f;
        system.looping = true;
        // A lifetime of 10 s outlasts the test, so the count can fall only through the clearing
        // stop.
        system.startLifetime = new MinMaxValue(10f);

        world.Step(30);
        var emitted = system.particleCount;
        // A plain stop ends emission only: the live particles stay and the system still counts as
        // playing. The clearing stop below takes effect at once, without another step.
        system.Stop();
        world.Step(10);
        var afterStopEmitting = system.particleCount;
        var playingWhileParticlesLive = system.isPlaying;
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);

        // 60 a second for 30 frames is 30 particles; 29 allows for rounding in the summed frame
        // times.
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
        // The child does not play by itself and is activated before it gets its parent, so only
        // the parent's Play can start its burst.
        childSystem.playOnAwake = false;
        childSystem.rateOverTime = 0f;
        childSystem.bursts = [new ParticleBurst { count = 3 }];
        child.SetActive(true);
        child.transform.SetParent(system.transform);
        world.Step();
        system.Pause();
        // 60 frames are a full second, twice the particles' lifetime, so all five survive only if
        // the pause stops their clock.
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
        // At 600 a second, 10 a frame, the pool of 500 is full after 50 frames, so the measured
        // frames run with a full pool and with one-time allocations behind them.
        world.Step(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The pool stays about full: deaths are refilled within a frame.
        Assert.InRange(system.particleCount, 480, 500);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 200f)]
    public void WorldParticlesStayWhereTheyWereEmittedAndLocalOnesFollowTheirObject(ParticleSimulationSpace space, float shift)
    {
        using var world = new TestWorld();
        var camera = new GameObject("camera").AddComponent<Camera>();
        // Half the view is 6.4 units high, so 12.8 units fill 1280 pixels and one unit is 100
        // pixels. Moving the object by 2 units therefore shifts local particles by 200.
        camera.orthographicSize = 6.4f;
        camera.transform.position = new System.Numerics.Vector3(0, 0, -10);
        Screen.width = 720;
        Screen.height = 1280;
        var (system, _) = Burst(10, 10);
        // With no speed and a point shape every particle sits exactly on the object, so the last
        // draw command stands for all of them.
        system.startSpeed = new MinMaxValue(0f);
        system.startLifetime = new MinMaxValue(5f);
        system.shape = ParticleShape.Point;
        system.simulationSpace = space;
        system.Play();
        world.Step();
        var before = world.Loop.Frame.Items[^1].Position;

        system.transform.position = new System.Numerics.Vector3(2f, 0f, 0f);
        world.Step();

        Assert.Equal(new System.Numerics.Vector2(360, 640), before);
        Assert.Equal(new System.Numerics.Vector2(360 + shift, 640), world.Loop.Frame.Items[^1].Position);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void ShapesPlaceAndAimNewParticles(ParticleShape shape)
    {
        using var world = new TestWorld();
        var (system, _) = Burst(200, 200);
        system.shape = shape;
        system.shapeRadius = 2f;
        system.shapeAngle = 30f;
        system.shapeBox = new System.Numerics.Vector2(4f, 1f);
        system.startSpeed = new MinMaxValue(1f);
        // Emit places the particles at once and the world is not stepped, so the loop below sees
        // them as they were born, before any movement.
        system.Emit(200);

        foreach (var p in system.Particles)
        {
            var speed = p.Velocity.Length();
            Assert.Equal(1f, speed, 4);
            switch (shape)
            {
                case ParticleShape.Point: Assert.Equal(System.Numerics.Vector2.Zero, p.Position); break;
                case ParticleShape.Circle:
                    Assert.InRange(p.Position.Length(), 0f, 2f);
                    // The velocity must point straight away from the centre: with both vectors of
                    // length 1 their dot product is 1. Particles almost at the centre are passed
                    // over because their direction is lost in rounding.
                    if (p.Position.Length() > 0.01f) Assert.Equal(1f, System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(p.Position), p.Velocity), 3);
                    break;
                case ParticleShape.Cone:
                    Assert.Equal(System.Numerics.Vector2.Zero, p.Position);
                    // The cone opens 30 degrees to each side of straight up, so at speed 1 the
                    // upward part is at least cos 30°, about 0.866.
                    Assert.InRange(p.Velocity.Y, MathF.Cos(30f * MathF.PI / 180f) - 1e-4f, 1f);
                    break;
                case ParticleShape.Box:
                    // The box is 4 by 1 around the origin, so the limits are half of each side.
                    Assert.InRange(p.Position.X, -2f, 2f);
                    Assert.InRange(p.Position.Y, -0.5f, 0.5f);
                    Assert.Equal(System.Numerics.Vector2.UnitY, p.Velocity);
                    break;
            }
        }
    }

    [Fact]
    public void ALoopingBurstFiresOnceACycleAlsoInAFrameThatCrossesTheCyclesEnd()
    {
        using var world = new TestWorld();
        var (system, _) = Burst(5, 100);
        // 0.95 lies between the frames that end at 0.9 and 1.2 s, so the second burst is due in
        // the very step that wraps the cycle. The 10 s lifetime keeps every particle, so the
        // counts only add up.
        system.bursts.Add(new ParticleBurst { time = 0.95f, count = 3 });
        system.looping = true;
        system.duration = 1f;
        system.startLifetime = new MinMaxValue(10f);

        var counts = new List<int>();
        for (var frame = 0; frame < 7; frame++)
        {
            world.Step(1, 0.3f);
            counts.Add(system.particleCount);
        }

        // 0.9 to 1.2 s ends the first cycle (the burst at 0.95) and starts the next (its burst at 0); so does 1.8 to 2.1.
        Assert.Equal([5, 5, 5, 13, 13, 13, 21], counts);
    }

    [Fact]
    public void TheGamesSeedRepeatsItsParticles()
    {
        static float[] Run(int seed)
        {
            using var world = new TestWorld();
            // The seed is set before the system is made, so everything the system draws follows
            // from it. A fresh world for each run keeps the earlier one from having an effect.
            EngineRandom.InitState(seed);
            var (system, _) = Burst(20, 20);
            system.shape = ParticleShape.Circle;
            system.startSpeed = new MinMaxValue(1f, 3f);
            world.Step(5);
            return [.. system.Particles.ToArray().SelectMany(p => new[] { p.Position.X, p.Position.Y })];
        }

        var first = Run(5);

        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    [Fact]
    public void APrewarmedLoopStartsFull()
    {
        using var world = new TestWorld();
        var (system, _) = Burst(0, 1000);
        // Burst has already set the system playing without prewarm. It is stopped and emptied
        // first so that the Play below is a true start that applies it.
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.looping = true;
        system.duration = 1f;
        system.rateOverTime = 60f;
        system.startLifetime = new MinMaxValue(2f);
        system.prewarm = true;

        system.Play();

        // No step is run, so the particles come from Play alone. 60 a second over the 1 s cycle
        // makes about 60, and none has died because they live for 2 s.
        Assert.InRange(system.particleCount, 58, 61);
    }
}
