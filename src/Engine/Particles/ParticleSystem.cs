using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and moves particles in the xy plane of its object and draws them as quads through the main camera.
/// Particles live in a pool of <see cref="maxParticles"/> made once; a full pool emits nothing more. A system
/// with <see cref="playOnAwake"/> plays whenever its object becomes active; deactivating the object clears it.
/// A cycle lasts <see cref="duration"/> seconds: rate emission and bursts run through it, then start over
/// (<see cref="looping"/>) or end. The system stops when emission has ended and its last particle is gone,
/// then carries out its <see cref="stopAction"/>. Advanced after the late updates.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The largest pool a system makes, whatever <see cref="maxParticles"/> asks for.</summary>
    public const int MaxCapacity = 100_000;

    private enum RunState : byte { Stopped, Playing, Paused }

    private Particle[] _pool = [];
    private int _count;
    private RunState _state;
    private bool _emitting;
    private float _time;
    private float _emitCarry;
    private readonly ParticleRandom _random = new(1);

    public float duration = 5f;
    public bool looping = true;
    /// <summary>A looping system starts as if it had already run one cycle.</summary>
    public bool prewarm;
    public bool playOnAwake = true;
    /// <summary>The pool's size, 0 to <see cref="MaxCapacity"/>.</summary>
    public int maxParticles = 1000;
    public MinMaxValue startLifetime = new(1f);
    /// <summary>World units per second.</summary>
    public MinMaxValue startSpeed = new(5f);
    /// <summary>World units.</summary>
    public MinMaxValue startSize = new(1f);
    public MinMaxColor startColor = new(Color.white, Color.white);
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = [];
    /// <summary>World units per second squared.</summary>
    public Vector2 gravity;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    /// <summary>Degrees either side of the cone's axis.</summary>
    public float shapeAngle = 25f;
    public Vector2 shapeBox = Vector2.One;
    /// <summary>Size multiplier over the particle's life (0 to 1); none keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Colour multiplier at the start of a particle's life, blended to <see cref="colorOverLifetimeEnd"/> at its end.</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = Color.white;
    public ParticleSimulationSpace simulationSpace;
    /// <summary>Multiplies the time the system advances by.</summary>
    public float simulationSpeed = 1f;
    public ParticleStopAction stopAction;
    public DrawBlend blendMode;
    /// <summary>The particle image; none draws flat squares.</summary>
    public Texture2D? texture;
    /// <summary>The seed of every play; 0 takes a new one from the game's <see cref="Random"/> at each play.</summary>
    public int randomSeed;

    /// <summary>True from Play until the system has stopped (paused counts as playing no more).</summary>
    public bool isPlaying => _state == RunState.Playing;
    public bool isPaused => _state == RunState.Paused;
    public bool isStopped => _state == RunState.Stopped;
    public bool isEmitting => _state == RunState.Playing && _emitting;
    public int particleCount => _count;

    /// <summary>The live particles, for tests.</summary>
    internal ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Starts (or resumes) the system, and with <paramref name="withChildren"/> every system below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.PlaySelf());
    }

    /// <summary>Ends emission, and with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> removes the particles at once.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, stopBehavior == ParticleSystemStopBehavior.StopEmitting ? static p => p.StopSelf(false) : static p => p.StopSelf(true));
    }

    /// <summary>Freezes the system until the next Play.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static p =>
    {
        if (p._state == RunState.Playing) p._state = RunState.Paused;
    });

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._count = 0);

    /// <summary>Emits <paramref name="count"/> particles now (as far as the pool has room).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (var i = 0; i < count; i++) EmitOne();
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(gameObject).Particles.Add(this);
        if (playOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Of(gameObject).Particles.Remove(this);
        _state = RunState.Stopped;
        _emitting = false;
        _count = 0;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        var family = ListPool<ParticleSystem>.Rent();
        try
        {
            gameObject.GetComponentsInChildren(family, includeInactive: true);
            foreach (var p in family) action(p);
        }
        finally
        {
            ListPool<ParticleSystem>.Return(family);
        }
    }

    private void PlaySelf()
    {
        if (_state == RunState.Paused)
        {
            _state = RunState.Playing;
            return;
        }
        if (_state == RunState.Playing && _emitting) return;
        EnsurePool();
        // Drawn from the game's random numbers, so a seeded run repeats its particles.
        _random.Reseed(randomSeed != 0 ? randomSeed : Random.Range(int.MinValue, int.MaxValue));
        _state = RunState.Playing;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        if (prewarm && looping && duration > 0f)
        {
            const float step = 1f / 30f;
            for (var t = 0f; t < duration; t += step) Simulate(step);
        }
    }

    private void StopSelf(bool clear)
    {
        if (_state == RunState.Stopped) return;
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) Stopped();
    }

    private void EnsurePool()
    {
        var capacity = Math.Clamp(maxParticles, 0, MaxCapacity);
        if (_pool.Length != capacity)
        {
            Array.Resize(ref _pool, capacity);
            _count = Math.Min(_count, capacity);
        }
    }

    internal void Advance(float dt)
    {
        if (_state != RunState.Playing) return;
        // A changed capacity takes effect at once (a smaller pool drops the particles past its end).
        EnsurePool();
        Simulate(dt * simulationSpeed);
        if (!_emitting && _count == 0) Stopped();
    }

    private void Simulate(float dt)
    {
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_emitting) return;
        var last = _time;
        _time += dt;
        _emitCarry += rateOverTime * dt;
        var n = (int)_emitCarry;
        _emitCarry -= n;
        for (var k = 0; k < n; k++) EmitOne();
        EmitBursts(last, MathF.Min(_time, duration));
        if (_time < duration) return;
        if (looping && duration > 0f)
        {
            // A frame that crosses the cycle's end also covers the start of the next one.
            _time -= duration;
            EmitBursts(-1f, _time);
        }
        else
        {
            _emitting = false;
        }
    }

    private void EmitBursts(float from, float to)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.time > from && burst.time <= to || from == 0f && burst.time == 0f && to > 0f)
                for (var k = 0; k < burst.count; k++) EmitOne();
        }
    }

    private void EmitOne()
    {
        if (_count >= _pool.Length) return;
        var r = _random;
        Vector2 position;
        Vector2 direction;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                var angle = r.NextSingle() * MathF.Tau;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                position = direction * (shapeRadius * MathF.Sqrt(r.NextSingle()));
                break;
            }
            case ParticleShape.Cone:
            {
                var angle = (r.NextSingle() * 2f - 1f) * shapeAngle * (MathF.PI / 180f);
                direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
                position = Vector2.Zero;
                break;
            }
            case ParticleShape.Box:
                position = new Vector2((r.NextSingle() - 0.5f) * shapeBox.X, (r.NextSingle() - 0.5f) * shapeBox.Y);
                direction = Vector2.UnitY;
                break;
            default:
            {
                var angle = r.NextSingle() * MathF.Tau;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                position = Vector2.Zero;
                break;
            }
        }
        var velocity = direction * startSpeed.Pick(r);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var world = transform.TransformPoint(new Vector3(position, 0f));
            position = new Vector2(world.X, world.Y);
            var v = transform.TransformDirection(new Vector3(velocity, 0f));
            velocity = new Vector2(v.X, v.Y);
        }
        _pool[_count++] = new Particle
        {
            Position = position, Velocity = velocity, Lifetime = MathF.Max(1e-4f, startLifetime.Pick(r)),
            Size = startSize.Pick(r), Color = startColor.Pick(r),
        };
    }

    private void Stopped()
    {
        _state = RunState.Stopped;
        _emitting = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: GameObject.Destroy(gameObject); break;
            case ParticleStopAction.Callback:
            {
                var handlers = ListPool<IParticleSystemStoppedHandler>.Rent();
                try
                {
                    gameObject.GetComponents(handlers);
                    foreach (var c in handlers)
                        if (c is not EngineObject o || IsAlive(o)) c.OnParticleSystemStopped();
                }
                finally
                {
                    ListPool<IParticleSystemStoppedHandler>.Return(handlers);
                }
                break;
            }
        }
    }

    internal void Draw(DrawList frame, Camera camera)
    {
        if (_count == 0) return;
        var local = simulationSpace == ParticleSimulationSpace.Local;
        // World-space particles lie in the plane of the system's depth.
        var m = local ? transform.localToWorldMatrix : Matrix4x4.CreateTranslation(0f, 0f, transform.position.Z);
        var map = new ScreenMap(camera, m);
        var pixels = map.UnitLength;
        float screenHeight = Screen.height;
        var source = texture is null ? Vector4.Zero : new Vector4(0f, 0f, texture.width, texture.height);
        var tex = IsAlive(texture) ? texture : null;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _pool[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * (sizeOverLifetime?.Evaluate(life) ?? 1f) * pixels;
            if (size <= 0f) continue;
            var color = p.Color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, life);
            if (color.a <= 0f) continue;
            var s = map.ToScreen(p.Position);
            frame.Add(new DrawCommand
            {
                Kind = DrawKind.Quad, Position = new Vector2(s.X, screenHeight - s.Y), Size = new Vector2(size, size),
                Tint = color, Texture = tex, Source = source, Blend = blendMode,
            });
        }
    }
}
