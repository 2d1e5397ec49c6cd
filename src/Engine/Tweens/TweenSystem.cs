namespace Engine;

/// <summary>
/// Plays the tweens of one <see cref="EngineLoop"/>: after every late update (beside animations), each
/// playing tween moves on by the frame time. Joins its loop when the first tween is made. A steady
/// frame allocates nothing.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = [];
    private Tween[] _pass = new Tween[64];

    /// <summary>Factor on the time of every tween (1 by default).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Tweens being played (not in a sequence, not killed yet).</summary>
    public int Count => _tweens.Count;

    /// <summary>The system of the current loop, added to it when it has none.</summary>
    public static TweenSystem Current => Of(EngineLoop.Current ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before making tweens"));

    /// <summary>The system of <paramref name="loop"/>, added to the loop when it has none.</summary>
    public static TweenSystem Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.TweenSlot is { } known) return known;
        var system = loop.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            loop.AddSystem(system);
        }
        return loop.TweenSlot = system;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens bound to <paramref name="target"/> or, for an object, to its components (completing them first when <paramref name="complete"/>); returns how many.</summary>
    public int Kill(EngineObject? target, bool complete = false)
    {
        if (target is null) return 0;
        var killed = 0;
        // Not a foreach: a kill callback may make new tweens.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || !IsOn(t._boundTo, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    // A tween of a transform or a graphic belongs to its object too.
    private static bool IsOn(EngineObject? bound, EngineObject target) =>
        ReferenceEquals(bound, target) || (target is GameObject go && bound is Component { IsAttached: true } c && ReferenceEquals(c.gameObject, go));

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
    }

    void IFrameSystem.PostLateUpdate()
    {
        // Over a snapshot: callbacks make and kill tweens.
        var count = _tweens.Count;
        if (_pass.Length < count) _pass = new Tween[Math.Max(count, _pass.Length * 2)];
        _tweens.CopyTo(_pass);
        var scaled = Time.deltaTime * timeScale;
        var unscaled = Time.unscaledDeltaTime * timeScale;
        for (var i = 0; i < count; i++)
        {
            var t = _pass[i];
            if (t._parent is not null || t.IsKilled) continue;
            Play(t, t._unscaled ? unscaled : scaled);
        }
        Array.Clear(_pass, 0, count);
        _tweens.RemoveAll(static t => t.IsKilled || t._parent is not null);
    }

    private static void Play(Tween t, float dt)
    {
        try
        {
            t.Advance(dt);
        }
        catch (Exception e)
        {
            EngineLog.Error($"tween {t.GetType().Name} failed and is killed: {e.Message}");
            try
            {
                t.Kill();
            }
            catch (Exception inKill)
            {
                EngineLog.Error($"kill callback of tween {t.GetType().Name} failed: {inKill.Message}");
            }
        }
    }
}
