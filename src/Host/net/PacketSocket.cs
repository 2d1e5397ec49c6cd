using System.Globalization;
using Engine;
using Wire;
using Scripting;

namespace Host;

/// <summary>
/// A WebSocket connection that carries framed, optionally encrypted packets for scripts. Scripts
/// create it with their event function, <see cref="Connect"/>, <see cref="Send"/> packets and finally
/// <see cref="Dispose"/> it. The event function receives (1) on open, (2, status, reason) on close,
/// (3, message) on an error or a message that failed to decode ("invalid message"), and
/// (4, seq, ack, code, flags, ec, reqid, payload) for each packet, payload nil when it carries none.
/// </summary>
[ScriptExport("Game")]
public sealed unsafe class PacketSocket
{
    public const int ON_OPEN = 1;
    public const int ON_CLOSE = 2;
    public const int ON_ERROR = 3;
    public const int ON_MESSAGE = 4;

    private const int BufferBlock = 8192;

    /// <summary>The event function called on open: (ON_OPEN).</summary>
    public delegate void OpenEvent(int evt);

    /// <summary>The event function called on close: (ON_CLOSE, status, reason).</summary>
    public delegate void CloseEvent(int evt, int status, string reason);

    /// <summary>The event function called on an error: (ON_ERROR, message).</summary>
    public delegate void ErrorEvent(int evt, string message);

    /// <summary>The event function called for each packet: (ON_MESSAGE, seq, ack, code, flags, ec, reqid, payload).</summary>
    public delegate void MessageEvent(int evt, uint seq, uint ack, uint code, uint flags, int ec, uint reqid, byte[]? payload);

    private bool _disposed;
    private WebSocketClient? _ws;
    private ScriptFunction? _lua_evt_func;
    private byte[]? _ps_state;
    private byte[]? _ps_buffer;

    // Typed callbacks of the event function, made at first use: calling one pushes its arguments by
    // type, where ScriptFunction.Call would box each of them.
    private OpenEvent? _open_cb;
    private CloseEvent? _close_cb;
    private ErrorEvent? _error_cb;
    private MessageEvent? _message_cb;

    /// <param name="func">The event function, or nil to ignore every event.</param>
    public PacketSocket(ScriptFunction? func)
    {
        _lua_evt_func = func;
        _ps_state = new byte[PacketLib.pstate_size()];
        fixed (byte* s = _ps_state) PacketLib.pstate_reset(s);
    }

    /// <summary>Starts connecting to ws://host:port and returns at once; the outcome arrives as events.</summary>
    /// <exception cref="InvalidOperationException">The socket is disposed or was connected before.</exception>
    public void Connect(string host, int port)
    {
        if (_disposed || _ws is not null) throw new InvalidOperationException();
        var ws = new WebSocketClient(string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1:d}", host, port));
        _ws = ws;
        ws.OnOpen += _OnOpen;
        ws.OnMessage += _OnMessage;
        ws.OnClose += _OnClose;
        ws.OnError += _OnError;
        ws.Connect();
    }

    /// <summary>Asks the connection to close; the close event follows. The socket cannot connect again.</summary>
    /// <exception cref="InvalidOperationException">The socket is disposed or never connected.</exception>
    public void Close()
    {
        if (_disposed || _ws is null) throw new InvalidOperationException();
        _ws.Close();
    }

    /// <summary>
    /// Encodes one packet through the socket's packet state and sends it as one binary message.
    /// <paramref name="data"/> is the payload string; nil sends a packet without payload.
    /// </summary>
    /// <exception cref="InvalidOperationException">The socket is disposed or never connected, or encoding failed.</exception>
    public void Send(uint seq, uint ack, uint code, uint flags, uint reqid, ByteSpan data)
    {
        if (_disposed || _ws is null) throw new InvalidOperationException();
        var buf = _EnsureBuffer(PacketLib.packet_extra_size() + data.Length);
        int n;
        fixed (byte* s = _ps_state)
        fixed (byte* b = buf)
            n = PacketLib.packet_encode(s, seq, ack, code, flags, reqid, data.Pointer, data.Length, b);
        if (n < 0) throw new InvalidOperationException();
        // A copy: the client sends later, in the background, and the scratch buffer is reused at once.
        _ws.Send(buf.AsSpan(0, n).ToArray());
    }

