/*
 * Drives the web request API from Lua scripts and checks what the scripts see: certificates,
 * methods, bodies, errors and downloads. InitializeAsync starts the server and then defines Lua
 * globals that the later scripts build on. Requests finish while the world is stepped, so a test
 * runs a script, steps until its entry appears in the Lua table "done", and reads that entry
 * through Field.
 */
using Engine;

namespace GameHost.Server.Tests;

/// <summary>Web requests made by scripts against a real local HTTPS server with a self-signed certificate.</summary>
[Collection(EngineCollection.Name)]
public sealed class WebRequestScriptTests : IAsyncLifetime, IDisposable
{
    private readonly ScriptWorld _w = new();
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = TestKestrel.SelfSignedCertificate();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private TestKestrel _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestKestrel.Api(_certificate);
        // The server has to be running first, as its port goes into the script. With two dollar
        // signs only double braces are filled in, so Lua's own braces stay as they are. The names
        // are globals on purpose, because each later Run is a separate chunk. fetch replaces the
        // request's certificate handler and stores the outcome under its key.
        _w.Run($$"""
            E = Host.Engine
            base = "https://127.0.0.1:{{_server.Port}}"
            trust = Host.Game.Util.LuaCertificateHandler(function(der) return #der > 0 end)
            done = {}
            function fetch(key, req)
              req.CertificateHandler = trust
              req:Send():OnCompleted(function(op)
                local r = op.WebRequest
                done[key] = { code = r.ResponseCode, text = r.DownloadHandler.Text, err = r.Error,
                              length = r:GetResponseHeader("X-Length"), result = r.Result == E.WebRequestResult.ProtocolError and "protocol" or r.Result == E.WebRequestResult.ConnectionError and "connection" or "other", progress = r.DownloadProgress }
              end)
            end
            """);
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server has stopped by the time its
    /// certificate is released.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _w.Dispose();
        _certificate.Dispose();
    }

    /// <summary>
    /// The key and field are pasted into Lua source, so they must be plain names, and the entry
    /// must exist, since indexing nil is an error. Lua integers arrive as long and floats as
    /// double, hence 200L and 1.0 in the checks.
    /// </summary>
    private object? Field(string key, string field) => _w.Run($"return done['{key}'].{field}")[0];

    [Fact]
    public void The_certificate_is_accepted_only_when_the_script_says_so()
    {
        // "vague" returns the string "true", which Lua counts as true in a condition but which
        // must not be accepted as a yes. The plain request has no handler, so the self-signed
        // certificate is left to the system's check, which refuses it.
        _w.Run("""
            local function with(answer) return Host.Game.Util.LuaCertificateHandler(function() return answer end) end
            for key, handler in pairs({ yes = with(true), no = with(false), vague = with("true") }) do
              local req = E.WebRequest.Get(base .. "/echo")
              req.CertificateHandler = handler
              req:Send():OnCompleted(function(op) done[key] = { code = op.WebRequest.ResponseCode, err = op.WebRequest.Error } end)
            end
            local plain = E.WebRequest.Get(base .. "/echo")
            plain:Send():OnCompleted(function(op) done.system = { code = op.WebRequest.ResponseCode, err = op.WebRequest.Error } end)
            """);
        // The and-chain yields its last table, and "not not" turns that into a boolean.
        _w.StepUntil("not not (done.yes and done.no and done.vague and done.system)");
        Assert.Equal(200L, Field("yes", "code"));
        foreach (var key in new[] { "no", "vague", "system" })
        {
            // The connection failed before any HTTP response, so there is no status to report and
            // the code is 0.
            Assert.Equal(0L, Field(key, "code"));
            Assert.Equal("Unable to complete SSL connection", Field(key, "err"));
        }
    }

    [Theory]
    [InlineData("E.WebRequest.Get(base .. '/echo')", "GET t1 ")]
    [InlineData("E.WebRequest.Post(base .. '/echo', 'héllo')", "POST t1 héllo")]
    [InlineData("E.WebRequest.Put(base .. '/echo', '\\0\\1ab', 'application/octet-stream')", "PUT t1 \0\u0001ab")]
    [InlineData("E.WebRequest.Delete(base .. '/echo')", "DELETE t1 ")]
    public void Methods_send_their_headers_and_bodies(string make, string echoed)
    {
        _w.Run($"""
            local req = {make}
            req:SetRequestHeader("X-Token", "t1")
            fetch("r", req)
            """);
        _w.StepUntil("done.r ~= nil");
        Assert.Equal(200L, Field("r", "code"));
        Assert.Equal(echoed, Field("r", "text"));
        Assert.Null(Field("r", "err"));
        Assert.Equal(1.0, Field("r", "progress"));
    }

    [Fact]
    public void A_binary_body_is_sent_as_its_bytes()
    {
        // The bytes 255 and 254 are never valid in UTF-8, so the echoed text could not show
        // whether they arrived intact. The length of 3 does: re-encoding the body as text would
        // have changed it.
        _w.Run("fetch('r', E.WebRequest.Post(base .. '/echo', '\\255\\0\\254', 'application/octet-stream'))");
        _w.StepUntil("done.r ~= nil");
        Assert.Equal("3", Field("r", "length"));
    }

    [Fact]
    public void A_missing_page_and_a_timeout_report_their_texts()
    {
        _w.Run("""
            fetch("missing", E.WebRequest.Get(base .. "/nothing-here"))
            local slow = E.WebRequest.Get(base .. "/slow")
            slow.TimeoutSeconds = 1
            fetch("slow", slow)
            """);
        _w.StepUntil("not not (done.missing and done.slow)");
        // A 404 is a complete response, so it keeps its status and counts as a protocol error. The
        // timeout below got no response, so it has code 0 and counts as a connection error.
        Assert.Equal(404L, Field("missing", "code"));
        Assert.Equal("protocol", Field("missing", "result"));
        Assert.Equal("HTTP/1.1 404 Not Found", Field("missing", "err"));
        Assert.Equal(0L, Field("slow", "code"));
        Assert.Equal("connection", Field("slow", "result"));
        Assert.Equal("Request timeout", Field("slow", "err"));
    }

    [Fact]
    public void A_stepped_task_waits_for_a_download_to_a_file_that_a_failed_request_leaves_alone_and_reads_bytes_and_progress()
    {
        // The random name keeps test runs at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "webrequest-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            // Each yield of a sent request suspends the coroutine until that request is done, so
            // the three run one after another. The failing one gets the same DownloadPath as the
            // finished download, which is what puts the file at risk. Backslashes in the path
            // become slashes because Lua would read them as escapes.
            _w.Run($$"""
                local util = require("host.util")
                local owner = E.GameObject("net"):AddComponent(Host.Game.Util.LuaBehaviour)
                util.start(owner, function()
                  local toFile = E.WebRequest.Get(base .. "/bytes/300000")
                  toFile.CertificateHandler = trust
                  toFile.DownloadPath = "{{file.Replace("\\", "/")}}"
                  local op = toFile:Send()
                  coroutine.yield(op)
                  local missing = E.WebRequest.Get(base .. "/nothing-here")
                  missing.CertificateHandler = trust
                  missing.DownloadPath = toFile.DownloadPath
                  coroutine.yield(missing:Send())
                  local inMemory = E.WebRequest.Get(base .. "/bytes/5")
                  inMemory.CertificateHandler = trust
                  coroutine.yield(inMemory:Send())
                  local data = inMemory.DownloadHandler.Data
                  done.task = { missingCode = missing.ResponseCode, bytes = toFile.DownloadedBytes, progress = toFile.DownloadProgress, kept = #toFile.DownloadHandler.Data,
                                small = #data, last = data:byte(5), code = inMemory.ResponseCode }
                end)
                """);
            _w.StepUntil("done.task ~= nil");
            Assert.Equal(300000L, Field("task", "bytes"));
            Assert.Equal(1.0, Field("task", "progress"));
            // A download to a file leaves no copy of its data in memory.
            Assert.Equal(0L, Field("task", "kept"));
            Assert.Equal(5L, Field("task", "small"));
            // Lua counts from 1, so byte(5) is the last of five bytes, which are numbered from 0.
            Assert.Equal(4L, Field("task", "last"));
            // The 404 after it left the downloaded file as it was.
            Assert.Equal(404L, Field("task", "missingCode"));
            Assert.False(File.Exists(file + ".part"));
            var written = File.ReadAllBytes(file);
            Assert.Equal(300000, written.Length);
            // The bytes count up and wrap at 256, so the last one is 299999 - 1171 * 256 = 223. A
            // file cut short or overwritten would not end like this at this length.
            Assert.Equal((byte)(299999 % 256), written[^1]);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
