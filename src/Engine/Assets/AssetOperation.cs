namespace Engine;

/// <summary>
/// The state behind one handle. Every field is read and written on the main thread only; background
/// work hands its outcome to the store's completion queue instead of touching it.
/// </summary>
internal sealed class AssetOperation
{
    private List<(Delegate Original, Action<AssetOperation> Invoke)>? _handlers;
    private List<Action>? _settled;

    public AssetOperation(AssetStore store, string name)
    {
        Store = store;
        Name = name;
    }

    public AssetStore Store { get; }

    /// <summary>What the operation is about, for messages (an address, a query, a group).</summary>
    public string Name { get; }

    public AssetOperationStatus Status { get; private set; } = AssetOperationStatus.Running;
    public object? Result { get; private set; }
    public Exception? Exception { get; private set; }
    public bool Released { get; private set; }

    /// <summary>True once the status is final and the completion handlers attached until then have run.</summary>
    public bool Delivered { get; private set; }

    /// <summary>
    /// Finishes when the background part has queued its completion; a blocking wait first waits
    /// for it, then runs the queued completions itself.
    /// </summary>
    public Task Background { get; set; } = Task.CompletedTask;

    /// <summary>The loaded asset this load shares with other loads of the same address.</summary>
    public LoadedAsset? Entry { get; set; }

    /// <summary>True while this load counts in <see cref="Entry"/>'s reference count.</summary>
    public bool HoldsCount { get; set; }

    /// <summary>The type the caller asked for; a loaded object of another type fails the load.</summary>
    public Type RequiredType { get; init; } = typeof(object);

    /// <summary>Progress of operations made of others (groups); plain operations go from 0 to 1.</summary>
    public Func<float>? Progress { get; init; }

    public bool IsDone => Status is AssetOperationStatus.Succeeded or AssetOperationStatus.Failed;

    public float PercentComplete => IsDone ? 1f : Progress?.Invoke() ?? 0f;

    public void AddHandler(Delegate original, Action<AssetOperation> invoke)
    {
        if (Released) throw new InvalidOperationException($"cannot attach a completion handler: the handle of {Name} was released");
        if (Delivered)
        {
            // Never inside the caller's `+=`: a late handler is queued like a completion, so a group
            // made after it was attached still completes after it.
            Store.Enqueue(() =>
            {
                if (!Released) AssetStore.RunHandler(invoke, this);
            });
            return;
        }
        (_handlers ??= []).Add((original, invoke));
    }

    public void RemoveHandler(Delegate original)
    {
        var index = _handlers?.FindIndex(h => h.Original.Equals(original)) ?? -1;
        if (index >= 0) _handlers!.RemoveAt(index);
    }

    /// <summary>Runs <paramref name="action"/> once this operation is delivered (at once if it already is).</summary>
    public void WhenSettled(Action action)
    {
        if (Delivered) action();
        else (_settled ??= []).Add(action);
    }

    /// <summary>
    /// Makes every copy of the handle invalid and lets go of what it loaded: a handle a script keeps
    /// after releasing it must not keep the asset alive.
    /// </summary>
    public void Release()
    {
        Released = true;
        Result = null;
        Entry = null;
    }

    public void Succeed(object? result)
    {
        // Released while it ran: it still completes (a group waits for it), holding nothing.
        Result = Released ? null : result;
        Status = AssetOperationStatus.Succeeded;
        Deliver();
    }

    public void Fail(Exception error)
    {
        Exception = error;
        Status = AssetOperationStatus.Failed;
        Deliver();
    }

    private void Deliver()
    {
        var handlers = _handlers;
        _handlers = null;
        if (handlers is not null && !Released)
        {
            foreach (var (_, invoke) in handlers) AssetStore.RunHandler(invoke, this);
        }
        Delivered = true;
        var settled = _settled;
        _settled = null;
        if (settled is not null)
        {
            foreach (var action in settled) action();
        }
    }
}
