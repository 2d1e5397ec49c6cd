using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// A SQLite file in write-ahead-log mode with full syncs: a committed submit is on disk before it
/// is answered, so killing the server loses nothing that was acknowledged.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly string _path;

    public SqliteDatabase(string path)
    {
        _path = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Description => "sqlite " + _path;

    public override string? Folder => Path.GetDirectoryName(_path);

    public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancel);
            using var pragmas = connection.CreateCommand();
            // journal_mode is kept in the file; the others hold per connection. The busy timeout lets
            // SQLite wait for another process's writer in short steps.
            pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
            await pragmas.ExecuteNonQueryAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async ValueTask<IDisposable> WriteTurnAsync(CancellationToken cancel = default)
    {
        await _writer.WaitAsync(cancel);
        return new Turn(_writer);
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) writer.Release();
        }
    }

    // BEGIN IMMEDIATE: a read that later wants to write would fail with "busy" under concurrent writers.
    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool schema = false, CancellationToken cancel = default) =>
        await Task.FromResult(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