    /// <summary>Hands the packet state its key: 64 bytes (send half, then receive half) from the key agreement.</summary>
    /// <exception cref="InvalidOperationException">The state refused the key, or the socket is disposed.</exception>
    public void EncryptSetKey(ByteSpan data)
    {
        fixed (byte* s = State()) Check(PacketLib.pstate_encrypt_set_key(s, data.Pointer, data.Length));
    }

    /// <summary>
    /// Runs the packet state's stream transform over <paramref name="data"/>: encrypts with
    /// <paramref name="is_send"/> true, decrypts what the peer encrypted with false. The result has
    /// the input's length.
    /// </summary>
    /// <exception cref="InvalidOperationException">No key is set, or the socket is disposed.</exception>
    public byte[] EncryptCustom(bool is_send, ByteSpan data)
    {
        var result = new byte[data.Length];
        fixed (byte* s = State())
        fixed (byte* r = result)
            Check(PacketLib.pstate_encrypt_custom(s, is_send ? 1 : 0, data.Pointer, data.Length, r));
        return result;
    }

    /// <summary>Switches encryption on for every later packet, both ways.</summary>
    /// <exception cref="InvalidOperationException">No key is set, or the socket is disposed.</exception>
    public void EncryptActive()
    {
        fixed (byte* s = State()) Check(PacketLib.pstate_encrypt_active(s));
    }

    /// <summary>Ends the socket: releases the event function, detaches from the connection and closes it. No event follows.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_lua_evt_func is not null)
        {
            _lua_evt_func.Dispose();
            _lua_evt_func = null;
        }
        _open_cb = null;
        _close_cb = null;
        _error_cb = null;
        _message_cb = null;
        if (_ws is not null)
        {
            _ws.OnOpen -= _OnOpen;
            _ws.OnMessage -= _OnMessage;
            _ws.OnClose -= _OnClose;
            _ws.OnError -= _OnError;
            _ws.Close();
            _ws = null;
        }
        _ps_state = null;
        _ps_buffer = null;
    }

    /// <summary>The scratch buffer, grown to a whole number of 8192-byte blocks holding at least <paramref name="size"/> bytes.</summary>
    internal byte[] _EnsureBuffer(int size)
    {
        if (_ps_buffer is not null && _ps_buffer.Length >= size) return _ps_buffer;
        var blocks = (Math.Max(size, 1) + BufferBlock - 1) / BufferBlock;
        _ps_buffer = new byte[blocks * BufferBlock];
        return _ps_buffer;
    }

    internal void _OnOpen()
    {
        if (_lua_evt_func is { } func) (_open_cb ??= func.Cast<OpenEvent>())(ON_OPEN);
    }

    internal void _OnClose(ushort status, string reason)
    {
        if (_lua_evt_func is { } func) (_close_cb ??= func.Cast<CloseEvent>())(ON_CLOSE, status, reason);
    }

    internal void _OnError(string message)
    {
        if (_lua_evt_func is { } func) (_error_cb ??= func.Cast<ErrorEvent>())(ON_ERROR, message);
    }

    internal void _OnMessage(byte[] raw)
    {
        var func = _lua_evt_func;
        if (func is null) return;
        uint code = 0, flags = 0, seq = 0, ack = 0, reqid = 0;
        int ec = 0, hasData = 0;
        int size, off = -1;
        byte[]? buf = null;
        fixed (byte* s = _ps_state)
        fixed (byte* m = raw)
        {
            size = PacketLib.packet_decode_first(s, m, raw.Length);
            if (size >= 0)
            {
                buf = _EnsureBuffer(size);
                fixed (byte* b = buf)
                    off = PacketLib.packet_decode_data(s, m, raw.Length, &code, &flags, &seq, &ack, &ec, &reqid, &hasData, b);
            }
        }
        if (size < 0 || off < 0)
        {
            _OnError("invalid message");
            return;
        }
        var payload = hasData != 0 ? buf!.AsSpan(off, size - off).ToArray() : null;
        (_message_cb ??= func.Cast<MessageEvent>())(ON_MESSAGE, seq, ack, code, flags, ec, reqid, payload);
    }

    private byte[] State() => _ps_state ?? throw new InvalidOperationException();

    private static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException();
    }
}
