namespace Server.Watching;

/// <summary>
/// Word among the server processes of one board that its top may have changed: one process
/// announces, every process (itself too) hears it.
/// </summary>
public abstract class BoardChanges : IAsyncDisposable
{
    /// <summary>Raised, on any thread, when some process announced a change.</summary>
    public event Action? Heard;

    /// <summary>Tells every process of the board.</summary>
    public abstract Task AnnounceAsync();

    /// <summary>What carries the word, for the start-up lines.</summary>
    public abstract string Description { get; }

    protected void Raise() => Heard?.Invoke();

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>One process only (a SQLite file): the word goes straight to its own listeners.</summary>
public sealed class LocalBoardChanges : BoardChanges
{
    public override string Description => "this process";

    public override Task AnnounceAsync()
    {
        Raise();
        return Task.CompletedTask;
    }
}
