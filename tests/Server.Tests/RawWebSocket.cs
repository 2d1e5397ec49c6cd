using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace GameHost.Server.Tests;

/// <summary>A WebSocket opened by hand over TCP, so a test can send a frame's bytes as slowly as it likes.</summary>
internal sealed class RawWebSocket : IDisposable
{
    private readonly TcpClient _tcp = new();

    public static async Task<RawWebSocket> OpenAsync(Uri address)
    {
        var s = new RawWebSocket();
        await s._tcp.ConnectAsync(address.Host, address.Port);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await s.SendAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: {address.Authority}\r\nUpgrade: websocket\r\n" +
            $"Connection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await s._tcp.GetStream().ReadAsync(one) == 0) throw new IOException("closed during the upgrade");
            head.Append((char)one[0]);
        }
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        return s;
    }

    /// <summary>The header of a masked binary frame announcing <paramref name="length"/> payload bytes (mask zero).</summary>
    public static byte[] FrameHeader(ushort length) => [0x82, 0x80 | 126, (byte)(length >> 8), (byte)length, 0, 0, 0, 0];

    public Task SendAsync(byte[] bytes) => _tcp.GetStream().WriteAsync(bytes).AsTask();

    /// <summary>True once the server has closed or reset the connection (whatever it sent before is discarded).</summary>
    public bool IsClosed
    {
        get
        {
            try
            {
                var socket = _tcp.Client;
                while (socket.Poll(0, SelectMode.SelectRead))
                {
                    if (socket.Available == 0) return true;
                    socket.Receive(new byte[socket.Available]);
                }
                return false;
            }
            catch (SocketException)
            {
                return true;
            }
        }
    }

    public void Dispose() => _tcp.Dispose();
}
