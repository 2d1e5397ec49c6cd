using StackExchange.Redis;

namespace Server.Redis;

/// <summary>
/// The connection of a server process to the Redis that its processes share (ranks, rate limits,
/// board changes). It reconnects by itself after a loss; <see cref="Restored"/> tells when.
/// </summary>
public sealed class RedisLink : IAsyncDisposable
{
    /// <summary>Every key the server writes starts with this, so a Redis may also serve other things.</summary>
    public const string KeyPrefix = "gameserver:";

    private readonly ConnectionMultiplexer _connection;

    private RedisLink(ConnectionMultiplexer connection, string description)
    {
        _connection = connection;
        Description = description;
        _connection.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive) Restored?.Invoke();
        };
    }

    /// <summary>Where Redis is, for logs: host, port and database, never a password.</summary>
    public string Description { get; }

    public IDatabase Database => _connection.GetDatabase();

    public ISubscriber Subscriber => _connection.GetSubscriber();

    /// <summary>Raised (on a pool thread) when a lost connection is back; what Redis held may be gone.</summary>
    public event Action? Restored;

    /// <summary>
    /// Connects to a redis:// or rediss:// URL (redis://[USER:PASSWORD@]HOST[:PORT][/DATABASE]) or a
    /// StackExchange.Redis configuration string ("host:port,password=..."). Fails when Redis cannot be reached.
    /// </summary>
    public static async Task<RedisLink> ConnectAsync(string setting)
    {
        var options = Parse(setting);
        options.AbortOnConnectFail = true;
        options.ClientName = "gameserver";
        // While Redis is away a command fails at once and the database answers, instead of each
        // request waiting out a timeout in the queue of the reconnecting connection.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        // Errors name the command, not the keys and values it carried.
        options.IncludeDetailInExceptions = false;
        var description = string.Join(",", options.EndPoints.Select(e => e.ToString())) +
                          (options.DefaultDatabase is { } n ? $"/{n}" : "");
        // Only the first connection must succeed; later losses are retried in the background.
        var connection = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisLink(connection, description);
    }

    internal static ConfigurationOptions Parse(string setting)
    {
        if (!setting.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) &&
            !setting.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
            return ConfigurationOptions.Parse(setting);
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var url) || url.Host.Length == 0)
            throw new ArgumentException("not a usable Redis URL (redis://[USER:PASSWORD@]HOST[:PORT][/DATABASE])");
        var options = new ConfigurationOptions { Ssl = url.Scheme.Equals("rediss", StringComparison.OrdinalIgnoreCase) };
        options.EndPoints.Add(url.Host, url.IsDefaultPort ? 6379 : url.Port);
        if (url.UserInfo.Length > 0)
        {
            var colon = url.UserInfo.IndexOf(':');
            var user = Uri.UnescapeDataString(colon < 0 ? "" : url.UserInfo[..colon]);
            options.Password = Uri.UnescapeDataString(colon < 0 ? url.UserInfo : url.UserInfo[(colon + 1)..]);
            if (user.Length > 0) options.User = user;
        }
        var path = url.AbsolutePath.Trim('/');
        if (path.Length > 0)
            options.DefaultDatabase = int.TryParse(path, out var db) && db >= 0
                ? db
                : throw new ArgumentException("the Redis URL's path must be a database number");
        return options;
    }

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync();
}
