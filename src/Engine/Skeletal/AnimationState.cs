namespace Engine;

/// <summary>
/// Plays skeletal animations on numbered tracks; higher tracks are applied over lower ones. Setting an
/// animation on a busy track fades it in over the current one for the mix duration
/// (<see cref="SetMix"/>, else <see cref="DefaultMix"/>). Notifications go first to the entry's own
/// handlers, then to the state's; they are delivered after the state has changed, in order.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Dictionary<(SkeletalAnimation, SkeletalAnimation), float> _mixes = new();
    private readonly List<(TrackNotification Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = new(16);
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies every track's time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration between animations that have no mix of their own.</summary>
    public float DefaultMix { get; set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    public int TrackCount => _tracks.Count;

    /// <summary>The entry playing on <paramref name="trackIndex"/>, or none.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <exception cref="ArgumentException">An animation name the skeleton does not have.</exception>
    public void SetMix(string from, string to, float duration) => _mixes[(Find(from), Find(to))] = duration;

    /// <summary>Plays animation <paramref name="name"/> on the track now, replacing what plays there and what was queued.</summary>
    /// <exception cref="ArgumentException">The skeleton has no such animation, or the track index is negative.</exception>
    public TrackEntry SetAnimation(int trackIndex, string name, bool loop)
    {
        var animation = Find(name);
        if (trackIndex < 0) throw new ArgumentException($"track index must be 0 or more, got {trackIndex}", nameof(trackIndex));
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        var current = GetCurrent(trackIndex);
        if (current is not null) DisposeQueued(current);
        Begin(trackIndex, entry, current);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues animation <paramref name="name"/> to play on the track after the last queued entry, <paramref name="delay"/>
    /// seconds after that one starts; a delay of 0 or less counts from the end of its animation. Plays at once on an empty track.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string name, bool loop, float delay)
    {
        var animation = Find(name);
        var current = GetCurrent(trackIndex);
        if (current is null)
        {
            var first = SetAnimation(trackIndex, name, loop);
            first.Delay = MathF.Max(0f, delay);
            return first;
        }
        var last = current;
        while (last.Next is not null) last = last.Next;
        if (delay <= 0f) delay += last.Animation.Duration;
        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends what plays on the track, and what was queued there.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        DisposeQueued(current);
        if (current.MixingFrom is { } from) EndEntry(from);
        EndEntry(current);
        _tracks[trackIndex] = null;
        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and reports what happened.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var t = 0; t < _tracks.Count; t++)
        {
            var entry = _tracks[t];
            if (entry is null) continue;
            var d = delta * entry.TimeScale;
            if (entry.Delay > 0f)
            {
                entry.Delay -= d;
                if (entry.Delay > 0f) continue;
                d = -entry.Delay;
                entry.Delay = 0f;
            }
            entry.TrackTime += d;
            if (entry.Next is { } next && entry.TrackTime >= next.Delay)
            {
                // The queued entry starts where its delay ran out; the old one reports up to that moment.
                var over = entry.TrackTime - next.Delay;
                entry.TrackTime = next.Delay;
                Passed(entry);
                entry.Next = null;
                next.Delay = 0f;
                Begin(t, next, entry);
                next.TrackTime = over;
                entry = next;
            }
            if (entry.MixingFrom is { } from)
            {
                entry.MixTime += d;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    EndEntry(from);
                }
            }
            Passed(entry);
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/>: the setup pose, then every track in order, mixes faded in.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (var t = 0; t < _tracks.Count; t++)
        {
            var entry = _tracks[t];
            if (entry is null || entry.Delay > 0f) continue;
            var alpha = 1f;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.AnimationTime, 1f);
                alpha = entry.MixDuration > 0f ? MathF.Min(1f, entry.MixTime / entry.MixDuration) : 1f;
            }
            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
    }

    private SkeletalAnimation Find(string name) =>
        Data.FindAnimation(name ?? "") ?? throw new ArgumentException($"animation not found: {name}", nameof(name));

    private void Begin(int trackIndex, TrackEntry entry, TrackEntry? current)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        if (current is not null)
        {
            Queue(TrackNotification.Interrupt, current);
            // A mix already under way ends: only one entry fades out at a time.
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                EndEntry(older);
            }
            entry.MixDuration = _mixes.TryGetValue((current.Animation, entry.Animation), out var mix) ? mix : DefaultMix;
            if (entry.MixDuration > 0f) entry.MixingFrom = current;
            else EndEntry(current);
        }
        _tracks[trackIndex] = entry;
        Queue(TrackNotification.Start, entry);
    }

    private void DisposeQueued(TrackEntry current)
    {
        for (var next = current.Next; next is not null; next = next.Next) Queue(TrackNotification.Dispose, next);
        current.Next = null;
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        Queue(TrackNotification.End, entry);
        Queue(TrackNotification.Dispose, entry);
    }

    /// <summary>
    /// Queues the events and completions the entry passed since its last update: keyed times of every lap
    /// in (last, now], each lap's completion after its events. The first update also takes time 0.
    /// </summary>
    private void Passed(TrackEntry entry)
    {
        var last = entry.LastTrackTime;
        var now = entry.TrackTime;
        entry.LastTrackTime = now;
        var duration = entry.Animation.Duration;
        var events = entry.Animation.Events;
        if (duration <= 0f)
        {
            if (last >= 0f) return;
            foreach (var e in events) Queue(TrackNotification.Event, entry, e);
            Queue(TrackNotification.Complete, entry);
            return;
        }
        var firstLap = (int)MathF.Floor(MathF.Max(last, 0f) / duration);
        var lastLap = entry.Loop ? (int)MathF.Floor(now / duration) : 0;
        for (var lap = firstLap; lap <= lastLap; lap++)
        {
            var lapStart = lap * duration;
            for (var i = 0; i < events.Length; i++)
            {
                var t = lapStart + events[i].Time;
                if (t > last && t <= now) Queue(TrackNotification.Event, entry, events[i]);
            }
            var end = lapStart + duration;
            if (end > last && end <= now) Queue(TrackNotification.Complete, entry);
        }
    }

    private void Queue(TrackNotification kind, TrackEntry entry, SkeletonEvent? e = null) => _queue.Add((kind, entry, e));

    private void Drain()
    {
        // A handler may set animations: its notifications join this drain rather than nesting one.
        if (_draining) return;
        _draining = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                entry.Raise(kind, e);
                switch (kind)
                {
                    case TrackNotification.Start: Start?.Invoke(entry); break;
                    case TrackNotification.Interrupt: Interrupt?.Invoke(entry); break;
                    case TrackNotification.End: End?.Invoke(entry); break;
                    case TrackNotification.Complete: Complete?.Invoke(entry); break;
                    case TrackNotification.Dispose: Dispose?.Invoke(entry); break;
                    case TrackNotification.Event: Event?.Invoke(entry, e!); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}
