using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace GameHost.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of the test's own: initdb in a temporary folder, a free port on 127.0.0.1,
/// password login, stopped and removed on dispose. As root it runs as the postgres user, which the
/// server refuses to run as root.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    private const string User = "gameserver";

    private readonly TempFolder _folder;
    private readonly string _bin;
    private readonly string? _runAs;

    private PostgresCluster(TempFolder folder, string bin, string? runAs, int port, string password)
    {
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
        Password = password;
    }

    public int Port { get; }
    public string Password { get; }
    private string Data => _folder.File("data");

    /// <summary>The folder of initdb and pg_ctl: on the PATH, or where Debian's packages put them; null when not installed.</summary>
    public static string? BinDirectory { get; } = FindBin();

    private static string? FindBin()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (onPath is not null) return onPath;
        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b.Length).ThenByDescending(b => b).FirstOrDefault()
            : null;
    }

    /// <summary>postgres://gameserver:PASSWORD@127.0.0.1:PORT/DATABASE</summary>
    public string Url(string database) => $"postgres://{User}:{Uri.EscapeDataString(Password)}@127.0.0.1:{Port}/{database}";

    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = BinDirectory ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb): apt-get install postgresql");
        var folder = new TempFolder();
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        // A password with characters a URL must escape.
        var password = "p@ss:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        File.WriteAllText(folder.File("password"), password);
        if (runAs is not null) Run("chown", "-R", $"{runAs}:", folder.Path);
        var cluster = new PostgresCluster(folder, bin, runAs, FreePort(), password);
        try
        {
            cluster.Pg("initdb", "-D", cluster.Data, "-U", User, "--auth=scram-sha-256", "--pwfile", folder.File("password"),
                "-E", "UTF8", "--no-sync");
            cluster.Pg("pg_ctl", "-D", cluster.Data, "-l", folder.File("log"), "-w", "-t", "60", "start", "-o",
                $"-p {cluster.Port} -k {folder.Path} -c listen_addresses=127.0.0.1 -c fsync=off");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public async Task CreateDatabaseAsync(string name)
    {
        await using var connection = new NpgsqlConnection(
            $"Host=127.0.0.1;Port={Port};Username={User};Password={Password};Database=postgres;Pooling=false");
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        await create.ExecuteNonQueryAsync();
    }

    private void Pg(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (_runAs is null) Run(path, args);
        else Run("runuser", ["-u", _runAs, "--", path, .. args]);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) process.Kill();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{errors.Result}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (Directory.Exists(Data)) Pg("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            _folder.Dispose();
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A test that needs PostgreSQL: skipped where it is not installed, except under CI, where it must run.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.BinDirectory is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "PostgreSQL is not installed (apt-get install postgresql)";
    }
}
