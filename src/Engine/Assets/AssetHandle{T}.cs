using System.Collections;

namespace Engine;

/// <summary>
/// Typed view of an <see cref="AssetHandle"/>: the same operation, with a typed result. Converts
/// implicitly to the untyped handle (for groups and <see cref="AssetStore.Release"/>).
/// </summary>
public readonly struct AssetHandle<T> : IEnumerator
{
    internal AssetHandle(AssetOperation op) => Untyped = new AssetHandle(op);

    /// <summary>The same handle, untyped.</summary>
    public AssetHandle Untyped { get; }

    /// <inheritdoc cref="AssetHandle.IsValid"/>
    public bool IsValid => Untyped.IsValid;

    /// <inheritdoc cref="AssetHandle.Status"/>
    public AssetOperationStatus Status => Untyped.Status;

    /// <inheritdoc cref="AssetHandle.IsDone"/>
    public bool IsDone => Untyped.IsDone;

    /// <summary>The operation's result: default while it runs and when it failed.</summary>
    /// <exception cref="InvalidOperationException">The handle is invalid.</exception>
    public T Result => Untyped.Result is T value ? value : default!;

    /// <inheritdoc cref="AssetHandle.OperationException"/>
    public Exception? OperationException => Untyped.OperationException;

    /// <inheritdoc cref="AssetHandle.PercentComplete"/>
    public float PercentComplete => Untyped.PercentComplete;

    /// <inheritdoc cref="AssetHandle.Completed"/>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Untyped.ValidOp.AddHandler(value, op => value(new AssetHandle<T>(op)));
        }
        remove
        {
            if (value is not null) Untyped.Op?.RemoveHandler(value);
        }
    }

    /// <inheritdoc cref="AssetHandle.WaitForCompletion"/>
    public T WaitForCompletion() => Untyped.WaitForCompletion() is T value ? value : default!;

    public static implicit operator AssetHandle(AssetHandle<T> handle) => handle.Untyped;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() => throw new NotSupportedException("an asset handle cannot be restarted");

    public override string ToString() => Untyped.ToString();
}
