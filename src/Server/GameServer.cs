using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Server;

/// <summary>
/// The sample game's server: WebSocket connections on "/" speaking the packet protocol, by default on
/// 127.0.0.1 only. Start it with <see cref="StartAsync"/>; port 0 picks a free port.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int DefaultPort = 7780;

    /// <summary>Largest message a client may send; a bigger one closes its connection (1009).</summary>
    public const int MaxMessageSize = 64 * 1024;

    private readonly WebApplication _app;

    private GameServer(WebApplication app, Uri address, Leaderboard board)
    {
        _app = app;
        Address = address;
        Leaderboard = board;
    }

    /// <summary>The WebSocket address clients connect to, e.g. ws://127.0.0.1:7780/.</summary>
    public Uri Address { get; }

    public Leaderboard Leaderboard { get; }

    /// <summary>
    /// Starts listening on 127.0.0.1 at <paramref name="port"/> (0 for any free port), or on the
    /// ASP.NET Core address list <paramref name="urls"/> when it is given.
    /// </summary>
    public static async Task<GameServer> StartAsync(int port = 0, string? urls = null, LogLevel logLevel = LogLevel.Warning)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(logLevel);
        if (urls is null) builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        else builder.WebHost.UseUrls(urls);
        builder.Services.AddSingleton<Leaderboard>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Map("/", async (HttpContext context, Leaderboard board, ILogger<GameServer> log, IHostApplicationLifetime lifetime) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            log.LogInformation("client connected from {Remote}", context.Connection.RemoteIpAddress);
            // Stopping the server ends open sessions instead of waiting for clients to leave.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            await new ClientSession(socket, board, log).RunAsync(ending.Token);
        });
        await app.StartAsync();

        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First());
        var address = new UriBuilder(bound) { Scheme = bound.Scheme == "https" ? "wss" : "ws", Path = "/" }.Uri;
        return new GameServer(app, address, app.Services.GetRequiredService<Leaderboard>());
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
