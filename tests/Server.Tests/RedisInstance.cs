using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace GameHost.Server.Tests;

/// <summary>
/// A redis-server of the test's own: a free port on 127.0.0.1, its folder a temporary one, nothing
/// saved to disk; killed on dispose.
/// </summary>
internal sealed class RedisInstance : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly Process _process;
    private readonly ConnectionMultiplexer _admin;

    private RedisInstance(TempFolder folder, Process process, int port, ConnectionMultiplexer admin)
    {
        _folder = folder;
        _process = process;
        Port = port;
        _admin = admin;
    }

    public int Port { get; }
    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>The path of redis-server, or null when it is not installed.</summary>
    public static string? Command { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    /// <summary>A connection for the test itself, e.g. to see what the server keeps or to flush it.</summary>
    public IDatabase Database => _admin.GetDatabase();

    public async Task FlushAsync() => await _admin.GetServers()[0].FlushAllDatabasesAsync();

    public static async Task<RedisInstance> StartAsync()
    {
        var command = Command ?? throw new InvalidOperationException("redis-server is not installed: apt-get install redis-server");
        var folder = new TempFolder();
        var port = FreePort();
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder.Path, "--save", "", "--appendonly", "no",
                     "--daemonize", "no" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Ready to accept connections") == true) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await Task.WhenAny(ready.Task, process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (!ready.Task.IsCompleted) throw new InvalidOperationException($"redis-server did not start (exit {process.ExitCode})");
            var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true");
            return new RedisInstance(folder, process, port, admin);
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            folder.Dispose();
            throw;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _admin.DisposeAsync();
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _folder.Dispose();
    }
}

/// <summary>A test that needs redis-server: skipped where it is not installed, except under CI, where it must run.</summary>
internal sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisInstance.Command is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "redis-server is not installed (apt-get install redis-server)";
    }
}

/// <summary>A test that needs both PostgreSQL and redis-server (mandatory under CI).</summary>
internal sealed class PostgresRedisFactAttribute : FactAttribute
{
    public PostgresRedisFactAttribute()
    {
        if ((PostgresCluster.BinDirectory is null || RedisInstance.Command is null) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "PostgreSQL or redis-server is not installed (apt-get install postgresql redis-server)";
    }
}
