using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace ServerAbuse;

/// <summary>A WebSocket opened by hand over TCP, so a case can send frames byte by byte.</summary>
internal sealed class RawWebSocket : IDisposable
{
    private readonly TcpClient _tcp = new();
    private NetworkStream _stream = null!;

    public static async Task<RawWebSocket> OpenAsync(Uri address)
    {
        var s = new RawWebSocket();
        await s._tcp.ConnectAsync(address.Host, address.Port);
        s._stream = s._tcp.GetStream();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET / HTTP/1.1\r\nHost: {address.Host}:{address.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await s._stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await s._stream.ReadAsync(one) == 0) throw new IOException("closed during the upgrade");
            head.Append((char)one[0]);
        }
        if (!head.ToString().StartsWith("HTTP/1.1 101")) throw new IOException("upgrade refused: " + head);
        return s;
    }

    /// <summary>The header of a masked binary frame of <paramref name="length"/> payload bytes (its mask is zero).</summary>
    public static byte[] FrameHeader(long length) => length switch
    {
        < 126 => [0x82, (byte)(0x80 | length), 0, 0, 0, 0],
        <= ushort.MaxValue => [0x82, 0x80 | 126, (byte)(length >> 8), (byte)length, 0, 0, 0, 0],
        _ => [0x82, 0x80 | 127, 0, 0, 0, 0, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0, 0, 0, 0],
    };

    public async Task<bool> TrySendAsync(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            await _stream.WriteAsync(bytes);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>True while the server has neither closed nor reset the connection.</summary>
    public bool IsOpen
    {
        get
        {
            try
            {
                var socket = _tcp.Client;
                // Readable with nothing to read is the server's end of stream; frames it sent (its
                // keep-alive pings, a close frame) are read away.
                while (socket.Poll(0, SelectMode.SelectRead))
                {
                    if (socket.Available == 0) return false;
                    socket.Receive(new byte[socket.Available]);
                }
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public void Dispose() => _tcp.Dispose();
}
