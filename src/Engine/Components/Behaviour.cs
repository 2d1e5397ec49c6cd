using System.Collections;

namespace Engine;

/// <summary>
/// A component with a life: subclasses override the callbacks they need.
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the behaviour is added to an object that is active in the hierarchy,
/// or when its object first becomes active in the hierarchy (also when the behaviour is disabled).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> each time it becomes / stops being active and enabled.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is active and enabled.
/// A behaviour added during a frame starts on the next one.</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> each frame while active and enabled.</item>
/// <item><see cref="OnDestroy"/> when its destruction is carried out at the end of the frame, if Awake ran.</item>
/// </list>
/// An exception thrown by a callback is logged at error level and does not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _enableDelivered;
    private bool _destroying;

    /// <summary>Which of the per-frame callbacks this behaviour's class overrides; the loop walks only those.</summary>
    internal readonly FrameCallbacks Overrides;

    protected Behaviour() : this(DrawRole.None)
    {
    }

    private protected Behaviour(DrawRole role) : base(role)
    {
        Overrides = FrameCallbacksOf(GetType());
    }

    /// <summary>Where this behaviour stands in its life.</summary>
    public LifecycleState State { get; private set; }

    /// <summary>Whether the behaviour wants updates. Changing it calls OnEnable / OnDisable when its object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) SyncLifecycle();
        }
    }

    /// <summary>True when the behaviour is enabled, its object is active in the hierarchy and it is not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Called once, when the behaviour first lives in an active object.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the behaviour's first update.</summary>
    protected virtual void Start() { }

    /// <summary>Called at each fixed time step (<see cref="Time.fixedDeltaTime"/>), before the frame's updates.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called once a frame.</summary>
    protected virtual void Update() { }

    /// <summary>Called once a frame, after every behaviour's Update and the stepped tasks.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called each time the behaviour stops being active and enabled, and before OnDestroy. Its stepped tasks are stopped first.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called when the behaviour's destruction is carried out, if Awake ran.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts a stepped task: runs <paramref name="routine"/> up to its first yield now, then resumes it each
    /// frame after the updates. See <see cref="Coroutine"/> for what a task may yield.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsPendingDestroy)
            throw new InvalidOperationException($"cannot start a stepped task on {GetType().Name} of '{OwnerName}': it is destroyed");
        if (!isActiveAndEnabled)
            throw new InvalidOperationException(
                $"cannot start a stepped task on {GetType().Name} of '{OwnerName}': it is inactive or disabled; activate its object and enable it first");
        return gameObject.Loop.Tasks.Start(this, routine);
    }

    /// <summary>Stops a task started by this behaviour. Stopping a finished task does nothing.</summary>
    public void StopCoroutine(Coroutine? task)
    {
        if (task is not null && task.Owner == this) gameObject.Loop.Tasks.Stop(task);
    }

    /// <summary>Stops the task that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null && IsAttached) gameObject.Loop.Tasks.Stop(this, routine);
    }

    /// <summary>Stops every task started by this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (IsAttached) gameObject.Loop.Tasks.StopAll(this);
    }

    /// <summary>
    /// Moves the lifecycle forward to match the flags: Awake once the object is active in the hierarchy,
    /// then OnEnable / OnDisable as "active and enabled" changes. Safe to re-enter from a callback: each
    /// callback's effect is recorded before the callback runs.
    /// </summary>
    internal void SyncLifecycle()
    {
        if (State == LifecycleState.Destroyed) return;
        var owner = gameObject;
        if (owner.Loop.LifecycleSuspended) return;
        if (State == LifecycleState.Constructed)
        {
            if (!owner.activeInHierarchy || _destroying || owner.IsBeingDestroyed) return;
            State = LifecycleState.Awoken;
            Invoke(Callback.Awake);
        }
        var shouldBeEnabled = _enabled && owner.activeInHierarchy && !_destroying && !owner.IsBeingDestroyed;
        if (shouldBeEnabled == _enableDelivered) return;
        _enableDelivered = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            Invoke(Callback.OnEnable);
        }
        else
        {
            owner.Loop.Tasks.StopAll(this);
            Invoke(Callback.OnDisable);
        }
    }

    /// <summary>True when the loop's start pass should call Start now.</summary>
    internal bool NeedsStart => State == LifecycleState.Awoken && _enableDelivered && !IsPendingDestroy;

    /// <summary>True when the loop should call the per-frame callbacks now.</summary>
    internal bool Runs => State == LifecycleState.Started && _enableDelivered && !IsPendingDestroy;

    internal void RunStart()
    {
        State = LifecycleState.Started;
        Invoke(Callback.Start);
    }

    /// <summary>First half of carrying out destruction: OnDisable if the behaviour was enabled.</summary>
    internal void BeginDestroy()
    {
        _destroying = true;
        SyncLifecycle();
    }

    /// <summary>Second half: OnDestroy if Awake ran. Marks the behaviour destroyed.</summary>
    internal void FinishDestroy()
    {
        if (State == LifecycleState.Destroyed) return;
        var awoken = State != LifecycleState.Constructed;
        State = LifecycleState.Destroyed;
        if (awoken) Invoke(Callback.OnDestroy);
    }

    [Flags]
    internal enum FrameCallbacks : byte { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4 }

    private static readonly Dictionary<Type, FrameCallbacks> _overridesByType = [];

    private static FrameCallbacks FrameCallbacksOf(Type type)
    {
        lock (_overridesByType)
        {
            if (_overridesByType.TryGetValue(type, out var known)) return known;
            var found = FrameCallbacks.None;
            if (Overridden(type, nameof(FixedUpdate))) found |= FrameCallbacks.FixedUpdate;
            if (Overridden(type, nameof(Update))) found |= FrameCallbacks.Update;
            if (Overridden(type, nameof(LateUpdate))) found |= FrameCallbacks.LateUpdate;
            _overridesByType[type] = found;
            return found;
        }
    }

    private static bool Overridden(Type type, string callback)
    {
        var method = type.GetMethod(callback, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }

    internal enum Callback : byte { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    internal void Invoke(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Failure($"{callback} of {GetType().Name} on '{OwnerName}'", e);
        }
    }
}
