using Engine;
using Scripting;

namespace Host.Util;

/// <summary>
/// A web-request certificate handler whose verdict comes from a script function: the function is
/// called with the certificate's bytes and accepts only by returning true. Attach it to web
/// requests; call <see cref="DisposeLua"/> when done, after which it rejects everything.
/// </summary>
[ScriptExport("Game.Util")]
public sealed class LuaCertificateHandler : CertificateHandler
{
    private ScriptFunction? _func_verify;

    /// <param name="func_verify">The verification function, or nil to reject every certificate.</param>
    public LuaCertificateHandler(ScriptFunction? func_verify)
    {
        _func_verify = func_verify;
    }

    ~LuaCertificateHandler()
    {
        // Runs on the finalizer thread: logging only, no script state.
        EngineLog.Warning("certificate gc");
    }

    /// <summary>Releases the verification function and disposes the handler.</summary>
    public void DisposeLua()
    {
        if (_func_verify is not null)
        {
            _func_verify.Dispose();
            _func_verify = null;
        }
        Dispose();
    }

    /// <remarks>A script error from the function propagates to the caller (the web request, which rejects and logs it).</remarks>
    protected override bool ValidateCertificate(byte[] certificateData)
    {
        if (_func_verify is null) return false;
        var results = _func_verify.Call(certificateData);
        return results.Length > 0 && results[0] is true;
    }
}
