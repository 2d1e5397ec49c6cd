namespace Engine;

/// <summary>
/// Where a behaviour stands in its life. It only moves forward, and only in
/// <see cref="Behaviour.SyncLifecycle"/>, <see cref="EngineLoop"/>'s start pass and destruction.
/// </summary>
public enum LifecycleState : byte
{
    /// <summary>Added to its object, but the object has not been active in the hierarchy yet: no callback has run.</summary>
    Constructed,
    /// <summary>Awake has run; Start has not (it runs before the first update while enabled).</summary>
    Awoken,
    /// <summary>Start has run; the behaviour receives updates while it is active and enabled.</summary>
    Started,
    /// <summary>Destruction was carried out; OnDestroy has run if Awake had.</summary>
    Destroyed,
}
