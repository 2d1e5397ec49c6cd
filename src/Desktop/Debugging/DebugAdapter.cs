using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Desktop;

/// <summary>
/// <c>debug-adapter</c>: the debugger as an editor starts it, speaking the Debug Adapter Protocol on
/// standard input and output. A <c>launch</c> request starts the game (its <c>content</c> and further
/// <c>args</c>) with the debugger on a free port and relays between the editor and the game; an
/// <c>attach</c> request relays to a game already started with <c>--debug-port</c> (its <c>port</c>).
/// The game's own output arrives as output events.
/// </summary>
public sealed partial class DebugAdapter
{
    public const string Name = "debug-adapter";

    // The sequence number of requests the adapter makes itself: editors number theirs from 1.
    private const int OwnRequestSeq = 0;

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(60);

    private readonly DapConnection _client;
    private readonly object _lock = new();
    private DapConnection? _game;
    private Process? _process;
    private JsonObject? _initialize;
    private int _forwardedInitializeSeq = -1;
    private bool _terminateOnDisconnect;
    private TaskCompletionSource _portSeen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _gamePort;
    private Thread? _relay;
    // The launch or attach the game has not answered yet, and the last line the game's debugger said to stderr.
    private JsonObject? _starting;
    private string? _lastGameError;

    private DebugAdapter(DapConnection client) => _client = client;

    /// <summary>Serves the editor on standard input and output until it disconnects; returns the exit code.</summary>
    public static int Run()
    {
        using var stdin = Console.OpenStandardInput();
        using var stdout = Console.OpenStandardOutput();
        // The protocol owns standard output: log lines of this process go to standard error.
        Console.SetOut(Console.Error);
        var adapter = new DebugAdapter(new DapConnection(stdin, stdout));
        return adapter.Serve();
    }

    private int Serve()
    {
        while (true)
        {
            JsonObject? message;
            try
            {
                message = _client.Read();
            }
            catch (DapMessageException e)
            {
                _client.SendEvent("output", Output("stderr", $"debug adapter: {e.Message}\n"));
                continue;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // The stream is out of step and cannot be read on: the editor is told why the session ends.
                Console.Error.WriteLine($"debug adapter: {e.Message}");
                _client.SendEvent("output", Output("stderr", $"debug adapter: {e.Message}; ending the session\n"));
                _client.SendEvent("terminated");
                break;
            }
            if (message is null) break;
            if (_game is { } game)
            {
                bool disconnect = DapConnection.CommandOf(message) == "disconnect";
                // A game this adapter started ends with the session, unless the editor asks to leave it running.
                if (disconnect && TerminatesGame(message)) game.Forward(new JsonObject { ["seq"] = OwnRequestSeq, ["type"] = "request", ["command"] = "terminate" });
                if (!game.Forward(message)) _client.Respond(message, error: "the game is gone");
                if (disconnect)
                {
                    // The game answers the disconnect and closes the connection; the relay passes both on.
                    _relay?.Join(TimeSpan.FromSeconds(10));
                    break;
                }
                continue;
            }
            HandleBeforeGame(message);
            if (_client.IsClosed) break;
        }
        Stop();
        return 0;
    }

