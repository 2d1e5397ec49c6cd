using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// One HTTP request (GET, POST, PUT, DELETE or another method) with a body and headers, sent in the
/// background. Its outcome
/// (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="ResponseCode"/>, the body in
/// <see cref="DownloadHandler"/>) changes only on the main thread, when the engine drains its
/// <see cref="MainThreadQueue"/>.
/// </summary>
/// <remarks>
/// With a <see cref="CertificateHandler"/> the request gets a connection of its own whose TLS
/// certificate check asks that handler on the main thread; the background thread waits for the
/// verdict (at most <see cref="TimeoutSeconds"/>). Requests without a handler share pooled
/// connections and the system's certificate validation.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private const int MaxResponseSize = 64 * 1024 * 1024;
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler())
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseSize,
    };

    private readonly List<(string Name, string Value)> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private readonly ManualResetEventSlim _wake = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private MainThreadQueue? _mainThread;
    private WebRequestOperation? _operation;
    private bool _disposed;
    private volatile bool _aborted;
    private long _downloadedBytes;
    private long _uploadedBytes;
    private long _expectedBytes;

    /// <summary>Creates a request for <paramref name="url"/> (http:// or https://) with the given method.</summary>
    public WebRequest(string url, string method = "GET")
    {
        Url = new Uri(url, UriKind.Absolute);
        Method = method;
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST request sending <paramref name="body"/> with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
        => new(url, "POST") { Body = body, ContentType = contentType };

    /// <summary>A POST request sending <paramref name="body"/> as UTF-8 text.</summary>
    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8")
        => Post(url, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A PUT request uploading <paramref name="body"/> with the given content type.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream")
        => new(url, "PUT") { Body = body, ContentType = contentType };

    /// <summary>A DELETE request.</summary>
    public static WebRequest Delete(string url) => new(url, "DELETE");

    /// <summary>The address asked for.</summary>
    public Uri Url { get; }

    /// <summary>The HTTP method, e.g. "GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The bytes sent as the request body, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Content type of <see cref="Body"/>.</summary>
    public string ContentType { get; set; } = "application/octet-stream";

    /// <summary>Seconds before the request gives up (connecting, certificate verdict and transfer); 0 waits forever.</summary>
    public int TimeoutSeconds { get; set; } = 30;

    /// <summary>Decides the server's certificate instead of the system; null uses the system's validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>The response body.</summary>
    public DownloadHandler DownloadHandler { get; } = new();

    /// <summary>
    /// A file to write a successful response's body to instead of keeping it in <see cref="DownloadHandler"/>;
    /// its folder must exist. The file is replaced only once the whole body arrived: a request that
    /// fails leaves an existing file as it was (and an error answer's body stays in <see cref="DownloadHandler"/>).
    /// Set before sending.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>Share of the response body received so far, from 0 to 1; stays 0 while the size is unknown, 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _expectedBytes > 0 ? MathF.Min(1f, (float)Interlocked.Read(ref _downloadedBytes) / _expectedBytes) : 0f;

    /// <summary>Bytes of the response body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>Share of <see cref="Body"/> sent so far, from 0 to 1 (1 when there is none and the request is done).</summary>
    public float UploadProgress => Body is { Length: > 0 } body ? (float)Interlocked.Read(ref _uploadedBytes) / body.Length : IsDone ? 1f : 0f;

    /// <summary>True once the outcome is known (set on the main thread).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the response; 0 when there was none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or null when <see cref="Result"/> is <see cref="WebRequestResult.Success"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Adds a request header; set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("the request was already sent");
        _headers.Add((name, value));
    }

    /// <summary>A response header's value (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request; the current <see cref="EngineLoop"/> delivers its completion.</summary>
    /// <exception cref="InvalidOperationException">The request was sent before, or no engine loop exists.</exception>
    public WebRequestOperation Send() => Send(WebSocketClient.CurrentMainThread());

    /// <summary>
    /// Starts the request and returns the operation to wait on. Completion and certificate
    /// verdicts are delivered through <paramref name="mainThread"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    public WebRequestOperation Send(MainThreadQueue mainThread)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("the request was already sent");
        _mainThread = mainThread;
        _operation = new WebRequestOperation(this, _wake, mainThread);
        if (TimeoutSeconds > 0) _abort.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        // Off the caller's thread from the start, so a certificate callback can never run on the main
        // thread and wait for itself.
        _ = Task.Run(RunAsync);
        return _operation;
    }

    /// <summary>Stops a running request; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        _abort.Cancel();
    }

    /// <summary>Aborts the request if it still runs and frees its connection.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    private async Task RunAsync()
    {
        var handler = CertificateHandler;
        HttpClient? own = null;
        try
        {
            var client = SharedClient;
            if (handler is not null)
            {
                var sockets = new SocketsHttpHandler();
                sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) => AskVerdict(handler, certificate);
                client = own = new HttpClient(sockets) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxResponseSize };
            }
            using var message = BuildMessage();
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _abort.Token).ConfigureAwait(false);
            var body = await ReceiveBodyAsync(response).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                headers[name] = string.Join(", ", values);
            var code = (int)response.StatusCode;
            var failed = !response.IsSuccessStatusCode;
            Complete(failed ? WebRequestResult.ProtocolError : WebRequestResult.Success, code,
                failed ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}" : null, body, headers);
        }
        catch (OperationCanceledException)
        {
            DeletePartialDownload();
            Complete(WebRequestResult.ConnectionError, 0, _aborted ? "Request aborted" : "Request timeout", [], null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            DeletePartialDownload();
            Complete(WebRequestResult.ConnectionError, 0, Describe(e), [], null);
        }
        finally
        {
            own?.Dispose();
        }
    }

    /// <summary>
    /// Reads the body in chunks, counting progress: a success into <see cref="DownloadPath"/> when one
    /// is set (through a ".part" file that replaces it only once complete), anything else into memory.
    /// </summary>
    private async Task<byte[]> ReceiveBodyAsync(HttpResponseMessage response)
    {
        Interlocked.Exchange(ref _expectedBytes, response.Content.Headers.ContentLength ?? 0);
        await using var source = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
        var toFile = DownloadPath is not null && response.IsSuccessStatusCode;
        var buffer = new byte[1 << 16];
        await using (Stream target = toFile ? new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true) : new MemoryStream())
        {
            int read;
            while ((read = await source.ReadAsync(buffer, _abort.Token).ConfigureAwait(false)) > 0)
            {
                if (!toFile && target.Length + read > MaxResponseSize)
                    throw new IOException($"the response is larger than {MaxResponseSize} bytes; set DownloadPath to receive it into a file");
                await target.WriteAsync(buffer.AsMemory(0, read), _abort.Token).ConfigureAwait(false);
                Interlocked.Add(ref _downloadedBytes, read);
            }
            if (!toFile) return ((MemoryStream)target).ToArray();
        }
        File.Move(PartialPath, DownloadPath!, overwrite: true);
        return [];
    }

    private string PartialPath => DownloadPath + ".part";

    private void DeletePartialDownload()
    {
        if (DownloadPath is null) return;
        try
        {
            File.Delete(PartialPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"could not remove the partial download {PartialPath}: {e.Message}");
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body is not null)
        {
            message.Content = new UploadContent(Body, count => Interlocked.Exchange(ref _uploadedBytes, count));
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    /// <summary>Runs on a TLS background thread: posts the question to the main thread and waits.</summary>
    private bool AskVerdict(CertificateHandler handler, X509Certificate? certificate)
    {
        if (certificate is null || _mainThread is null) return false;
        var data = certificate.GetRawCertData();
        var verdict = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mainThread.Post(() =>
        {
            try
            {
                verdict.TrySetResult(!handler.IsDisposed && handler.ValidateCertificate(data));
            }
            catch (Exception e)
            {
                EngineLog.Error($"certificate check failed: {e.Message}");
                verdict.TrySetResult(false);
            }
        });
        _wake.Set();
        try
        {
            return verdict.Task.Wait(Timeout.Infinite, _abort.Token) && verdict.Task.Result;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Complete(WebRequestResult result, int code, string? error, byte[] body, Dictionary<string, string>? headers)
    {
        _mainThread!.Post(() =>
        {
            Result = result;
            ResponseCode = code;
            Error = error;
            DownloadHandler.Receive(body);
            if (headers is not null) _responseHeaders = headers;
            IsDone = true;
            _operation!.RaiseCompleted();
        });
        _wake.Set();
    }

    private static string Describe(Exception e)
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (inner is System.Security.Authentication.AuthenticationException) return "Unable to complete SSL connection";
        return e.Message;
    }

    /// <summary>The request body, sent in chunks so that <see cref="UploadProgress"/> moves.</summary>
    private sealed class UploadContent(byte[] body, Action<long> sent) : HttpContent
    {
        private const int Chunk = 1 << 16;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
        {
            for (var offset = 0; offset < body.Length; offset += Chunk)
            {
                var length = Math.Min(Chunk, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, length), cancellationToken).ConfigureAwait(false);
                sent(offset + length);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
