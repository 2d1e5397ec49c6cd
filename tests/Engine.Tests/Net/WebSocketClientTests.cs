/*
 * Checks which events a WebSocketClient raises, in what order and with what content. Recorded
 * writes each event as a string into _events, and the tests drain the queue with Until before
 * comparing the whole list. Handlers run during that drain on the test thread, so the list needs
 * no lock. The server's side of each conversation is a delegate given to LoopbackServer, often
 * ending in Echo.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Net;

public class WebSocketClientTests
{
    private readonly MainThreadQueue _queue = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Handlers are attached before Connect, so no event is missed. The error text is left out, so
    /// tests compare only that an error came.
    /// </summary>
    private WebSocketClient Recorded(string url)
    {
        var client = new WebSocketClient(url, _queue);
        client.OnOpen += () => _events.Add("open");
        client.OnMessage += data => _events.Add("message " + Encoding.UTF8.GetString(data));
        client.OnClose += (status, reason) => _events.Add($"close {status} {reason}");
        client.OnError += _ => _events.Add("error");
        return client;
    }

    /// <summary>
    /// Serves as the end condition because close comes last, also after an error.
    /// </summary>
    private bool Closed() => _events.Any(e => e.StartsWith("close"));

    private static async Task Echo(WebSocket socket)
    {
        var buffer = new byte[WebSocketClient.MaxMessageSize + 16];
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, default);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // Returning the client's own status completes the closing handshake, so the client
                // reports the code it sent.
                await socket.CloseOutputAsync(r.CloseStatus!.Value, r.CloseStatusDescription, default);
                return;
            }
            // One receive may return only part of a message; passing on EndOfMessage keeps the
            // parts together as one message. Text comes back as binary.
            await socket.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, r.EndOfMessage, default);
        }
    }

    [Fact]
    public async Task Messages_round_trip_whole_and_close_reports_the_status()
    {
        await using var server = LoopbackServer.WebSocket(async socket =>
        {
            await socket.SendAsync("text é"u8.ToArray(), WebSocketMessageType.Text, true, default);
            // Two frames of one message must arrive as a single event, "fragmented".
            await socket.SendAsync("frag"u8.ToArray(), WebSocketMessageType.Binary, false, default);
            await socket.SendAsync("mented"u8.ToArray(), WebSocketMessageType.Binary, true, default);
            await Echo(socket);
        });
        var client = Recorded(server.WsUrl);
        // Sent before Connect, so the client has to hold it until the connection opens. The server
        // echoes only after its own two messages, which makes this the fourth event.
        client.Send("queued before open"u8.ToArray());
        client.Connect();
        _queue.Until(() => _events.Count == 4);
        client.Send("after open"u8.ToArray());
        // An empty message still counts as one and is recorded as "message " with nothing after
        // the space.
        client.Send([]);
        _queue.Until(() => _events.Count == 6);
        client.Close();
        _queue.Until(Closed);

        Assert.Equal(["open", "message text é", "message fragmented", "message queued before open",
            "message after open", "message ", "close 1000 "], _events);
    }

    [Fact]
    public async Task Server_close_status_and_reason_reach_the_handler()
    {
        // The cast is needed because the enum has no member for 4001.
        await using var server = LoopbackServer.WebSocket(socket =>
            socket.CloseAsync((WebSocketCloseStatus)4001, "bye now", default));
        var client = Recorded(server.WsUrl);
        client.Connect();
        _queue.Until(Closed);
        Assert.Equal(["open", "close 4001 bye now"], _events);
    }

    [Fact]
    public void Refused_connection_reports_error_then_close()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var client = Recorded($"ws://127.0.0.1:{port}/");
        client.Connect();
        _queue.Until(Closed);
        // No open event comes first, and 1006 stands for a connection that ended without a close
        // frame.
        Assert.Equal(["error", "close 1006 "], _events);
    }

    [Fact]
    public async Task Broken_connection_reports_error_then_close()
    {
        await using var server = LoopbackServer.WebSocket(socket =>
        {
            socket.Abort(); // drops the TCP connection without a close frame
            return Task.CompletedTask;
        });
        var client = Recorded(server.WsUrl);
        client.Connect();
        _queue.Until(Closed);
        Assert.Equal(["open", "error", "close 1006 "], _events);
    }

    [Fact]
    public async Task Oversized_message_ends_the_connection()
    {
        await using var server = LoopbackServer.WebSocket(async socket =>
        {
            // One byte over the limit is enough. Echo then keeps the server reading, so the
            // client's close frame gets its answer.
            await socket.SendAsync(new byte[WebSocketClient.MaxMessageSize + 1], WebSocketMessageType.Binary, true, default);
            await Echo(socket);
        });
        var client = Recorded(server.WsUrl);
        client.Connect();
        _queue.Until(Closed);
        Assert.Equal(["open", "error", "close 1009 "], _events);
    }

    [Fact]
    public async Task Events_wait_for_the_main_thread_and_detached_handlers_get_none()
    {
        await using var server = LoopbackServer.WebSocket(Echo);
        var client = new WebSocketClient(server.WsUrl, _queue);
        var closed = false;
        var delivered = 0;
        // Kept in variables because the removal below must name the same delegates that were
        // added.
        Action open = () => delivered++;
        Action<byte[]> message = _ => delivered++;
        client.OnOpen += open;
        client.OnMessage += message;
        client.OnClose += (_, _) => closed = true;
        client.Connect();
        // Waits without draining: the open event is queued, but no handler has run.
        Assert.True(SpinWait.SpinUntil(() => _queue.Count >= 1, TimeSpan.FromSeconds(15)));
        Assert.Equal(0, delivered); // queued, not yet delivered
        client.Send([1]);
        // Removed while the open event is still queued, so the count stays 0 only if handlers are
        // looked up at delivery and not when the event is queued.
        client.OnOpen -= open;
        client.OnMessage -= message;
        client.Close();
        _queue.Until(() => closed);
        Assert.Equal(0, delivered);
    }

    [Fact]
    public async Task Second_connect_throws_and_sending_after_close_reports_an_error()
    {
        await using var server = LoopbackServer.WebSocket(Echo);
        var client = Recorded(server.WsUrl);
        client.Connect();
        // The second call throws directly and leaves the first connection and the event list
        // untouched.
        Assert.Throws<InvalidOperationException>(client.Connect);
        _queue.Until(() => _events.Contains("open"));
        client.Close();
        // Sending after Close raises an error event instead of throwing, and the close still
        // finishes normally with 1000.
        client.Send([1]);
        _queue.Until(Closed);
        Assert.Equal(["open", "error", "close 1000 "], _events);
    }
}
