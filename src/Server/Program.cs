/*
 * Starts the game server from the command line and stays until it shuts down. Settings come first
 * from defaults and environment variables, then from the arguments, which are read left to right
 * and replace them; `options` is copied with one change at a time. Unless verification is switched
 * off, a game host command must be found before the server is started. The server then prints its
 * address, storage and public key, and waits. The exit code is 2 for a bad argument, 1 when the
 * start fails in a way handled here, and 0 after a shutdown.
 */
using System.Data.Common;
using Server;
using Server.Verification;

// dotnet run --project src/Server -- [--port N | --urls URLS] [--db FILE|URL] [--redis URL [--rebuild-ranks]] [--signing-key FILE]
//                                     [--games DIR] [--seal-keys FILE|DIR] [--verifier GAMEHOST] [--no-verify] [--verbose]
const string Usage = "usage: Server [--port N | --urls URLS] [--db FILE | postgres://USER@HOST/DB | CONNECTION-STRING]\n" +
                     "              [--redis redis://HOST:PORT [--rebuild-ranks]] [--signing-key FILE]\n" +
                     "              [--games DIR] [--seal-keys FILE|DIR] [--verifier GAMEHOST] [--no-verify] [--verbose]\n" +
                     "              [--limit sign-ins-per-connection|sign-ins-per-address|submits-per-player=BURST/SECONDS]...";
