using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Server.Ranking;
using Server.Redis;
using Server.Storage;
using Server.Verification;
using Server.Watching;

namespace Server;

/// <summary>
/// The sample game's server: WebSocket connections on "/" speaking the packet protocol, by default on
/// 127.0.0.1 only, with players and scores in a database. Start it with <see cref="StartAsync"/>;
/// port 0 picks a free port.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int DefaultPort = 7780;

    /// <summary>Largest message a client may send; a bigger one closes its connection (1009).</summary>
    public const int MaxMessageSize = 64 * 1024;

    private readonly WebApplication _app;
    private readonly Database _db;
    private readonly RedisLink? _redis;
    private readonly BoardWatch _watch;

    private GameServer(WebApplication app, Uri address, Database db, RedisLink? redis, Leaderboard board, BoardWatch watch, ECDsa key,
        string keyFile)
    {
        _app = app;
        _db = db;
        _redis = redis;
        _watch = watch;
        _key = key;
        Address = address;
        Leaderboard = board;
        SigningKeyFile = keyFile;
        PublicKey = ServerKey.PublicText(key);
    }

    private readonly ECDsa _key;

    /// <summary>The server's public signing key, base64 of the 65-byte point: what a game ships to check the server.</summary>
    public string PublicKey { get; }

    /// <summary>Where the signing key is kept.</summary>
    public string SigningKeyFile { get; }

    /// <summary>The WebSocket address clients connect to, e.g. ws://127.0.0.1:7780/.</summary>
    public Uri Address { get; }

    public Leaderboard Leaderboard { get; }

    /// <summary>Where players and scores are kept, as shown to operators (no password).</summary>
    public string Storage => _db.Description;

    /// <summary>What answers ranks and the top, as shown to operators (no password).</summary>
    public string RankSource => Leaderboard.Ranks.Description;

    /// <summary>What tells the processes of this board that its top changed, as shown to operators.</summary>
    public string ChangeSource => _watch.Changes.Description;

    /// <summary>
    /// Opens the database (creating or migrating its schema) and starts listening. Fails with the
    /// database's own error when it cannot be reached.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        var db = Database.FromSetting(options.Database);
        RedisLink? redis = null;
        try
        {
            if (options.Redis is { } setting) redis = await RedisLink.ConnectAsync(setting);
            return await StartWithAsync(options, db, redis);
        }
        catch
        {
            if (redis is not null) await redis.DisposeAsync();
            await db.DisposeAsync();
            throw;
        }
    }

    private static async Task<GameServer> StartWithAsync(ServerOptions options, Database db, RedisLink? redis)
    {
        var from = await Schema.MigrateAsync(db);
        var keyFile = Path.GetFullPath(options.SigningKeyFile ?? Path.Combine(db.Folder ?? Database.DefaultFolder, ServerKey.DefaultFileName));
        var key = ServerKey.LoadOrCreate(keyFile);
        try
        {
            return await ListenAsync(options, db, redis, from, key, keyFile);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static async Task<GameServer> ListenAsync(ServerOptions options, Database db, RedisLink? redis, int from, ECDsa key, string keyFile)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The server's own lines (one a session, one a score) show at any level; the framework's only when asked.
        builder.Logging.AddFilter(typeof(GameServer).Namespace, LogLevel.Information);
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        if (options.Urls is null) builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        else builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>, ReturningMemoryPool.Factory>();
        builder.Services.AddHostedService<MemoryTrimmer>();
        // Made by the container, so stopping the server disposes them.
        builder.Services.AddSingleton(services => new RequestLimits(options, redis, services.GetRequiredService<ILogger<RequestLimits>>()));
        if (options.Verify is { } verify)
            builder.Services.AddSingleton(services =>
            {
                var log = services.GetRequiredService<ILogger<ScoreVerifier>>();
                // Runs queued or being replayed, across every process of the board.
                var shared = redis is null ? null : new SharedSlots(redis, ScoreVerifier.QueueSlots, verify.QueueLength, ScoreVerifier.SlotLease, log);
                return new ScoreVerifier(verify, shared, log);
            });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILogger<GameServer>>();
        Leaderboard board;
        BoardWatch watch;
        ScoreVerifier? verifier;
        try
        {
            // Made first, so that unusable seal keys stop the start.
            verifier = app.Services.GetService<ScoreVerifier>();
            board = new Leaderboard(db, await RanksAsync(options, db, redis, log));
            BoardChanges changes = redis is not null ? await RedisBoardChanges.SubscribeAsync(redis)
                : db is PostgresDatabase ? new PostgresBoardChanges(db, log)
                : new LocalBoardChanges();
            watch = new BoardWatch(board, changes, log);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var limits = app.Services.GetRequiredService<RequestLimits>();
        log.LogDebug("storage: {Database}, schema version {Version}{Migrated}", db.Description, Schema.Version,
            from == Schema.Version ? "" : $" (was {from})");

        long sessions = 0;
        app.Map("/", async (HttpContext context, IHostApplicationLifetime lifetime) =>
        {
            if (await WebSocketUpgrade.AcceptAsync(context, TimeSpan.FromSeconds(30)) is not var (socket, stream)) return;
            using var _ = socket;
            var id = Interlocked.Increment(ref sessions);
            // Stopping the server ends open sessions instead of waiting for clients to leave.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            await new ClientSession(socket, stream, board, watch, options, limits, verifier, key, log, id, context.Connection.RemoteIpAddress).RunAsync(ending.Token);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            await watch.DisposeAsync();
            throw;
        }

        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First());
        var address = new UriBuilder(bound) { Scheme = bound.Scheme == "https" ? "wss" : "ws", Path = "/" }.Uri;
        return new GameServer(app, address, db, redis, board, watch, key, keyFile);
    }

    private static async Task<Ranks> RanksAsync(ServerOptions options, Database db, RedisLink? redis, ILogger log)
    {
        if (redis is null) return new DatabaseRanks(db);
        var ranks = new RedisRanks(db, redis, log);
        if (options.RebuildRanks) log.LogInformation("ranks in Redis rebuilt from the database: {Count} players", await ranks.RebuildAsync());
        else if (await ranks.RebuildIfIncompleteAsync()) log.LogInformation("ranks in Redis were incomplete and are rebuilt from the database");
        return ranks;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _watch.DisposeAsync();
        await _db.DisposeAsync();
        if (_redis is not null) await _redis.DisposeAsync();
        _key.Dispose();
    }
}
