/*
 * Runs WebRequest against a real loopback server and checks results, headers, bodies, certificate
 * verdicts and aborts. Most tests send with a queue of their own and wait on the test thread,
 * which thereby plays the main thread. The coroutine test sends without a queue and steps a
 * TestWorld until its loop delivers the answer. The server echoes each request into its response
 * body, so one text comparison covers what was sent and what came back.
 */
using System.Collections;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Net;

public class WebRequestTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's queued work.
    /// </summary>
    private readonly MainThreadQueue _queue = new();

    /// <summary>
    /// The body is method, path, x-token, content type and request body, joined by single spaces. A
    /// missing header leaves its spaces behind, so a bare GET of /task gives "GET /task" and three
    /// spaces. The 404 for /missing carries the same kind of body.
    /// </summary>
    private static LoopbackServer EchoServer(System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null) =>
        LoopbackServer.Http(r => (r.Path == "/missing" ? 404 : 200, "X-Echo-Method: " + r.Method + "\r\n",
            Encoding.UTF8.GetBytes($"{r.Method} {r.Path} {r.Headers.GetValueOrDefault("x-token")} " +
                                   $"{r.Headers.GetValueOrDefault("content-type")} {Encoding.UTF8.GetString(r.Body)}")), certificate);

    private sealed class Verdict(Func<byte[], bool> answer) : CertificateHandler
    {
        public readonly List<int> Threads = [];
        public byte[]? Seen;

        protected internal override bool ValidateCertificate(byte[] certificateData)
        {
            // Recorded before the answer is computed, so a delegate that throws still leaves its
            // trace.
            Threads.Add(Environment.CurrentManagedThreadId);
            Seen = certificateData;
            return answer(certificateData);
        }
    }

    [Fact]
    public async Task Get_and_post_carry_headers_and_body_and_complete_only_on_the_main_thread()
    {
        await using var server = EchoServer();
        using var get = WebRequest.Get(server.HttpUrl + "path?q=1");
        get.SetRequestHeader("X-Token", "abc");
        var op = get.Send(_queue);
        // However fast the server answers, the operation stays pending until this thread drains
        // the queue. That also makes it early enough to attach Completed after Send.
        Assert.True(op.MoveNext());
        var completedOnThread = 0;
        op.Completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        _queue.Until(() => !op.MoveNext());

        Assert.Equal((WebRequestResult.Success, 200, null), (get.Result, get.ResponseCode, get.Error));
        Assert.Equal("GET /path?q=1 abc  ", get.DownloadHandler.Text);
        Assert.Equal("GET", get.GetResponseHeader("x-echo-method"));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);

        using var post = WebRequest.Post(server.HttpUrl + "submit", "{\"score\":5}", "application/json");
        Assert.True(post.Send(_queue).WaitForCompletion(Wait));
        Assert.Equal("POST /submit  application/json {\"score\":5}", post.DownloadHandler.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(post.DownloadHandler.Text), post.DownloadHandler.Data);
    }

    private sealed class Waiter : Behaviour
    {
        public string? Seen;

        public IEnumerator Fetch(string url)
        {
            // The request stays alive across the yield and is disposed only when the coroutine
            // resumes and has read the text.
            using var request = WebRequest.Get(url);
            yield return request.Send(); // delivered by the engine loop's main-thread queue
            Seen = request.DownloadHandler.Text;
        }
    }

    [Fact]
    public async Task A_stepped_task_waits_on_the_operation_and_the_engine_loop_delivers_it()
    {
        await using var server = EchoServer();
        using var world = new TestWorld();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Fetch(server.HttpUrl + "task"));
        var deadline = DateTime.UtcNow + Wait;
        // If the deadline passes, Seen is still null and the assert below fails instead of the
        // test hanging.
        while (waiter.Seen is null && DateTime.UtcNow < deadline)
        {
            world.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("GET /task   ", waiter.Seen);
    }

    [Fact]
    public async Task Error_status_and_refused_connection_are_reported_as_such()
    {
        await using var server = EchoServer();
        using var missing = WebRequest.Get(server.HttpUrl + "missing");
        // True means finished, not successful: a 404 completes too, and its body remains readable.
        Assert.True(missing.Send(_queue).WaitForCompletion(Wait));
        Assert.Equal((WebRequestResult.ProtocolError, 404), (missing.Result, missing.ResponseCode));
        Assert.StartsWith("GET /missing", missing.DownloadHandler.Text);

        // Binding a port and releasing it yields a number on which nothing listens, so the
        // connection is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var refused = WebRequest.Get($"http://127.0.0.1:{port}/");
        Assert.True(refused.Send(_queue).WaitForCompletion(Wait));
        // No response arrived, hence the code 0.
        Assert.Equal((WebRequestResult.ConnectionError, 0), (refused.Result, refused.ResponseCode));
        Assert.NotNull(refused.Error);
        // A request can be sent only once, even if that attempt failed.
        Assert.Throws<InvalidOperationException>(() => refused.Send(_queue));
    }

    [Fact]
    public async Task Certificate_verdict_decides_the_tls_connection_and_is_asked_on_the_main_thread()
    {
        using var certificate = LoopbackServer.SelfSignedCertificate();
        await using var server = EchoServer(certificate);

        using var untrusted = WebRequest.Get(server.HttpUrl);
        Assert.True(untrusted.Send(_queue).WaitForCompletion(Wait));
        Assert.Equal(WebRequestResult.ConnectionError, untrusted.Result); // the system does not know it

        var accept = new Verdict(_ => true);
        using var accepted = WebRequest.Get(server.HttpUrl + "tls");
        accepted.CertificateHandler = accept;
        Assert.True(accepted.Send(_queue).WaitForCompletion(Wait));
        Assert.Equal((WebRequestResult.Success, "GET /tls   "), (accepted.Result, accepted.DownloadHandler.Text));
        // The handler receives the raw encoded certificate, byte for byte what the server holds.
        Assert.Equal(certificate.RawData, accept.Seen);
        Assert.All(accept.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // A handler that throws counts as a refusal, just like one that returns false; its
        // exception does not reach the waiting caller.
        foreach (var handler in new CertificateHandler[] { new Verdict(_ => false), new Verdict(_ => throw new InvalidOperationException("boom")) })
        {
            using var rejected = WebRequest.Get(server.HttpUrl);
            rejected.CertificateHandler = handler;
            Assert.True(rejected.Send(_queue).WaitForCompletion(Wait));
            Assert.Equal((WebRequestResult.ConnectionError, 0), (rejected.Result, rejected.ResponseCode));
        }

        // A disposed handler is not asked at all, and the connection is refused although its
        // answer would have been yes.
        var disposed = new Verdict(_ => true);
        disposed.Dispose();
        using var afterDispose = WebRequest.Get(server.HttpUrl);
        afterDispose.CertificateHandler = disposed;
        Assert.True(afterDispose.Send(_queue).WaitForCompletion(Wait));
        Assert.Equal(WebRequestResult.ConnectionError, afterDispose.Result);
        Assert.Empty(disposed.Threads);
    }

    [Fact]
    public async Task Abort_ends_a_request_waiting_for_its_verdict()
    {
        using var certificate = LoopbackServer.SelfSignedCertificate();
        await using var server = EchoServer(certificate);
        using var request = WebRequest.Get(server.HttpUrl);
        request.CertificateHandler = new Verdict(_ => true);
        var op = request.Send(_queue);
        // Only watches the count and drains nothing, so the abort surely meets a request whose
        // question is still unanswered.
        Assert.True(SpinWait.SpinUntil(() => _queue.Count > 0, Wait)); // the verdict question is queued
        request.Abort();
        // Draining now also takes the old question off the queue; its yes must not turn the
        // aborted request into a success.
        _queue.Until(() => op.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
    }
}
