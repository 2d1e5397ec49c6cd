using System.Net;
using System.Net.Sockets;
using Engine;
using Scripting;

namespace Desktop;

/// <summary>
/// The game's debugger on a TCP port of 127.0.0.1 (<c>--debug-port</c>): one client at a time speaks
/// the Debug Adapter Protocol to it; when it goes, the next one may connect. With
/// <see cref="WaitForClient"/> the first frame waits until a client has set its breakpoints.
/// </summary>
public sealed class DebugServer : IScriptDebugger, IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _acceptor;
    private readonly string _contentPath;
    private DebugSession? _session;
    private DebugSession? _incoming;
    private volatile bool _stopped;
    // The stops of the clients that have gone, and the waits for a client.
    private long _pausedEnded;

    private DebugServer(TcpListener listener, string contentPath, bool waitForClient)
    {
        _listener = listener;
        _contentPath = contentPath;
        WaitForClient = waitForClient;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "debug server" };
        _acceptor.Start();
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for 0).</summary>
    public int Port { get; }

    /// <summary>Whether the game still waits for a client's <c>configurationDone</c> before its first frame.</summary>
    public bool WaitForClient { get; private set; }

    /// <summary>Drawn with a note while the game is stopped or waits for a client, so the window stays alive; true once the player closed the window.</summary>
    public Func<string, bool>? Idle { get; set; }

    public const string WaitingNote = "waiting for the debugger";

    /// <summary>How long the game has been stopped in the debugger or waited for it, in stopwatch ticks (the frame clock leaves it out).</summary>
    public long PausedTicks => _pausedEnded + (_session?.PausedTicks ?? 0);

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/>; none, with the reason logged, when the port cannot be had.</summary>
    public static DebugServer? Start(int port, bool waitForClient, string contentPath)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start(1);
        }
        catch (SocketException e)
        {
            EngineLog.Error($"debugger: cannot listen on 127.0.0.1:{port}: {(e.SocketErrorCode == SocketError.AddressAlreadyInUse ? "the port is in use" : e.Message)}; the game runs without it");
            return null;
        }
        var server = new DebugServer(listener, contentPath, waitForClient);
        EngineLog.Info($"debugger: listening on 127.0.0.1:{server.Port}");
        return server;
    }

    private void Accept()
    {
        while (!_stopped)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            if (client.Client.RemoteEndPoint is not IPEndPoint { Address: var address } || !IPAddress.IsLoopback(address))
            {
                EngineLog.Warning($"debugger: refused a client from {client.Client.RemoteEndPoint}: only this machine may debug the game");
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var stream = client.GetStream();
            var connection = new DapConnection(stream, stream);
            if (Volatile.Read(ref _session) is { Ended: false } || Volatile.Read(ref _incoming) is not null)
            {
                connection.SendEvent("output", new() { ["category"] = "stderr", ["output"] = "debugger: another client is debugging the game\n" });
                connection.SendEvent("terminated");
                connection.Dispose();
                continue;
            }
            Volatile.Write(ref _incoming, new DebugSession(connection, _contentPath));
        }
    }

    /// <summary>
    /// Main thread, before each frame: takes a new client, debugs the game's current environment,
    /// answers the requests; while <see cref="WaitForClient"/>, serves until a client is configured.
    /// </summary>
    public void BeforeFrame(ScriptEnv? env)
    {
        long start = WaitForClient ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        while (true)
        {
            TakeClient();
            var session = _session;
            if (session is not null)
            {
                session.Idle = Idle;
                session.Follow(env);
                session.Service();
                if (session.Configured) WaitForClient = false;
            }
            if (!WaitForClient)
            {
                // The wait is no game time either.
                if (start != 0) _pausedEnded += System.Diagnostics.Stopwatch.GetTimestamp() - start;
                return;
            }
            bool closed = session is { Ended: false } ? session.ServeOne() : Idle?.Invoke(WaitingNote) == true;
            if (session is null) Thread.Sleep(15);
            // The player closed the window: the wait ends, and so does the game after this frame.
            if (closed) WaitForClient = false;
        }
    }

    private void TakeClient()
    {
        if (_session is { Ended: true } ended)
        {
            _pausedEnded += ended.PausedTicks;
            ended.Dispose();
            _session = null;
        }
        if (_session is null && Interlocked.Exchange(ref _incoming, null) is { } incoming) _session = incoming;
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        _session?.Dispose();
        Interlocked.Exchange(ref _incoming, null)?.Dispose();
        _acceptor.Join(TimeSpan.FromSeconds(2));
    }
}
