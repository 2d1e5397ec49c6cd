/*
 * Answers HTTP and WebSocket requests from the network tests on a loopback port. The constructor
 * starts listening and launches the accept loop; each connection then gets its own task, which
 * adds TLS if there is a certificate, reads one request and hands stream and request to the
 * session delegate. The factory methods supply that delegate: one performs the upgrade and passes
 * on a socket, the other writes a single response. Disposal ends the accept loop but does not wait
 * for sessions still running.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace GameHost.Engine.Tests.Net;

/// <summary>A request as the loopback server read it.</summary>
internal sealed record HttpRequestData(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A small HTTP and WebSocket server on 127.0.0.1 whose every answer the test scripts: it reads
/// the request itself, so a test can answer with exactly the frames, statuses or broken connections
/// it needs. Optional TLS with a given certificate.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Stream, HttpRequestData, Task> _session;
    private readonly X509Certificate2? _certificate;
    private readonly Task _accepting;

    private LoopbackServer(Func<Stream, HttpRequestData, Task> session, X509Certificate2? certificate)
    {
        _session = session;
        _certificate = certificate;
        _listener.Start();
        // Comes last because the loop runs at once up to its first await and needs a started
        // listener and both fields set.
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string WsUrl => $"ws://127.0.0.1:{Port}/";
    public string HttpUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}/";

    /// <summary>Accepts WebSocket upgrades and runs <paramref name="session"/> on each connection.</summary>
    public static LoopbackServer WebSocket(Func<WebSocket, Task> session) => new(async (stream, request) =>
    {
        // The client refuses the upgrade unless it gets back the Base64 SHA-1 of its own key
        // joined with the fixed protocol GUID. The key is looked up in lower case because
        // ReadRequestAsync lowers header names.
        var accept = Convert.ToBase64String(SHA1.HashData(
            Encoding.ASCII.GetBytes(request.Headers["sec-websocket-key"] + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        // With keep-alive off, no ping frames mix with those the test sends. The socket is
        // disposed as soon as the session returns.
        using var socket = System.Net.WebSockets.WebSocket.CreateFromStream(stream,
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
        await session(socket);
    }, null);

    /// <summary>Answers each HTTP request with the status, headers and body <paramref name="respond"/> gives.</summary>
    public static LoopbackServer Http(Func<HttpRequestData, (int Status, string Headers, byte[] Body)> respond,
        X509Certificate2? certificate = null) => new(async (stream, request) =>
    {
        var (status, headers, body) = respond(request);
        // The caller's headers must be empty or end with a line break, as in "X-A: 1\r\n", because
        // the break after them closes the head.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{headers}\r\n"));
        await stream.WriteAsync(body);
    }, certificate);

    /// <summary>A self-signed certificate for 127.0.0.1, made fresh for the test.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // Clients connect by address, so the certificate has to list it as an IP entry to match
        // the host.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A certificate with an ephemeral key cannot serve TLS on every platform; round-trip through PFX.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a long session does not hold up the next connection.
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }
                // The request is read in full before the session starts, and disposing the stream
                // afterwards closes the connection, with or without TLS.
                await using (stream)
                    await _session(stream, await ReadRequestAsync(stream));
            }
            catch (Exception e) when (e is IOException or WebSocketException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
            {
                // The client went away or refused our certificate; nothing to serve.
            }
        }
    }

    private static async Task<HttpRequestData> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, because anything read beyond it would be lost
        // to the body or the WebSocket frames that follow on the same stream.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            // A read of 0 means the client closed early. That and an oversized head end as an
            // IOException, which ServeAsync swallows.
            if (head.Count > 16384 || await stream.ReadAsync(one) == 0) throw new IOException("incomplete request");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        // Without a Content-Length the body is empty and the read below returns at once.
        var body = new byte[headers.TryGetValue("content-length", out var n) ? int.Parse(n) : 0];
        await stream.ReadExactlyAsync(body);
        return new HttpRequestData(parts[0], parts[1], headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept with the exception AcceptAsync expects;
        // stopping the listener first could raise another one, which the await below would
        // rethrow.
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
    }
}
