using Server.Redis;
using StackExchange.Redis;

namespace Server.Watching;

/// <summary>The word carried by a Redis channel every server process subscribes to.</summary>
public sealed class RedisBoardChanges : BoardChanges
{
    private static readonly RedisChannel Channel = RedisChannel.Literal(RedisLink.KeyPrefix + "top");
    private readonly RedisLink _redis;

    private RedisBoardChanges(RedisLink redis) => _redis = redis;

    public static async Task<RedisBoardChanges> SubscribeAsync(RedisLink redis)
    {
        var changes = new RedisBoardChanges(redis);
        await redis.Subscriber.SubscribeAsync(Channel, (_, _) => changes.Raise());
        // A message published while the connection was down is lost: look again once it is back.
        redis.Restored += changes.Raise;
        return changes;
    }

    public override string Description => $"Redis channel {Channel} at {_redis.Description}";

    public override async Task AnnounceAsync()
    {
        try
        {
            await _redis.Subscriber.PublishAsync(Channel, "");
        }
        catch (RedisException)
        {
            // Watchers of this process still hear it; the others catch up at the next change.
            Raise();
        }
    }

    public override async ValueTask DisposeAsync() => await _redis.Subscriber.UnsubscribeAsync(Channel);
}
