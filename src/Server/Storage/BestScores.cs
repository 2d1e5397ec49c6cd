using System.Threading.Channels;

namespace Server.Storage;

/// <summary>
/// Writes best scores in groups: scores that arrive while a group is being committed wait for the
/// next one and share its commit, so a busy board pays one commit (one flush to disk) for many scores
/// while a quiet one still writes each score at once. A score is answered only once its group is
/// committed, so nothing acknowledged is lost.
/// </summary>
internal sealed class BestScores
{
    private const int MaxGroup = 128;

    // Every expression of SET reads the row as it was: the row keeps the higher of its best and the score.
    private const string Raise =
        "UPDATE players SET best = CASE WHEN best IS NULL OR best < @score THEN @score ELSE best END, " +
        "best_at = CASE WHEN best IS NULL OR best < @score THEN @at ELSE best_at END WHERE id = @id RETURNING best";

    private sealed record Pending(ulong Player, long Score, TaskCompletionSource<long> Best);

    private readonly Database _db;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();

    public BestScores(Database db)
    {
        _db = db;
        // A SQLite file takes one writer at a time; PostgreSQL commits several groups at once.
        var writers = db is PostgresDatabase ? 4 : 1;
        for (var i = 0; i < writers; i++) _ = Task.Run(WriteAsync);
    }

    /// <summary>Raises the player's best to <paramref name="score"/> when it is higher; returns the best, once committed.</summary>
    /// <exception cref="InvalidOperationException">There is no such player.</exception>
    public Task<long> RaiseAsync(ulong player, long score, CancellationToken cancel)
    {
        var pending = new Pending(player, score, new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        _queue.Writer.TryWrite(pending);
        return pending.Best.Task.WaitAsync(cancel);
    }

    private async Task WriteAsync()
    {
        var group = new List<Pending>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var pending)) group.Add(pending);
            if (group.Count == 0) continue;
            Dictionary<ulong, long> bests;
            try
            {
                bests = await WriteGroupAsync(group);
            }
            catch (Exception e)
            {
                foreach (var p in group) p.Best.TrySetException(e);
                continue;
            }
            foreach (var p in group)
                if (bests.TryGetValue(p.Player, out var best)) p.Best.TrySetResult(best);
                else p.Best.TrySetException(new InvalidOperationException("unknown player"));
        }
    }

    private async Task<Dictionary<ulong, long>> WriteGroupAsync(List<Pending> group)
    {
        // One row per player with its highest score, in id order, so that the groups of several
        // processes lock rows in the same order and never wait on each other in a circle.
        var scores = group.GroupBy(p => p.Player).Select(g => (Player: g.Key, Score: g.Max(p => p.Score))).OrderBy(s => s.Player).ToList();
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var bests = new Dictionary<ulong, long>(scores.Count);
        await using var connection = await _db.OpenAsync();
        using var turn = await _db.WriteTurnAsync();
        if (connection.CanCreateBatch)
        {
            // One round trip, one transaction.
            await using var batch = connection.CreateBatch();
            foreach (var (player, score) in scores)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = Raise;
                foreach (var (name, value) in new (string, object)[] { ("@score", score), ("@at", at), ("@id", (long)player) })
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }
                batch.BatchCommands.Add(command);
            }
            await using var reader = await batch.ExecuteReaderAsync();
            foreach (var (player, _) in scores)
            {
                if (await reader.ReadAsync()) bests[player] = reader.GetInt64(0);
                await reader.NextResultAsync();
            }
            return bests;
        }
        await using var transaction = await _db.BeginWriteAsync(connection);
        await using (var raise = Sql.Command(connection, transaction, Raise, ("@score", 0L), ("@at", at), ("@id", 0L)))
        {
            foreach (var (player, score) in scores)
            {
                raise.Parameters["@score"].Value = score;
                raise.Parameters["@id"].Value = (long)player;
                if (await raise.ExecuteScalarAsync() is long best) bests[player] = best;
            }
        }
        await transaction.CommitAsync();
        return bests;
    }
}
