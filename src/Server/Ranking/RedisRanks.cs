using System.Globalization;
using Server.Redis;
using Server.Storage;
using StackExchange.Redis;

namespace Server.Ranking;

/// <summary>
/// Best scores also kept in a Redis sorted set shared by every server process: a rank and the top
/// are O(log n) there. The database stays the record: an empty or lost set is rebuilt from it, and
/// while Redis cannot be reached the database answers.
/// </summary>
/// <remarks>
/// The set is ordered by (-best, member) ascending, and a member is the player id written with 20
/// digits, so equal scores rank the earlier player first, as the database does. Scores are doubles
/// in Redis: beyond ±2^53 neighbouring scores may share a rank.
/// </remarks>
public sealed class RedisRanks : Ranks
{
    internal static readonly RedisKey Key = RedisLink.KeyPrefix + "ranks";
    // Set once a rebuild has put every score of the database in the set; a flushed or restarted
    // Redis loses it with the set, so reads go to the database until the next rebuild.
    private static readonly RedisKey Complete = RedisLink.KeyPrefix + "ranks:complete";
    private static readonly RedisKey[] Keys = [Key, Complete];

    // Less-than only: a slower process may record an older best after a newer one.
    private const string RecordScript = """
        redis.call('ZADD', KEYS[1], 'LT', ARGV[2], ARGV[1])
        if redis.call('EXISTS', KEYS[2]) == 0 then return -1 end
        return redis.call('ZRANK', KEYS[1], ARGV[1])
        """;

    // {rank, score}; {-1} when the set is incomplete; {} when the player has no score.
    private const string StandingScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return {-1} end
        local rank = redis.call('ZRANK', KEYS[1], ARGV[1])
        if rank == false then return {} end
        return {rank, redis.call('ZSCORE', KEYS[1], ARGV[1])}
        """;

    private const string TopScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        return redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1, 'WITHSCORES')
        """;

    private const int RebuildBatch = 10_000;

    private readonly Database _db;
    private readonly RedisLink _redis;
    private readonly DatabaseRanks _fallback;
    private readonly ILogger _log;
    private int _rebuilding;

    public RedisRanks(Database db, RedisLink redis, ILogger log)
    {
        _db = db;
        _redis = redis;
        _log = log;
        _fallback = new DatabaseRanks(db);
        // A Redis that restarted may have come back empty.
        redis.Restored += () => RebuildInBackground("the connection to Redis is back");
    }

    public override string Description => $"a sorted set in Redis at {_redis.Description}";

    internal static RedisValue Member(ulong playerId) => playerId.ToString("D20", CultureInfo.InvariantCulture);

    public override async Task<uint> RecordAsync(ulong playerId, long best, CancellationToken cancel = default)
    {
        try
        {
            var index = (long)await _redis.Database.ScriptEvaluateAsync(RecordScript, Keys, [Member(playerId), -best]);
            if (index >= 0) return (uint)Math.Min(index + 1, uint.MaxValue);
            RebuildInBackground("the ranks in Redis were incomplete");
        }
        catch (RedisException e)
        {
            Lost(e);
        }
        return await _fallback.RankAsync(playerId, best, cancel);
    }

    public override async Task<(long Best, uint Rank)?> StandingAsync(ulong playerId, CancellationToken cancel = default)
    {
        try
        {
            var reply = (RedisResult[])(await _redis.Database.ScriptEvaluateAsync(StandingScript, Keys, [Member(playerId)]))!;
            switch (reply.Length)
            {
                case 2:
                    return (-(long)(double)reply[1], (uint)Math.Min((long)reply[0] + 1, uint.MaxValue));
                case 1:
                    RebuildInBackground("the ranks in Redis were incomplete");
                    break;
                default:
                    // A complete set without the player: no score yet, unless it was recorded while Redis was away.
                    break;
            }
        }
        catch (RedisException e)
        {
            Lost(e);
        }
        return await _fallback.StandingAsync(playerId, cancel);
    }

