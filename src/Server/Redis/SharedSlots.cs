using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Server.Redis;

/// <summary>
/// A bound shared by every server process: at most N slots held at once across all of them. A slot is
/// a lease in a Redis sorted set (its id scored by when it expires, on Redis's clock) that its process
/// renews while it holds it, so the slots of a process that dies (even <c>kill -9</c>) come back
/// when their leases run out.
/// </summary>
internal sealed class SharedSlots : IAsyncDisposable
{
    // Dropping the expired leases, counting the live ones and adding one is one script: atomic in Redis,
    // so two processes never both take the last slot.
    private const string TakeScript = """
        local now = redis.call('TIME')
        now = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local lease = tonumber(ARGV[2])
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now)
        if redis.call('ZCARD', KEYS[1]) >= tonumber(ARGV[3]) then return 0 end
        redis.call('ZADD', KEYS[1], now + lease, ARGV[1])
        if redis.call('PTTL', KEYS[1]) < lease then redis.call('PEXPIRE', KEYS[1], lease) end
        return 1
        """;

    // Renews the leases still in the set (one that expired meanwhile stays given up).
    private const string RenewScript = """
        local now = redis.call('TIME')
        now = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local lease = tonumber(ARGV[1])
        for i = 2, #ARGV do redis.call('ZADD', KEYS[1], 'XX', now + lease, ARGV[i]) end
        if redis.call('PTTL', KEYS[1]) < lease then redis.call('PEXPIRE', KEYS[1], lease) end
        return 0
        """;

    private readonly RedisLink _redis;
    private readonly RedisKey _key;
    private readonly int _bound;
    private readonly long _leaseMs;
    private readonly string _owner = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, byte> _held = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lazy<Task> _renewing;
    private readonly ILogger _log;
    private long _next;

    /// <param name="redis">The Redis every process of the board shares.</param>
    /// <param name="name">What the slots bound, part of their key.</param>
    /// <param name="bound">Slots held at once across all processes.</param>
    /// <param name="lease">How long a slot outlives its process; renewed three times as often.</param>
    /// <param name="log">Where a failed renewal is told.</param>
    public SharedSlots(RedisLink redis, string name, int bound, TimeSpan lease, ILogger log)
    {
        _redis = redis;
        _key = RedisLink.KeyPrefix + name;
        _bound = bound;
        _leaseMs = Math.Max(1, (long)lease.TotalMilliseconds);
        _log = log;
        // Started by the first slot taken, so that one never used holds nothing running.
        _renewing = new Lazy<Task>(() => RenewAsync(lease / 3));
    }

    /// <summary>
    /// Takes a slot: its id, or null when all are held. Throws <see cref="RedisException"/> (or a
    /// <see cref="RedisTimeoutException"/>) when Redis cannot be reached.
    /// </summary>
    public async Task<string?> TryTakeAsync()
    {
        _ = _renewing.Value;
        var id = $"{_owner}:{Interlocked.Increment(ref _next)}";
        // Held before it is asked for, so that a renewal running meanwhile keeps it.
        _held[id] = 0;
        try
        {
            if ((long)await _redis.Database.ScriptEvaluateAsync(TakeScript, [_key], [id, _leaseMs, _bound]) == 1) return id;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            _held.TryRemove(id, out _);
            throw;
        }
        _held.TryRemove(id, out _);
        return null;
    }

    /// <summary>Gives a slot back; when Redis cannot be reached its lease runs out instead.</summary>
    public async Task ReleaseAsync(string id)
    {
        if (!_held.ContainsKey(id)) return;
        try
        {
            await _redis.Database.SortedSetRemoveAsync(_key, id);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // Not renewed any more: it expires.
        }
        // Held until it is gone from Redis, so that a disposal meanwhile gives it back too (removing twice is harmless),
        // and no renewal brings it back (a renewal only renews what is still there).
        _held.TryRemove(id, out _);
    }

    private async Task RenewAsync(TimeSpan every)
    {
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                if (_held.IsEmpty) continue;
                RedisValue[] arguments = [_leaseMs, .. _held.Keys.Select(k => (RedisValue)k)];
                try
                {
                    await _redis.Database.ScriptEvaluateAsync(RenewScript, [_key], arguments);
                }
                catch (Exception e) when (e is RedisException or RedisTimeoutException)
                {
                    _log.LogWarning("could not renew the leases of {Count} slots in Redis: {Reason}", arguments.Length - 1, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stops renewing and gives back every slot still held.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_renewing.IsValueCreated) await _renewing.Value;
        foreach (var id in _held.Keys) await ReleaseAsync(id);
        _stopping.Dispose();
    }
}