// The database and the key file may also come from the environment, which keeps a password out of the process list.
var options = new ServerOptions
{
    Port = GameServer.DefaultPort,
    Database = Environment.GetEnvironmentVariable("GAMESERVER_DB"),
    Redis = Environment.GetEnvironmentVariable("GAMESERVER_REDIS") is { Length: > 0 } redis ? redis : null,
    SigningKeyFile = Environment.GetEnvironmentVariable("GAMESERVER_SIGNING_KEY") is { Length: > 0 } keyFile ? keyFile : null,
};
var verify = true;
// A variable that is set but empty fails the length test and counts as unset, so the default
// folder applies here and null in the two lines below.
var games = Environment.GetEnvironmentVariable("GAMESERVER_GAMES") is { Length: > 0 } g ? g : VerifyOptions.DefaultGamesFolder;
var verifier = Environment.GetEnvironmentVariable("GAMESERVER_VERIFIER") is { Length: > 0 } v ? v : null;
var sealKeys = Environment.GetEnvironmentVariable("GAMESERVER_SEAL_KEYS") is { Length: > 0 } k ? k : null;
for (var i = 0; i < args.Length; i++)
{
    // Each guard checks that the value exists and is usable before the case matches. One that
    // fails falls through to the default case, so a missing value ends as a usage error instead of
    // an index out of range.
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            options = options with { Port = p };
            // The guard only looked at the next argument, so step over it here, or the loop would
            // read the port number as an option.
            i++;
            break;
        case "--urls" when i + 1 < args.Length:
            options = options with { Urls = args[++i] };
            break;
        case "--db" when i + 1 < args.Length && args[i + 1].Length > 0:
            options = options with { Database = args[++i] };
            break;
        case "--redis" when i + 1 < args.Length && args[i + 1].Length > 0:
            // An empty value is refused by the guard, so this option can replace GAMESERVER_REDIS
            // but not clear it.
            options = options with { Redis = args[++i] };
            break;
        // Raising a limit is for load tests from one address; the defaults stay as they are.
        case "--limit" when i + 1 < args.Length && TryLimit(args[i + 1], options) is { } limited:
            // The result is a full copy of the current options with one limit replaced, so
            // repeated --limit options add up, and the last one wins for the same name.
            options = limited;
            i++;
            break;
        case "--rebuild-ranks":
            options = options with { RebuildRanks = true };
            break;
        case "--signing-key" when i + 1 < args.Length && args[i + 1].Length > 0:
            options = options with { SigningKeyFile = args[++i] };
            break;
        case "--games" when i + 1 < args.Length && args[i + 1].Length > 0:
            games = args[++i];
            break;
        case "--seal-keys" when i + 1 < args.Length && args[i + 1].Length > 0:
            sealKeys = args[++i];
            break;
        case "--verifier" when i + 1 < args.Length && args[i + 1].Length > 0:
            verifier = args[++i];
            break;
        case "--no-verify":
            // The verification block below is then skipped, so --games, --seal-keys and --verifier
            // are still parsed but have no effect.
            verify = false;
            break;
        case "--verbose":
            options = options with { LogLevel = LogLevel.Information };
            break;
        default:
            // The index has not moved past the option yet, so `--port 70000` is reported as
            // '--port', not as its value.
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

if (verify)
{
    // A command given by option or environment wins; the search runs only when there is none.
    if ((verifier ?? VerifyOptions.FindCommand()) is not { } command)
    {
        Console.Error.WriteLine("cannot verify scores: no game host to replay runs with (build src/Desktop, install gamehost, or give --verifier); " +
                                "--no-verify believes every score");
        return 1;
    }
    // Relative paths are resolved against the current directory now. The process id in the worker
    // folder's name keeps servers running side by side on one machine apart.
    options = options with
    {
        Verify = new VerifyOptions
        {
            // A bare name (gamehost) is found on the PATH when the worker starts.
            Command = command.IndexOfAny(['/', Path.DirectorySeparatorChar]) >= 0 ? Path.GetFullPath(command) : command,
            GamesFolder = Path.GetFullPath(games),
            SealKeys = sealKeys is null ? null : Path.GetFullPath(sealKeys),
            WorkerDataFolder = Path.Combine(Path.GetTempPath(), $"gameserver-verify-{Environment.ProcessId}"),
        },
    };
}

// Declared outside the try because it is used after it; both catch blocks return, so it is
// assigned from there on.
GameServer server;
try
{
    // Made when missing, so that the first game can be packed straight into it.
    if (options.Verify is { } folders) Directory.CreateDirectory(folders.GamesFolder);
    server = await GameServer.StartAsync(options);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}
catch (Exception e) when (e is DbException or ArgumentException or InvalidOperationException or IOException or TimeoutException
                              or UnauthorizedAccessException or StackExchange.Redis.RedisException)
{
    // The messages of the database and Redis clients name hosts and files, never the password.
    Console.Error.WriteLine($"cannot open the database, Redis or the signing key: {e.Message}");
    return 1;
}
// Disposes the server when the block is left, after the runtime line is printed or when something
// in it throws.
await using (server)
{
    Console.WriteLine($"game server listening on {server.Address}");
    Console.WriteLine($"storage: {server.Storage}");
    Console.WriteLine($"ranks: {server.RankSource}; board changes told by {server.ChangeSource}");
    // The public half only: games ship it to check that they talk to this server.
    Console.WriteLine($"public key: {server.PublicKey} (of {server.SigningKeyFile})");
    Console.WriteLine("  games talk only to the server of the key in their content: put it in the sample's game/lua/hopper/server_key.lua,");
    Console.WriteLine($"  or try it for one run: dotnet run --project src/Desktop -- --args serverKey={server.PublicKey}");
    Console.WriteLine(options.Verify is { } checking
        ? $"scores verified by replaying their runs with {checking.Command}, games by version in {checking.GamesFolder}" +
          (checking.SealKeys is { } keys ? $", their archives opened with the seal keys of {keys}" : "")
        : "scores are not verified (--no-verify): every score sent is believed");
    // Any entry counts, even a stray file, and the enumeration stops at the first. The folder
    // exists by now, since it was created before the start.
    if (options.Verify is { } held && !Directory.EnumerateFileSystemEntries(held.GamesFolder).Any())
    {
        Console.WriteLine("  it holds no game yet, so every score is refused as of an unknown version: pack each version you ship there,");
        Console.WriteLine($"  dotnet run --project src/Desktop -- pack game -o {Path.Combine(held.GamesFolder, "1.0.zip")}   (1.0: the version in content.json)");
    }
    // Taken after start-up, so that the subtraction below leaves only the cost of serving.
    var ready = RuntimeCost.Now();
    await server.WaitForShutdownAsync();
    // What the collector and the thread pool cost while serving (start-up excluded), for load runs.
    Console.WriteLine($"runtime while serving: {RuntimeCost.Now() - ready}");
}
return 0;

// "submits-per-player=100000/1": a burst of 100,000, then one a second.
static ServerOptions? TryLimit(string setting, ServerOptions options)
{
    // Splits at the first '='. Without one, or with nothing before it, both parts are empty, and
    // the length check below then returns null.
    var (name, value) = setting.IndexOf('=') is var at and > 0 ? (setting[..at], setting[(at + 1)..]) : ("", "");
    var parts = value.Split('/');
    // The invariant culture reads "0.5" alike on every system. `submits-per-player=10/2.5` gives a
    // burst of 10 and 2.5 seconds; a burst of 0, or seconds of 0 or 90000, gives null.
    if (parts.Length != 2 || !int.TryParse(parts[0], out var burst) || burst < 1 ||
        !double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds is <= 0 or > 86_400)
        return null;
    var limit = new RateLimit(burst, TimeSpan.FromSeconds(seconds));
    // An unknown name gives null, which fails the guard of --limit and so ends in the usage
    // message.
    return name switch
    {
        "sign-ins-per-connection" => options with { SignInsPerConnection = limit },
        "sign-ins-per-address" => options with { SignInsPerAddress = limit },
        "submits-per-player" => options with { SubmitsPerPlayer = limit },
        _ => null,
    };
}
