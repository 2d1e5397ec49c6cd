/*
 * Tests LuaCertificateHandler from the script side: what its constructor accepts, which members
 * Lua can see, and what is logged when handlers are garbage collected. xUnit builds a new instance
 * of the class for each test, so each one gets its own script environment and log from the
 * fixture.
 */
using Engine;

namespace GameHost.Host.Tests.Net;

[Collection(EngineStatics.Name)]
public class LuaCertificateHandlerTests : IDisposable
{
    private readonly NetScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("H(5)")]
    [InlineData("H('f')")]
    public void Constructor_takes_a_function_or_nil(string call)
    {
        // pcall turns the constructor's error into ordinary results: false, then the error to be
        // searched for the class name.
        var result = _f.Env.DoString($"local H = Host.Game.Util.LuaCertificateHandler local ok, e = pcall(function() return {call} end) return ok, tostring(e)");
        Assert.Equal(false, result[0]);
        Assert.Contains("LuaCertificateHandler", (string)result[1]!);
    }

    [Fact]
    public void Scripts_see_the_constructor_and_DisposeLua_but_not_the_validation_or_the_engine_disposal()
    {
        var result = _f.Env.DoString("""
            local h = Host.Game.Util.LuaCertificateHandler(function() return true end)
            local hidden = h.ValidateCertificate == nil and h.Dispose == nil
            h:DisposeLua()
            h:DisposeLua()
            return hidden, h.IsDisposed
            """);
        Assert.Equal(new object?[] { true, true }, result);
    }

    [Fact]
    public void Every_reclaimed_handler_logs_certificate_gc_once()
    {
        _f.Env.DoString("""
            local a = Host.Game.Util.LuaCertificateHandler(nil)
            local b = Host.Game.Util.LuaCertificateHandler(function() return true end)
            b:DisposeLua()
            """);
        _f.Env.FullGc(); // the script's userdata go, and with them the translator's references
        _f.Env.Tick();
        // A finalizer runs only after a collection has found its object unreachable, so each round
        // collects and then waits for the finalizers.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Both handlers count, the one without a function and the one already disposed by
        // DisposeLua, which neither suppresses nor repeats the message.
        Assert.Equal(2, _f.Log.Messages(LogLevel.Warning).Count(m => m == "certificate gc"));
    }
}
