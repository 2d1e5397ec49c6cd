using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GameHost.Server.Tests;

/// <summary>Small Kestrel servers on 127.0.0.1 whose answers a test writes: scripted WebSocket sessions, HTTPS.</summary>
internal sealed class TestKestrel : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestKestrel(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Runs <paramref name="session"/> on every WebSocket connection to "/".</summary>
    public static Task<TestKestrel> WebSocket(Func<WebSocket, Task> session) => Start(null, app =>
    {
        app.UseWebSockets();
        app.Map("/", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await session(socket);
        });
    });

    /// <summary>Serves "ok" over HTTPS with <paramref name="certificate"/>.</summary>
    public static Task<TestKestrel> Https(X509Certificate2 certificate) =>
        Start(certificate, app => app.MapGet("/", () => "ok"));

    /// <summary>
    /// A small web API over HTTPS: "/echo" answers with the method, a header and the body it got,
    /// "/bytes/{n}" with n bytes, "/slow" after a long pause; anything else is a 404.
    /// </summary>
    public static Task<TestKestrel> Api(X509Certificate2 certificate) => Start(certificate, app =>
    {
        app.Map("/echo", async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var text = $"{context.Request.Method} {context.Request.Headers["X-Token"]} {System.Text.Encoding.UTF8.GetString(body.ToArray())}";
            context.Response.Headers["X-Length"] = body.Length.ToString();
            await context.Response.WriteAsync(text);
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Enumerable.Range(0, n).Select(i => (byte)i).ToArray()));
        app.MapGet("/slow", async (CancellationToken stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), stop);
            return "late";
        });
    });

    private static async Task<TestKestrel> Start(X509Certificate2? certificate, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var port = new Uri(app.Urls.First()).Port;
        return new TestKestrel(app, port);
    }

    /// <summary>A self-signed certificate for 127.0.0.1, made for the test.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