    public override async Task<IReadOnlyList<(ulong Id, string Name, long Best)>> TopAsync(int limit, CancellationToken cancel = default)
    {
        RedisResult reply;
        try
        {
            reply = await _redis.Database.ScriptEvaluateAsync(TopScript, Keys, [limit]);
        }
        catch (RedisException e)
        {
            Lost(e);
            return await _fallback.TopAsync(limit, cancel);
        }
        if (reply.IsNull)
        {
            RebuildInBackground("the ranks in Redis were incomplete");
            return await _fallback.TopAsync(limit, cancel);
        }
        // Member, score, member, score...
        var flat = (RedisResult[])reply!;
        var top = new (ulong Id, long Best)[flat.Length / 2];
        for (var i = 0; i < top.Length; i++)
            top[i] = (ulong.Parse((string)flat[2 * i]!, CultureInfo.InvariantCulture), -(long)(double)flat[2 * i + 1]);
        if (top.Length == 0) return [];
        var names = await NamesAsync(top.Select(t => t.Id).ToArray(), cancel);
        var entries = new List<(ulong, string, long)>(top.Length);
        foreach (var (id, best) in top)
            if (names.TryGetValue(id, out var name)) entries.Add((id, name, best));
        return entries;
    }

    private async Task<Dictionary<ulong, string>> NamesAsync(ulong[] ids, CancellationToken cancel)
    {
        await using var connection = await _db.OpenAsync(cancel);
        var parameters = ids.Select((id, i) => ($"@p{i}", (object?)(long)id)).ToArray();
        await using var command = Sql.Command(connection, null,
            $"SELECT id, name FROM players WHERE id IN ({string.Join(", ", parameters.Select(p => p.Item1))})", parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var names = new Dictionary<ulong, string>();
        while (await reader.ReadAsync(cancel)) names[(ulong)reader.GetInt64(0)] = reader.GetString(1);
        return names;
    }

    /// <summary>
    /// Adds every best score of the database to the set (less-than only, so scores recorded meanwhile
    /// by other processes are kept). Returns how many players were sent.
    /// </summary>
    public async Task<long> RebuildAsync(CancellationToken cancel = default)
    {
        await using var connection = await _db.OpenAsync(cancel);
        await using var command = Sql.Command(connection, null, "SELECT id, best FROM players WHERE best IS NOT NULL");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var batch = new List<SortedSetEntry>(RebuildBatch);
        var sent = 0L;
        var pending = new List<Task>();
        while (await reader.ReadAsync(cancel))
        {
            batch.Add(new SortedSetEntry(Member((ulong)reader.GetInt64(0)), -reader.GetInt64(1)));
            if (batch.Count < RebuildBatch) continue;
            pending.Add(_redis.Database.SortedSetAddAsync(Key, batch.ToArray(), SortedSetWhen.LessThan));
            sent += batch.Count;
            batch.Clear();
        }
        if (batch.Count > 0) pending.Add(_redis.Database.SortedSetAddAsync(Key, batch.ToArray(), SortedSetWhen.LessThan));
        await Task.WhenAll(pending);
        await _redis.Database.StringSetAsync(Complete, 1);
        return sent + batch.Count;
    }

    /// <summary>
    /// Rebuilds the set when it was never completed since Redis started, or holds fewer players than
    /// the database has scores.
    /// </summary>
    public async Task<bool> RebuildIfIncompleteAsync(CancellationToken cancel = default)
    {
        long scored;
        await using (var connection = await _db.OpenAsync(cancel))
            scored = Convert.ToInt64(await Sql.ScalarAsync(connection, null, "SELECT COUNT(*) FROM players WHERE best IS NOT NULL", cancel));
        if (await _redis.Database.KeyExistsAsync(Complete) && await _redis.Database.SortedSetLengthAsync(Key) >= scored) return false;
        await RebuildAsync(cancel);
        return true;
    }

    private void RebuildInBackground(string why)
    {
        if (Interlocked.Exchange(ref _rebuilding, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (await RebuildIfIncompleteAsync()) _log.LogWarning("ranks in Redis rebuilt from the database: {Why}", why);
            }
            catch (Exception e) when (e is RedisException or System.Data.Common.DbException)
            {
                _log.LogWarning("could not rebuild the ranks in Redis: {Reason}", e.Message);
            }
            finally
            {
                Volatile.Write(ref _rebuilding, 0);
            }
        });
    }

    private void Lost(RedisException e) => _log.LogWarning("Redis unavailable, the database answers: {Reason}", e.Message);
}
