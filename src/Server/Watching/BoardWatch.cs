using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Server.Watching;

/// <summary>A connection that watches the board: it is handed the new top whenever it changes.</summary>
internal interface IBoardWatcher
{
    /// <summary>Sends the top (the payload of a Leaderboard reply); must not block.</summary>
    void Push(byte[] top);
}

/// <summary>
/// The watchers of one server process. When any process announces a change, the top is read once
/// and pushed to every watcher here that was last given another one.
/// </summary>
internal sealed class BoardWatch : IAsyncDisposable
{
    /// <summary>How many entries a watcher is sent; a score that ranks within them announces a change.</summary>
    public const int Size = 10;

    private readonly Leaderboard _board;
    private readonly BoardChanges _changes;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<IBoardWatcher, Seen> _watchers = new();
    // Every read of the top takes the next number, so a watcher is never pushed a top older than the one it has.
    private long _reads;
    // Changes heard while the top is being read are folded into one more read.
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Task _pushing;

    /// <summary>The top a watcher was last given, and the number of the read it came from.</summary>
    private sealed class Seen(long read, byte[] top)
    {
        public long Read = read;
        public byte[] Top = top;
    }

    /// <summary>A read of the top, numbered: what a new watcher is answered before it is added.</summary>
    public readonly record struct Read(long Number, byte[] Top);

    public BoardWatch(Leaderboard board, BoardChanges changes, ILogger log)
    {
        _board = board;
        _changes = changes;
        _log = log;
        changes.Heard += Wake;
        _pushing = Task.Run(PushAsync);
    }

    public BoardChanges Changes => _changes;

    /// <summary>Reads the top as it is now, for a watcher's first answer.</summary>
    public async Task<Read> ReadAsync(CancellationToken cancel)
    {
        var number = Interlocked.Increment(ref _reads);
        return new Read(number, Encode(await _board.TopAsync(Size, cancel)));
    }

    /// <summary>
    /// Adds a watcher once it has been answered <paramref name="first"/>; a change since that read is
    /// pushed to it by the next look.
    /// </summary>
    public void Watch(IBoardWatcher watcher, Read first)
    {
        _watchers[watcher] = new Seen(first.Number, first.Top);
        Wake();
    }

    public void Unwatch(IBoardWatcher watcher) => _watchers.TryRemove(watcher, out _);

    /// <summary>Tells every process of the board (this one too) that its top may have changed.</summary>
    public Task AnnounceAsync() => _changes.AnnounceAsync();

    private void Wake() => _wake.Writer.TryWrite(true);

    private async Task PushAsync()
    {
        await foreach (var _ in _wake.Reader.ReadAllAsync())
        {
            if (_watchers.IsEmpty) continue;
            Read read;
            try
            {
                read = await ReadAsync(CancellationToken.None);
            }
            catch (System.Data.Common.DbException e)
            {
                _log.LogWarning("watchers not updated, the database is unavailable: {Reason}", e.Message);
                continue;
            }
            foreach (var (watcher, seen) in _watchers)
            {
                lock (seen)
                {
                    if (read.Number <= seen.Read || read.Top.AsSpan().SequenceEqual(seen.Top)) continue;
                    seen.Read = read.Number;
                    seen.Top = read.Top;
                }
                watcher.Push(read.Top);
            }
        }
    }

    /// <summary>The payload of a Leaderboard reply: {1: repeated entry {1: name, 2: score, 3: rank}}.</summary>
    public static byte[] Encode(IReadOnlyList<Leaderboard.Entry> entries)
    {
        var w = new Wire.ProtoWriter();
        var entry = new Wire.ProtoWriter();
        foreach (var e in entries)
        {
            entry.Clear();
            entry.String(1, e.Name);
            entry.Int(2, e.Score);
            entry.Varint(3, e.Rank);
            w.Bytes(1, entry.Written);
        }
        return w.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        _changes.Heard -= Wake;
        _wake.Writer.TryComplete();
        await _pushing;
        await _changes.DisposeAsync();
    }
}
