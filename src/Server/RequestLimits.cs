using System.Net;
using System.Threading.RateLimiting;
using Server.Redis;
using StackExchange.Redis;

namespace Server;

/// <summary>
/// How often one connection or one address may try to sign in, and one player submit a score: a
/// bucket of <see cref="RateLimit.Burst"/> requests, refilled by one each <see cref="RateLimit.Every"/>.
/// Shared by every connection of a server; buckets left full for a while are dropped. With Redis,
/// the buckets of an address and of a player are shared by every server process (and while Redis
/// cannot be reached, this process's own buckets stand in).
/// </summary>
internal sealed class RequestLimits(ServerOptions options, RedisLink? redis = null, ILogger? log = null) : IDisposable
{
    private readonly PartitionedRateLimiter<long> _connections = Limiter<long>(options.SignInsPerConnection);
    private readonly PartitionedRateLimiter<IPAddress> _addresses = Limiter<IPAddress>(options.SignInsPerAddress);
    private readonly PartitionedRateLimiter<ulong> _players = Limiter<ulong>(options.SubmitsPerPlayer);
    private readonly SharedTokenBucket? _sharedAddresses = redis is null ? null : new(redis, "signin", options.SignInsPerAddress);
    private readonly SharedTokenBucket? _sharedPlayers = redis is null ? null : new(redis, "submit", options.SubmitsPerPlayer);

    public async ValueTask<bool> TrySignInAsync(long session, IPAddress? address)
    {
        if (!Take(_connections, session)) return false;
        address ??= IPAddress.None;
        return await SharedOrLocalAsync(_sharedAddresses, address.ToString(), _addresses, address);
    }

    public ValueTask<bool> TrySubmitAsync(ulong player) => SharedOrLocalAsync(_sharedPlayers, player.ToString(), _players, player);

    private async ValueTask<bool> SharedOrLocalAsync<T>(SharedTokenBucket? shared, string name, PartitionedRateLimiter<T> local, T key)
    {
        if (shared is null) return Take(local, key);
        try
        {
            return await shared.TryTakeAsync(name);
        }
        catch (RedisException e)
        {
            log?.LogWarning("Redis unavailable, this process's own rate limits apply: {Reason}", e.Message);
            return Take(local, key);
        }
    }

    private static bool Take<T>(PartitionedRateLimiter<T> limiter, T key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<T> Limiter<T>(RateLimit limit) where T : notnull =>
        PartitionedRateLimiter.Create<T, T>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = limit.Burst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = limit.Every,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        _connections.Dispose();
        _addresses.Dispose();
        _players.Dispose();
    }
}

/// <summary>A request budget: <paramref name="Burst"/> at once, then one each <paramref name="Every"/>.</summary>
public sealed record RateLimit(int Burst, TimeSpan Every);
