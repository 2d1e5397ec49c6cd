using System.Collections;

namespace Engine;

/// <summary>
/// Handle of one asset-store operation: a load, a location query, a group, a scene load or an
/// unload. A <c>default</c> handle is empty and invalid; a released handle is invalid from then on
/// (every copy of it, since copies are the same handle).
/// </summary>
/// <remarks>
/// Completion handlers always run on the main thread, inside the store's completion delivery
/// (a drain of its <see cref="MainThreadQueue"/>) or inside <see cref="WaitForCompletion"/>. A handler
/// attached after completion runs on the next drain, never inside the attaching call. A stepped task
/// can yield the handle: it resumes once the operation is done. An invalid handle counts as done.
/// </remarks>
public readonly struct AssetHandle : IEnumerator
{
    internal AssetHandle(AssetOperation op) => Op = op;

    internal AssetOperation? Op { get; }

    /// <summary>True for a handle that an operation started and that was not released.</summary>
    public bool IsValid => Op is { Released: false };

    /// <summary>The operation's status; <see cref="AssetOperationStatus.None"/> for an invalid handle.</summary>
    public AssetOperationStatus Status => IsValid ? Op!.Status : AssetOperationStatus.None;

    /// <summary>True once the operation completed, successfully or not; also true for an invalid handle.</summary>
    public bool IsDone => !IsValid || Op!.IsDone;

    /// <summary>The operation's result: null while it runs and when it failed.</summary>
    /// <exception cref="InvalidOperationException">The handle is invalid.</exception>
    public object? Result => ValidOp.Result;

    /// <summary>The error of a failed operation, with a message naming what failed; null otherwise.</summary>
    public Exception? OperationException => IsValid ? Op!.Exception : null;

    /// <summary>From 0 to 1; a group reports the mean of its members, for a loading bar.</summary>
    public float PercentComplete => IsValid ? Op!.PercentComplete : 1f;

    /// <summary>Raised on the main thread when the operation completes (see the remarks on the type).</summary>
    /// <exception cref="InvalidOperationException">The handle is invalid.</exception>
    public event Action<AssetHandle> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            ValidOp.AddHandler(value, op => value(new AssetHandle(op)));
        }
        remove
        {
            if (value is not null) Op?.RemoveHandler(value);
        }
    }

    /// <summary>
    /// Blocks until the operation is done and its completion handlers have run, running the store's
    /// queued completions on the calling thread (call it on the main thread). Returns the result.
    /// Returns null at once for an invalid handle.
    /// </summary>
    public object? WaitForCompletion()
    {
        if (!IsValid) return null;
        Op!.Store.WaitFor(Op);
        return IsValid ? Op.Result : null;
    }

    internal AssetOperation ValidOp => IsValid
        ? Op!
        : throw new InvalidOperationException(Op is null
            ? "the asset handle is empty: no operation was started for it"
            : $"the asset handle of {Op.Name} was released");

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() => throw new NotSupportedException("an asset handle cannot be restarted");

    public override string ToString() => Op is null ? "empty asset handle" : $"asset handle of {Op.Name} ({Status})";
}
