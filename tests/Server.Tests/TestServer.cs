using Server;

namespace GameHost.Server.Tests;

/// <summary>A sample server on 127.0.0.1 with a SQLite file of its own in a temporary folder, removed on dispose.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder _folder;

    private TestServer(GameServer server, TempFolder folder)
    {
        Server = server;
        _folder = folder;
    }

    public GameServer Server { get; }
    public Uri Address => Server.Address;

    public static async Task<TestServer> StartAsync(ServerOptions? options = null)
    {
        var folder = new TempFolder();
        try
        {
            var server = await GameServer.StartAsync((options ?? new ServerOptions()) with { Database = folder.File("scores.db") });
            return new TestServer(server, folder);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>A temporary folder owned by one test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("server-tests-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A server process killed by the test may still hold the file for a moment; /tmp is cleaned anyway.
        }
    }
}
