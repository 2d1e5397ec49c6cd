using System.Data.Common;

namespace Server.Storage;

/// <summary>
/// Where players and scores live: a SQLite file or a PostgreSQL database. Operations open a pooled
/// connection each; the few things the two engines spell differently are the members below.
/// </summary>
public abstract class Database : IAsyncDisposable
{
    /// <summary>Name of the SQLite file used when no database is named, in <see cref="DefaultFolder"/>.</summary>
    public const string DefaultFileName = "gameserver.db";

    /// <summary>
    /// The user's data folder of the server (~/.local/share/GameServer on Linux, %LOCALAPPDATA%\GameServer
    /// on Windows, ~/Library/Application Support/GameServer on macOS): cleaning a build keeps its scores.
    /// </summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "GameServer");

    /// <summary>
    /// The database a setting names: a postgres:// or postgresql:// URL, or a connection string with a
    /// Host key, is PostgreSQL; anything else is the path of a SQLite file.
    /// </summary>
    public static Database FromSetting(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            Directory.CreateDirectory(DefaultFolder);
            return new SqliteDatabase(Path.Combine(DefaultFolder, DefaultFileName));
        }
        if (PostgresDatabase.IsPostgres(setting)) return new PostgresDatabase(setting);
        return new SqliteDatabase(setting);
    }

    /// <summary>The folder of a database file, where the server's signing key lives by default; null for a database server.</summary>
    public virtual string? Folder => null;

    /// <summary>What the database is, for logs: never a password.</summary>
    public abstract string Description { get; }

    /// <summary>The column type of a generated 64-bit row id that is also the primary key.</summary>
    public abstract string IdColumn { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default);

    /// <summary>
    /// Waits, without blocking a thread, until this process may write; hold it around every write.
    /// Writers of a SQLite file take turns here instead of sleeping on the file's lock.
    /// </summary>
    public virtual ValueTask<IDisposable> WriteTurnAsync(CancellationToken cancel = default) => new(NoTurn.Instance);

    private sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();
        public void Dispose() { }
    }

    /// <summary>Starts a transaction that holds the write lock (or, for schema changes, the schema lock) from its start.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, bool schema = false, CancellationToken cancel = default);

    public abstract ValueTask DisposeAsync();
}
