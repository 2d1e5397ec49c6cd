/*
 * Passes word of a change between server processes through the shared database. A background loop
 * started by the constructor holds one connection on LISTEN and calls Raise for each notification,
 * while AnnounceAsync sends NOTIFY over a connection of its own. Disposal cancels the loop and
 * waits for it to end.
 */
using Npgsql;
using Server.Storage;

namespace Server.Watching;

/// <summary>The word carried by PostgreSQL's LISTEN/NOTIFY on the shared database, when there is no Redis.</summary>
public sealed class PostgresBoardChanges : BoardChanges
{
    /// <summary>
    /// Goes unquoted into the LISTEN and NOTIFY statements, so it must stay a plain SQL identifier.
    /// </summary>
    private const string Channel = "gameserver_top";
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    private readonly Database _db;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listening;

    public PostgresBoardChanges(Database db, ILogger log)
    {
        _db = db;
        _log = log;
        // Started last, because the loop reads _db and _log.
        _listening = Task.Run(ListenAsync);
    }

    public override string Description => $"PostgreSQL notifications on {Channel}";

    public override async Task AnnounceAsync()
    {
        try
        {
            await using var connection = await _db.OpenAsync();
            // No Raise here on success: PostgreSQL also notifies this process's own listening
            // connection, which raises it.
            await Sql.ExecuteAsync(connection, null, $"NOTIFY {Channel}", CancellationToken.None);
        }
        catch (NpgsqlException)
        {
            Raise();
        }
    }

    // One connection of the pool stays listening; when it breaks, another is opened after a pause.
    private async Task ListenAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = (NpgsqlConnection)await _db.OpenAsync(_stop.Token);
                connection.Notification += (_, _) => Raise();
                // LISTEN must precede the Raise below: in the reverse order, a change made between
                // the two would go unnoticed.
                await Sql.ExecuteAsync(connection, null, $"LISTEN {Channel}", _stop.Token);
                // Changes made while no connection listened are looked at now.
                Raise();
                while (true) await connection.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (NpgsqlException e)
            {
                _log.LogWarning("board changes: listening on the database failed, retrying: {Reason}", e.Message);
            }
            try
            {
                await Task.Delay(Retry, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Cancelling comes first, or the wait for the loop would not end; _stop is disposed last
        // because the loop uses its token.
        await _stop.CancelAsync();
        await _listening;
        _stop.Dispose();
    }
}
