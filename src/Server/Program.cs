using Server;

// dotnet run --project src/Server -- [--port N | --urls URLS] [--verbose]
var port = GameServer.DefaultPort;
string? urls = null;
var level = LogLevel.Warning;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--urls" when i + 1 < args.Length:
            urls = args[++i];
            break;
        case "--verbose":
            level = LogLevel.Information;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine("usage: Server [--port N | --urls URLS] [--verbose]");
            return 2;
    }
}

await using var server = await GameServer.StartAsync(port, urls, level);
Console.WriteLine($"game server listening on {server.Address}");
await server.WaitForShutdownAsync();
return 0;
