using StackExchange.Redis;

namespace Server.Redis;

/// <summary>
/// A token bucket per key kept in Redis, so that every server process takes from the same one: a
/// bucket of <see cref="RateLimit.Burst"/>, refilled by one each <see cref="RateLimit.Every"/> on
/// Redis's clock. A bucket left alone until full expires.
/// </summary>
internal sealed class SharedTokenBucket(RedisLink redis, string name, RateLimit limit)
{
    // One script run is atomic in Redis: no two processes take the same token.
    private const string Take = """
        local now = redis.call('TIME')
        now = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local burst = tonumber(ARGV[1])
        local every = tonumber(ARGV[2])
        local held = redis.call('HMGET', KEYS[1], 'n', 't')
        local n = tonumber(held[1])
        local t = tonumber(held[2])
        if n == nil then n = burst; t = now end
        local refill = math.floor((now - t) / every)
        if refill > 0 then n = math.min(burst, n + refill); t = t + refill * every end
        if n >= burst then t = now end
        local taken = 0
        if n > 0 then n = n - 1; taken = 1 end
        redis.call('HSET', KEYS[1], 'n', n, 't', t)
        redis.call('PEXPIRE', KEYS[1], (burst - n + 1) * every)
        return taken
        """;

    private readonly RedisValue[] _arguments = [limit.Burst, Math.Max(1, (long)limit.Every.TotalMilliseconds)];
    private readonly string _prefix = RedisLink.KeyPrefix + "limit:" + name + ":";

    /// <summary>Takes a token of <paramref name="key"/>'s bucket; false when it is empty.</summary>
    public async Task<bool> TryTakeAsync(string key) =>
        (long)await redis.Database.ScriptEvaluateAsync(Take, [(RedisKey)(_prefix + key)], _arguments) == 1;
}
