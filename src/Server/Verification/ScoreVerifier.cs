using System.Text.RegularExpressions;
using System.Threading.Channels;
using Server.Redis;
using StackExchange.Redis;

namespace Server.Verification;

/// <summary>
/// Checks a submitted score by replaying its run's recording on the game of the same version, in
/// a pool of worker processes beside the server (the server itself runs no game code). Runs wait
/// in a bounded queue; when it is full the submit is answered "try later" instead of the queue growing.
/// With Redis the bound is shared by every process of the board: a run holds a slot (a lease that its
/// process renews) from the moment it is queued until its verdict; while Redis cannot be reached, the
/// bound of this process's own queue stands alone.
/// </summary>
public sealed partial class ScoreVerifier : IAsyncDisposable
{
    /// <summary>Largest recording accepted; a bigger one is not verified (and never queued).</summary>
    public const int MaxRecordingSize = 48 * 1024;

    /// <summary>
    /// <see cref="Outcome.Unavailable"/>: the worker failed (it could not start, ended, or answered
    /// nonsense), which says nothing about the run, so the game may send it again.
    /// </summary>
    public enum Outcome { Verified, NotVerified, UnknownVersion, Busy, Unavailable }

    /// <summary>The outcome, and the worker's reason when the score was not verified (for the log).</summary>
    public readonly record struct Result(Outcome Outcome, string? Reason = null, double CpuMilliseconds = 0);

    private sealed record Run(string Game, string Recording, long Score, TaskCompletionSource<Result> Done);

    /// <summary>The name of the shared queue's slots in Redis.</summary>
    internal const string QueueSlots = "verify:queue";

    /// <summary>How long a slot of the shared queue outlives a process that died holding it.</summary>
    internal static readonly TimeSpan SlotLease = TimeSpan.FromSeconds(30);

    private readonly VerifyOptions _options;
    private readonly Channel<Run> _queue;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task[] _workers;
    private readonly SharedSlots? _shared;
    private readonly ILogger? _log;
    // The workers' own settings, holding the seal keys handed to them; null: the settings of the server's user.
    private readonly string? _configFolder;

    /// <param name="options">The workers, the games and the bounds.</param>
    /// <param name="shared">The queue's slots across every process of the board; null bounds this process's queue alone.</param>
    /// <param name="log">Where a Redis that cannot be reached is told.</param>
    /// <exception cref="InvalidDataException">The seal keys of <see cref="VerifyOptions.SealKeys"/> are not usable.</exception>
    internal ScoreVerifier(VerifyOptions options, SharedSlots? shared, ILogger? log)
    {
        _options = options;
        _shared = shared;
        _log = log;
        _queue = Channel.CreateBounded<Run>(new BoundedChannelOptions(options.QueueLength) { SingleWriter = false });
        Directory.CreateDirectory(options.WorkerDataFolder);
        _configFolder = options.SealKeys is { } keys ? WorkerKeys.Prepare(keys, options.WorkerDataFolder) : null;
        _workers = [.. Enumerable.Range(0, options.Workers).Select(_ => Task.Run(WorkAsync))];
    }

    /// <summary>A verifier whose queue bounds this process's runs alone.</summary>
    public ScoreVerifier(VerifyOptions options) : this(options, null, null)
    {
    }

    /// <summary>The game of <paramref name="version"/>: <c>GAMES/VERSION.zip</c> or the folder <c>GAMES/VERSION</c>; null when there is none.</summary>
    public string? GameOf(string? version)
    {
        if (version is null || !VersionName().IsMatch(version)) return null;
        var archive = Path.Combine(_options.GamesFolder, version + ".zip");
        if (File.Exists(archive)) return archive;
        var folder = Path.Combine(_options.GamesFolder, version);
        return Directory.Exists(folder) ? folder : null;
    }

    // \z, not $: $ also matches before a final line break.
    [GeneratedRegex(@"^[0-9A-Za-z][0-9A-Za-z._-]{0,31}\z")]
    private static partial Regex VersionName();

    /// <summary>Replays <paramref name="recording"/> on the game of <paramref name="version"/>: verified when it ends with <paramref name="score"/>.</summary>
    public Task<Result> VerifyAsync(string? version, byte[]? recording, long score)
    {
        if (GameOf(version) is not { } game) return Task.FromResult(new Result(Outcome.UnknownVersion));
        if (recording is null or { Length: 0 }) return Task.FromResult(new Result(Outcome.NotVerified, "no recording"));
        if (recording.Length > MaxRecordingSize) return Task.FromResult(new Result(Outcome.NotVerified, "the recording is too big"));
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(recording);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return Task.FromResult(new Result(Outcome.NotVerified, "the recording is not text"));
        }
        var run = new Run(game, text, score, new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously));
        return _shared is null ? Queue(run) : QueueSharedAsync(run, _shared);
    }

    private Task<Result> Queue(Run run) => _queue.Writer.TryWrite(run) ? run.Done.Task : Task.FromResult(new Result(Outcome.Busy));

    private async Task<Result> QueueSharedAsync(Run run, SharedSlots shared)
    {
        string? slot;
        try
        {
            slot = await shared.TryTakeAsync();
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            _log?.LogWarning("Redis unavailable, this process's own verification queue bounds the runs: {Reason}", e.Message);
            return await Queue(run);
        }
        if (slot is null) return new Result(Outcome.Busy);
        try
        {
            return await Queue(run);
        }
        finally
        {
            await shared.ReleaseAsync(slot);
        }
    }

    private async Task WorkAsync()
    {
        using var worker = new VerifierWorker(_options.Command, _options.WorkerDataFolder, _configFolder);
        // A worker has its budget of processor time, and as much again (and some) to start and answer.
        var deadline = _options.CpuBudget * 4 + TimeSpan.FromSeconds(20);
        try
        {
            await foreach (var run in _queue.Reader.ReadAllAsync(_stopping.Token))
            {
                WorkerAnswer? answer;
                string? failure;
                try
                {
                    (answer, failure) = await worker.ReplayAsync(run.Game, run.Recording, _options.MaxFrames, _options.CpuBudget, deadline, _stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    run.Done.TrySetResult(new Result(Outcome.Busy));
                    throw;
                }
                run.Done.TrySetResult(answer switch
                {
                    null => new Result(Outcome.Unavailable, failure),
                    { Error: { } error } => new Result(Outcome.NotVerified, error, answer.CpuMs ?? 0),
                    { Score: { } s } when s == run.Score => new Result(Outcome.Verified, null, answer.CpuMs ?? 0),
                    _ => new Result(Outcome.NotVerified, $"the replay ended with {answer.Score?.ToString() ?? "no score"}", answer.CpuMs ?? 0),
                });
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopping.CancelAsync();
        await Task.WhenAll(_workers);
        while (_queue.Reader.TryRead(out var left)) left.Done.TrySetResult(new Result(Outcome.Busy));
        if (_shared is not null) await _shared.DisposeAsync();
        _stopping.Dispose();
    }
}
