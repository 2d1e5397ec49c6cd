using System.Net.WebSockets;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// One WebSocket connection. Connecting, sending and closing run in the background; the open,
/// message, close and error events are queued to the main thread and raised when the engine drains
/// its <see cref="MainThreadQueue"/> during a frame. A handler is looked up when its event is
/// delivered, so a handler detached before then receives nothing more.
/// </summary>
/// <remarks>
/// Every connection ends with exactly one <see cref="OnClose"/>. A failure (refused, broken, a
/// message over <see cref="MaxMessageSize"/>) raises <see cref="OnError"/> first and then
/// <see cref="OnClose"/> with status 1006 (or 1009 for a message that is too big).
/// </remarks>
public sealed class WebSocketClient
{
    /// <summary>Largest message accepted; a bigger one ends the connection rather than exhausting memory.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    /// <summary>How long <see cref="Close"/> waits for the peer to answer the close handshake.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private const ushort AbnormalClosure = 1006;
    private const ushort NoStatusReceived = 1005;
    private const int ReceiveChunk = 8192;

    private readonly Uri _uri;
    private readonly MainThreadQueue _mainThread;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _connectAbort = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly Channel<Outgoing> _outgoing =
        Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private int _started;
    private volatile bool _closeRequested;

    /// <summary>A null payload asks the send loop to start the close handshake after earlier sends.</summary>
    private readonly record struct Outgoing(byte[]? Data);

    /// <summary>Creates a connection for <paramref name="url"/> (ws:// or wss://); nothing happens until <see cref="Connect"/>.</summary>
    /// <exception cref="UriFormatException">The address is not an absolute URI.</exception>
    public WebSocketClient(string url, MainThreadQueue mainThread)
    {
        _uri = new Uri(url, UriKind.Absolute);
        _mainThread = mainThread;
    }

    /// <summary>Creates a connection whose events the current <see cref="EngineLoop"/> delivers.</summary>
    /// <exception cref="InvalidOperationException">No engine loop exists.</exception>
    public WebSocketClient(string url) : this(url, CurrentMainThread()) { }

    internal static MainThreadQueue CurrentMainThread() =>
        EngineLoop.Current?.MainThread ?? throw new InvalidOperationException("no engine loop is running");

    /// <summary>The address this connection was created for.</summary>
    public Uri Address => _uri;

    /// <summary>Raised once when the connection is open.</summary>
    public event Action? OnOpen;

    /// <summary>Raised for each whole message with its bytes (a text message as its UTF-8 bytes).</summary>
    public event Action<byte[]>? OnMessage;

    /// <summary>Raised once when the connection has ended, with the close status code and reason.</summary>
    public event Action<ushort, string>? OnClose;

    /// <summary>Raised with a message when connecting, sending or receiving fails.</summary>
    public event Action<string>? OnError;

    /// <summary>Starts connecting and returns at once.</summary>
    /// <exception cref="InvalidOperationException">Connect was called before.</exception>
    public void Connect()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("already connecting or connected");
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues <paramref name="data"/> as one binary message and returns at once. Messages go out in
    /// the order they were sent; those sent while connecting wait for the connection to open. The
    /// array must not change afterwards. Sending after <see cref="Close"/> or after the connection
    /// ended raises <see cref="OnError"/>.
    /// </summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_closeRequested || !_outgoing.Writer.TryWrite(new Outgoing(data)))
            Post(() => OnError?.Invoke("send on a closed connection"));
    }

    /// <summary>
    /// Starts the close handshake after the messages already queued and returns at once; the close
    /// event follows. Closing while still connecting abandons the attempt (close status 1000).
    /// </summary>
    public void Close()
    {
        if (_closeRequested) return;
        _closeRequested = true;
        if (Volatile.Read(ref _started) == 0) return;
        if (_socket.State == WebSocketState.Open) _outgoing.Writer.TryWrite(new Outgoing(null));
        else if (_socket.State is WebSocketState.None or WebSocketState.Connecting) _connectAbort.Cancel();
    }

    private async Task RunAsync()
    {
        try
        {
            await _socket.ConnectAsync(_uri, _connectAbort.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_closeRequested)
        {
            PostClose((ushort)WebSocketCloseStatus.NormalClosure, "");
            Finish();
            _socket.Dispose();
            return;
        }
        catch (Exception e)
        {
            PostFailure(e.Message, AbnormalClosure);
            Finish();
            _socket.Dispose();
            return;
        }

        Post(() => OnOpen?.Invoke());
        // Close() may have run while connecting and found the socket not yet open.
        if (_closeRequested) _outgoing.Writer.TryWrite(new Outgoing(null));
        var sending = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
        Finish();
        await sending.ConfigureAwait(false);
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[ReceiveChunk];
        var assembled = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var status = _socket.CloseStatus is { } s ? (ushort)s : NoStatusReceived;
                    var reason = _socket.CloseStatusDescription ?? "";
                    // Answer the peer's close, unless ours is already on its way (the socket may not say so yet).
                    // The peer has closed either way: one that hangs up before the answer reaches it still closed normally.
                    if (!_closeRequested && _socket.State == WebSocketState.CloseReceived)
                    {
                        try
                        {
                            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _abort.Token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
                        {
                        }
                    }
                    PostClose(status, reason);
                    return;
                }
                if (assembled.Length + result.Count > MaxMessageSize)
                {
                    PostFailure("message too big", (ushort)WebSocketCloseStatus.MessageTooBig);
                    _abort.Cancel();
                    return;
                }
                if (result.EndOfMessage && assembled.Length == 0)
                {
                    PostMessage(chunk.AsSpan(0, result.Count).ToArray());
                    continue;
                }
                assembled.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                PostMessage(assembled.ToArray());
                assembled.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            PostFailure(_closeRequested && e is OperationCanceledException ? "close timed out" : e.Message, AbnormalClosure);
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync(_abort.Token).ConfigureAwait(false))
            {
                if (item.Data is null)
                {
                    _abort.CancelAfter(CloseTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _abort.Token).ConfigureAwait(false);
                    return;
                }
                await _socket.SendAsync(item.Data, WebSocketMessageType.Binary, true, _abort.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            // The receive loop sees the same broken connection and reports its end.
            if (!_closeRequested) Post(() => OnError?.Invoke(e.Message));
        }
    }

    /// <summary>Refuses further sends and stops the send loop; unsent messages are dropped.</summary>
    private void Finish()
    {
        _outgoing.Writer.TryComplete();
        if (!_abort.IsCancellationRequested) _abort.Cancel();
    }

    private void PostMessage(byte[] data) => Post(() => OnMessage?.Invoke(data));

    private void PostClose(ushort status, string reason) => Post(() => OnClose?.Invoke(status, reason));

    private void PostFailure(string message, ushort status)
    {
        Post(() => OnError?.Invoke(message));
        PostClose(status, "");
    }

    private void Post(Action delivery) => _mainThread.Post(delivery);
}