    private void HandleBeforeGame(JsonObject message)
    {
        string? command = DapConnection.CommandOf(message);
        var args = message["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    _initialize = (JsonObject)message.DeepClone();
                    _client.Respond(message, DebugCapabilities.Create());
                    return;
                case "launch":
                    Volatile.Write(ref _starting, message);
                    Launch(args);
                    Relay(message);
                    return;
                case "attach":
                    int port = args["port"] is JsonValue v && v.TryGetValue(out int p) && p is > 0 and <= IPEndPoint.MaxPort
                        ? p : throw new DebugRequestException("attach needs the game's 'port' (its --debug-port)");
                    Volatile.Write(ref _starting, message);
                    Connect(port, null);
                    Relay(message);
                    return;
                case "disconnect":
                    _client.Respond(message);
                    _client.Dispose();
                    return;
                default:
                    throw new DebugRequestException($"'{command}' before launch or attach");
            }
        }
        catch (Exception e) when (e is DebugRequestException or InvalidOperationException or FormatException)
        {
            Interlocked.CompareExchange(ref _starting, null, message);
            _client.Respond(message, error: e.Message);
        }
    }

    private void Launch(JsonObject args)
    {
        string content = args["content"] is JsonValue c && c.TryGetValue(out string? text) && text.Length > 0
            ? text : throw new DebugRequestException("launch needs 'content': the game's content folder or archive");
        if (!Directory.Exists(content) && !File.Exists(content)) throw new DebugRequestException($"launch: no game content at {Path.GetFullPath(content)}");
        if (args["args"] is not (null or JsonArray)) throw new DebugRequestException("'args' must be a list of strings");
        var extra = new List<string>();
        foreach (var node in args["args"] as JsonArray ?? [])
        {
            if (node is JsonValue a && a.TryGetValue(out string? s)) extra.Add(s);
            else throw new DebugRequestException("'args' must be a list of strings");
        }
        _terminateOnDisconnect = true;
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath ?? throw new DebugRequestException("cannot find this program to start the game");
        start.FileName = self;
        // Started through the dotnet host: run the same assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(DebugAdapter).Assembly.Location);
        start.ArgumentList.Add(content);
        foreach (var a in extra) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--debug-port");
        start.ArgumentList.Add("0");
        start.ArgumentList.Add("--debug-wait");
        try
        {
            _process = Process.Start(start) ?? throw new DebugRequestException("the game did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new DebugRequestException($"cannot start the game: {e.Message}");
        }
        _portSeen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _gamePort = 0;
        _process.OutputDataReceived += (_, e) => GameOutput(e.Data, "stdout");
        _process.ErrorDataReceived += (_, e) => GameOutput(e.Data, "stderr");
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => _portSeen.TrySetResult();
        if (!_portSeen.Task.Wait(ConnectTimeout) || _gamePort == 0)
        {
            string why = _process.HasExited ? $"the game ended (exit code {_process.ExitCode}) before its debugger listened" : "the game's debugger did not start listening";
            // Gone, with its output read, so that a later launch starts afresh.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process = null;
            throw new DebugRequestException(why);
        }
        Connect(_gamePort, _process);
    }

    [GeneratedRegex(@"debugger: listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    private void GameOutput(string? line, string category)
    {
        if (line is null) return;
        if (_gamePort == 0 && ListeningLine().Match(line) is { Success: true } m)
        {
            _gamePort = int.Parse(m.Groups[1].Value);
            _portSeen.TrySetResult();
        }
        _client.SendEvent("output", Output(category, line + "\n"));
    }

    private void Connect(int port, Process? process)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            tcp.Connect(IPAddress.Loopback, port);
        }
        catch (SocketException e)
        {
            tcp.Dispose();
            throw new DebugRequestException($"cannot reach the game's debugger on 127.0.0.1:{port}: {e.Message}");
        }
        var stream = tcp.GetStream();
        _game = new DapConnection(stream, stream);
        if (_initialize is { } init)
        {
            _game.Forward(init);
            _forwardedInitializeSeq = init["seq"] is JsonValue seq && seq.TryGetValue(out int n) ? n : -1;
        }
        _relay = new Thread(() => RelayFromGame(_game, process)) { IsBackground = true, Name = "game to editor" };
        _relay.Start();
    }

    private void Relay(JsonObject message)
    {
        if (_game!.Forward(message)) return;
        // The game closed the connection: the relay answers with what the game said last.
        _relay?.Join(TimeSpan.FromSeconds(10));
        if (Interlocked.CompareExchange(ref _starting, null, message) == message) _client.Respond(message, error: "the game is gone");
    }

    private void RelayFromGame(DapConnection game, Process? process)
    {
        try
        {
            while (game.Read() is { } message)
            {
                // The editor has had this adapter's answer to initialize, and did not ask for the adapter's own requests.
                if (message["type"]?.GetValue<string>() == "response" && message["request_seq"] is JsonValue r && r.TryGetValue(out int requestSeq)
                    && (requestSeq == OwnRequestSeq || (requestSeq == _forwardedInitializeSeq && message["command"]?.GetValue<string>() == "initialize")))
                    continue;
                string? type = message["type"] is JsonValue t && t.TryGetValue(out string? text) ? text : null;
                if (type == "response" && _starting is { } starting && message["request_seq"]?.ToJsonString() == starting["seq"]?.ToJsonString())
                    Interlocked.CompareExchange(ref _starting, null, starting);
                // This adapter ends the session itself, once.
                if (type == "event" && DapConnection.EventOf(message) == "terminated") continue;
                if (type == "event" && DapConnection.EventOf(message) == "output" && message["body"]?["category"]?.ToJsonString() == "\"stderr\"")
                    _lastGameError = message["body"]?["output"]?.ToString().Trim();
                _client.Send(message);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DapMessageException or ObjectDisposedException)
        {
        }
        // A game gone before it answered the launch or attach (another client debugs it): the editor hears why.
        if (Interlocked.Exchange(ref _starting, null) is { } unanswered)
            _client.Respond(unanswered, error: _lastGameError ?? "the game's debugger closed the connection");
        if (process is not null)
        {
            process.WaitForExit(TimeSpan.FromSeconds(5));
            if (process.HasExited) _client.SendEvent("exited", new JsonObject { ["exitCode"] = process.ExitCode });
        }
        _client.SendEvent("terminated");
    }

    private bool TerminatesGame(JsonObject disconnect)
    {
        _terminateOnDisconnect = (disconnect["arguments"] as JsonObject)?["terminateDebuggee"] is JsonValue t && t.TryGetValue(out bool b) ? b : _terminateOnDisconnect;
        return _terminateOnDisconnect && _process is not null;
    }

    private void Stop()
    {
        lock (_lock)
        {
            _game?.Dispose();
            // The game was asked to quit; one that has not after a while is ended.
            if (_terminateOnDisconnect && _process is { } p && !p.WaitForExit(TimeSpan.FromSeconds(10))) p.Kill(entireProcessTree: true);
        }
    }

    private static JsonObject Output(string category, string text) => new() { ["category"] = category, ["output"] = text };
}
