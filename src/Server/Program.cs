using System.Data.Common;
using Server;

// dotnet run --project src/Server -- [--port N | --urls URLS] [--db FILE|URL] [--signing-key FILE] [--verbose]
const string Usage = "usage: Server [--port N | --urls URLS] [--db FILE | postgres://USER@HOST/DB | CONNECTION-STRING] [--signing-key FILE] [--verbose]";
// The database and the key file may also come from the environment, which keeps a password out of the process list.
var options = new ServerOptions
{
    Port = GameServer.DefaultPort,
    Database = Environment.GetEnvironmentVariable("GAMESERVER_DB"),
    SigningKeyFile = Environment.GetEnvironmentVariable("GAMESERVER_SIGNING_KEY") is { Length: > 0 } keyFile ? keyFile : null,
};
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            options = options with { Port = p };
            i++;
            break;
        case "--urls" when i + 1 < args.Length:
            options = options with { Urls = args[++i] };
            break;
        case "--db" when i + 1 < args.Length && args[i + 1].Length > 0:
            options = options with { Database = args[++i] };
            break;
        case "--signing-key" when i + 1 < args.Length && args[i + 1].Length > 0:
            options = options with { SigningKeyFile = args[++i] };
            break;
        case "--verbose":
            options = options with { LogLevel = LogLevel.Information };
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

GameServer server;
try
{
    server = await GameServer.StartAsync(options);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}
catch (Exception e) when (e is DbException or ArgumentException or InvalidOperationException or IOException or TimeoutException
                              or UnauthorizedAccessException)
{
    // The messages of the database providers name hosts and files, never the password.
    Console.Error.WriteLine($"cannot open the database or the signing key: {e.Message}");
    return 1;
}
await using (server)
{
    Console.WriteLine($"game server listening on {server.Address}");
    Console.WriteLine($"storage: {server.Storage}");
    // The public half only: games ship it to check that they talk to this server.
    Console.WriteLine($"public key: {server.PublicKey} (of {server.SigningKeyFile})");
    await server.WaitForShutdownAsync();
}
return 0;
