namespace Engine;

/// <summary>
/// Tweens played on one timeline: <see cref="Append"/> after what is there, <see cref="Join"/> with the
/// last one added, <see cref="Insert"/> at a time, <see cref="AppendInterval"/> for a pause. A tween
/// added to a sequence is played by it only (its own delay shifts it on the timeline). Its loops
/// replay the timeline; on the way back of a yoyo loop the tweens are shown backwards without callbacks.
/// Killing the sequence (also when it completes) kills its tweens.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Tween> _children = [];
    private readonly List<float> _starts = [];
    private float _lastInsertAt;
    private float _shown;

    internal TweenSequence() : base(0f)
    {
    }

    /// <summary>Number of tweens on the timeline.</summary>
    public int count => _children.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start of the tween added last, to play beside it.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastInsertAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    /// <exception cref="ArgumentException">The tween already is in a sequence, has started, has endless loops, or is this sequence.</exception>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted) throw new InvalidOperationException("cannot add to a sequence that has started playing");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        if (tween._parent is not null) throw new ArgumentException("the tween already is in a sequence", nameof(tween));
        if (tween.HasStarted || !tween.isActive) throw new ArgumentException("only a tween that has not started playing can join a sequence", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("a tween with endless loops cannot be part of a sequence", nameof(tween));
        if (!float.IsFinite(atSeconds) || atSeconds < 0f) atSeconds = 0f;
        tween._parent = this;
        var start = atSeconds + tween.delay;
        // Kept in order of start, so one frame passing several tweens reports them in timeline order.
        var index = _starts.Count;
        while (index > 0 && _starts[index - 1] > start) index--;
        _children.Insert(index, tween);
        _starts.Insert(index, start);
        _lastInsertAt = atSeconds;
        SetDuration(MathF.Max(duration, start + tween.fullDuration));
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) SetDuration(duration + seconds);
        return this;
    }

    private protected override void Begin()
    {
    }

    // The timeline's tweens go with it.
    private protected override void OnKilled()
    {
        for (var i = 0; i < _children.Count; i++) _children[i].Kill();
    }

    private protected override void ApplyAt(float loopTime, int loopIndex)
    {
        var t = Progress(loopTime, loopIndex) * duration;
        var backwards = t < _shown;
        if (backwards)
        {
            // Rewound (a new loop, or the way back of a yoyo): the timeline's tweens back to their start, last first.
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                var child = _children[i];
                child.ResetTime();
                if (child.HasStarted && _starts[i] > t) child.GoTo(0f, false);
            }
        }
        var yoyoBack = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        for (var i = 0; i < _children.Count; i++)
        {
            if (t < _starts[i] || IsKilled) continue;
            var child = _children[i];
            if (child.IsBoundAndGone())
            {
                child.Kill();
                continue;
            }
            child.GoTo(t - _starts[i], !yoyoBack);
        }
        _shown = t;
    }
}
