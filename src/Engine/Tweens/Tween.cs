namespace Engine;

/// <summary>
/// Something that plays over time: a <see cref="Tweener"/> moving one value, or a <see cref="TweenSequence"/>
/// of tweens. A tween starts playing when made (<see cref="Tweens"/>) and is advanced by the frame loop
/// after the late updates, by the scaled frame time (or the real one, see
/// <see cref="TweenSettings.SetUnscaledTime"/>) times <see cref="timeScale"/>. After its delay it plays its
/// loops; once done it completes and, unless told otherwise, is killed. A tween bound to an object
/// (<see cref="TweenSettings.BindTo"/>; shortcuts bind to their target) is killed when the object is destroyed.
/// A callback's exception is logged and kills the tween.
/// </summary>
public abstract class Tween
{
    /// <summary>A tween event: start, update, step complete, complete, kill.</summary>
    public delegate void Callback();

    /// <summary>A custom ease: progress 0..1 to eased progress (0 at 0 and 1 at 1 for a tween that ends on its target).</summary>
    public delegate float EaseFunction(float t);

    internal TweenSequence? _parent;
    private float _duration;
    private int _loops = 1;
    private LoopType _loopType;
    private float _delay;
    private float _delayElapsed;
    private float _position;
    private int _completedLoops;
    private bool _started;
    private bool _complete;
    private bool _killed;
    private bool _playing = true;
    internal Ease _ease = Ease.OutQuad;
    internal EaseFunction? _easeFunction;
    internal bool _unscaled;
    internal bool _autoKill = true;
    internal EngineObject? _boundTo;
    internal Callback? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    protected Tween(float duration)
    {
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Seconds of one loop.</summary>
    public float duration => _duration;

    /// <summary>Number of loops, -1 for endless.</summary>
    public int loops => _loops;

    /// <summary>How the loops after the first play.</summary>
    public LoopType loopType => _loopType;

    /// <summary>Seconds waited before the first loop.</summary>
    public float delay => _delay;

    /// <summary>Factor on the time this tween gets each frame (1 by default).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Seconds played since the delay, over all loops.</summary>
    public float elapsed => _position;

    /// <summary>Loops played to their end.</summary>
    public int completedLoops => _completedLoops;

    /// <summary>False once killed: a killed tween does nothing any more.</summary>
    public bool isActive => !_killed;

    /// <summary>True while it is advanced by the frames: not paused, complete or killed.</summary>
    public bool isPlaying => !_killed && _playing && !_complete;

    /// <summary>True once every loop has played.</summary>
    public bool isComplete => _complete;

    /// <summary>Seconds of all loops, without the delay; infinity for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Stops advancing it; <see cref="Play"/> goes on from there.</summary>
    public void Pause() => _playing = false;

    /// <summary>Goes on after <see cref="Pause"/> or <see cref="Rewind"/>.</summary>
    public void Play() => _playing = true;

    /// <summary>Pauses a playing tween, plays a paused one.</summary>
    public void TogglePause() => _playing = !_playing;

    /// <summary>Back to the start (the delay included) and playing.</summary>
    public void Restart()
    {
        if (_killed) return;
        Rewind();
        _playing = true;
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind()
    {
        if (_killed) return;
        ResetTime();
        if (_started) ApplyAt(0f, 0);
        _playing = false;
    }

    /// <summary>Jumps to the end, running the callbacks on the way; endless loops cannot complete.</summary>
    public void Complete()
    {
        if (_killed || _complete || _loops < 0) return;
        if (IsBoundAndGone())
        {
            Kill();
            return;
        }
        _delayElapsed = _delay;
        GoTo(fullDuration, true);
    }

    /// <summary>Kills it (after completing it when <paramref name="complete"/>): it stops where it is and its kill callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        OnKilled();
        var onKill = _onKill;
        // A killed tween keeps no callback: they may be script functions, and the tween may outlive the scripts.
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        onKill?.Invoke();
    }

    /// <summary>Called once, when the tween is killed, before its kill callback.</summary>
    private protected virtual void OnKilled()
    {
    }

    internal void SetDuration(float value) => _duration = value;

    internal void ConfigureLoops(int loops, LoopType loopType)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
    }

    internal void ConfigureDelay(float seconds) => _delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    internal bool IsBoundAndGone() => _boundTo is not null && !EngineObject.IsAlive(_boundTo);

    internal bool IsKilled => _killed;

    /// <summary>One frame of a tween the system plays: <paramref name="dt"/> is the frame time it follows.</summary>
    internal void Advance(float dt)
    {
        if (_killed || !_playing || _complete) return;
        if (IsBoundAndGone())
        {
            Kill();
            return;
        }
        dt *= timeScale;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
        }
        GoTo(_position + dt, true);
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds after the delay, forward from where it is: the loop ends
    /// passed on the way are applied and reported once (when <paramref name="fire"/>).
    /// </summary>
    internal void GoTo(float position, bool fire)
    {
        if (_killed || _complete) return;
        if (!_started)
        {
            _started = true;
            Begin();
            if (fire) _onStart?.Invoke();
            if (_killed) return;
        }
        var endless = _loops < 0;
        var full = fullDuration;
        if (!(position > 0f)) position = 0f;
        if (!endless && position > full) position = full;
        _position = position;
        int loop;
        if (_duration > 0f) loop = (int)Math.Min((double)position / _duration, int.MaxValue);
        else loop = endless ? _completedLoops + 1 : _loops;
        if (!endless && loop > _loops) loop = _loops;
        if (_completedLoops < loop)
        {
            // Any number of loop ends in one frame costs the same as one: the loop under way is shown at
            // its end, then the end of the last loop passed, and the step callback runs once.
            ApplyAt(_duration, _completedLoops);
            if (loop - 1 > _completedLoops) ApplyAt(_duration, loop - 1);
            _completedLoops = loop;
            if (fire) _onStepComplete?.Invoke();
            if (_killed) return;
        }
        if (!endless && _completedLoops >= _loops)
        {
            if (fire) _onUpdate?.Invoke();
            if (_killed) return;
            _complete = true;
            if (fire) _onComplete?.Invoke();
            if (_autoKill && _parent is null) Kill();
            return;
        }
        ApplyAt(position - loop * _duration, loop);
        if (fire) _onUpdate?.Invoke();
    }

    /// <summary>Back to before the first loop, keeping the start values already taken.</summary>
    internal void ResetTime()
    {
        _position = 0f;
        _completedLoops = 0;
        _complete = false;
        _delayElapsed = 0f;
    }

    internal bool HasStarted => _started;

    /// <summary>The eased progress at <paramref name="t"/> (0..1) of one loop.</summary>
    internal float Eased(float t) => _easeFunction is { } f ? f(t) : Easing.Evaluate(_ease, t);

    /// <summary>Progress 0..1 within loop <paramref name="loopIndex"/> at <paramref name="loopTime"/>, reversed on the way back of a yoyo.</summary>
    internal float Progress(float loopTime, int loopIndex)
    {
        var p = _duration > 0f ? Math.Clamp(loopTime / _duration, 0f, 1f) : 1f;
        return _loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - p : p;
    }

    /// <summary>Called once, when the tween first plays (after its delay): take the start values.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="loopTime"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    private protected abstract void ApplyAt(float loopTime, int loopIndex);
}
