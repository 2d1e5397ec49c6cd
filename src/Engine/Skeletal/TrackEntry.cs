namespace Engine;

/// <summary>Called with the track entry a notification is about.</summary>
public delegate void TrackEntryDelegate(TrackEntry entry);

/// <summary>Called with the track entry and the keyed event that fired.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>. Its notifications: Start when it
/// becomes the track's current entry, Interrupt when another replaces it, Complete each time it reaches
/// the end of its animation (every loop), End when it stops being applied, Dispose after End (the entry is
/// not used again), Event for each keyed event it passes.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds to wait before the entry plays (for a queued entry: after the previous one started).</summary>
    public float Delay { get; set; }

    /// <summary>Seconds the entry has played (scaled by its and the state's time scale).</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades in over, while the mix lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to play after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time in the animation: the track time wrapped by the duration when looping, else held at the end.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    internal float LastTrackTime { get; set; } = -1f;
    internal bool Ended { get; set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    internal void Raise(TrackNotification kind, SkeletonEvent? e)
    {
        switch (kind)
        {
            case TrackNotification.Start: Start?.Invoke(this); break;
            case TrackNotification.Interrupt: Interrupt?.Invoke(this); break;
            case TrackNotification.End: End?.Invoke(this); break;
            case TrackNotification.Complete: Complete?.Invoke(this); break;
            case TrackNotification.Dispose: Dispose?.Invoke(this); break;
            case TrackNotification.Event: Event?.Invoke(this, e!); break;
        }
    }

    public override string ToString() => Animation.Name;
}

internal enum TrackNotification : byte { Start, Interrupt, End, Complete, Dispose, Event }
