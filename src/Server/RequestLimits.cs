using System.Net;
using System.Threading.RateLimiting;

namespace Server;

/// <summary>
/// How often one connection or one address may try to sign in, and one player submit a score: a
/// bucket of <see cref="RateLimit.Burst"/> requests, refilled by one each <see cref="RateLimit.Every"/>.
/// Shared by every connection of a server; buckets left full for a while are dropped.
/// </summary>
internal sealed class RequestLimits(ServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<long> _connections = Limiter<long>(options.SignInsPerConnection);
    private readonly PartitionedRateLimiter<IPAddress> _addresses = Limiter<IPAddress>(options.SignInsPerAddress);
    private readonly PartitionedRateLimiter<ulong> _players = Limiter<ulong>(options.SubmitsPerPlayer);

    public bool TrySignIn(long session, IPAddress? address) =>
        Take(_connections, session) && Take(_addresses, address ?? IPAddress.None);

    public bool TrySubmit(ulong player) => Take(_players, player);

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
