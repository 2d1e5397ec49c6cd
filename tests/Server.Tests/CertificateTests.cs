/*
 * Fetches a page over HTTPS from a local server whose certificate is self-signed, so that the
 * certificate handler alone decides whether the connection is made. The handlers are a fixed C#
 * verdict and a Lua function wrapped by LuaCertificateHandler. Each test starts a server, passes
 * handlers to Fetch and compares the result. The script world is made anew for each test and
 * disposed after it.
 */
using System.Security.Cryptography;
using Engine;

namespace GameHost.Server.Tests;

/// <summary>Certificate verdicts deciding real TLS connections to Kestrel with a self-signed certificate.</summary>
[Collection(EngineCollection.Name)]
public class CertificateTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives the same answer for any certificate, so the outcome shows only whether the engine
    /// obeys it.
    /// </summary>
    private sealed class Verdict(bool answer) : CertificateHandler
    {
        protected override bool ValidateCertificate(byte[] certificateData) => answer;
    }

    /// <summary>
    /// Blocks until the request completes, at most 15 seconds, and returns its result. A success
    /// must also have delivered the page body, so a connection that opens but carries nothing does
    /// not pass.
    /// </summary>
    private WebRequestResult Fetch(int port, CertificateHandler? handler)
    {
        using var request = WebRequest.Get($"https://127.0.0.1:{port}/");
        request.CertificateHandler = handler;
        Assert.True(request.Send(_w.Loop.MainThread).WaitForCompletion(Wait));
        if (request.Result == WebRequestResult.Success) Assert.Equal("ok", request.DownloadHandler.Text);
        return request.Result;
    }

    [Fact]
    public async Task Engine_handler_verdict_decides()
    {
        using var certificate = TestKestrel.SelfSignedCertificate();
        await using var server = await TestKestrel.Https(certificate);
        // Without a handler the normal validation applies, and it rejects a self-signed
        // certificate.
        Assert.Equal(WebRequestResult.ConnectionError, Fetch(server.Port, null));
        Assert.Equal(WebRequestResult.Success, Fetch(server.Port, new Verdict(true)));
        Assert.Equal(WebRequestResult.ConnectionError, Fetch(server.Port, new Verdict(false)));
    }

    [Theory]
    [InlineData("return true", WebRequestResult.Success)]
    [InlineData("return false", WebRequestResult.ConnectionError)]
    [InlineData("return nil", WebRequestResult.ConnectionError)]
    [InlineData("return", WebRequestResult.ConnectionError)]
    [InlineData("return 1", WebRequestResult.ConnectionError)]
    [InlineData("return 'true'", WebRequestResult.ConnectionError)]
    [InlineData("return {}", WebRequestResult.ConnectionError)]
    [InlineData("error('no')", WebRequestResult.ConnectionError)]
    public async Task Lua_handler_accepts_only_on_true(string body, WebRequestResult expected)
    {
        using var certificate = TestKestrel.SelfSignedCertificate();
        await using var server = await TestKestrel.Https(certificate);
        // The body goes last because a Lua return must end its block. The hash is stored in a
        // global before that, so it is there even when the body raises an error.
        var handler = (Host.Util.LuaCertificateHandler)_w.Run($$"""
            seen = nil
            return Host.Game.Util.LuaCertificateHandler(function(der) seen = require('cext').hex(require('cext').sha256(der)) {{body}} end)
            """)[0]!;
        Assert.Equal(expected, Fetch(server.Port, handler));
        // Shows for each verdict that the function really ran and was given the raw bytes of the
        // server's certificate; a rejection made without calling it would leave nil.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(certificate.RawData)), _w.Run("return seen")[0]);
        // The Lua error must not escape the handler: it counts as a rejection and its text goes to
        // the log.
        if (body.StartsWith("error")) Assert.Contains(_w.Log.Messages(LogLevel.Error), m => m.Contains("no"));
    }

    [Fact]
    public async Task Lua_handler_without_function_or_after_DisposeLua_rejects_without_calling()
    {
        using var certificate = TestKestrel.SelfSignedCertificate();
        await using var server = await TestKestrel.Https(certificate);
        // One handler has no function at all. The other always accepts and counts its calls, and
        // is kept in the global h so that the script can dispose of it later.
        var (none, disposed) = ((Host.Util.LuaCertificateHandler)_w.Run("return Host.Game.Util.LuaCertificateHandler(nil)")[0]!,
            (Host.Util.LuaCertificateHandler)_w.Run("""
                calls = 0
                h = Host.Game.Util.LuaCertificateHandler(function() calls = calls + 1 return true end)
                return h
                """)[0]!);
        Assert.Equal(WebRequestResult.ConnectionError, Fetch(server.Port, none));
        // This fetch has to succeed first, to show that the function worked and that the later
        // rejection comes from DisposeLua.
        Assert.Equal(WebRequestResult.Success, Fetch(server.Port, disposed));
        _w.Run("h:DisposeLua()");
        Assert.Equal(WebRequestResult.ConnectionError, Fetch(server.Port, disposed));
        // The count is still 1 from the first fetch, so the second was rejected without entering
        // Lua.
        Assert.Equal(1L, _w.Run("return calls")[0]);
    }
}
