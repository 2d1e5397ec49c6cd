namespace Engine;

/// <summary>
/// Decides whether the certificate a server presents to a <see cref="WebRequest"/> is trusted.
/// Attach one to <see cref="WebRequest.CertificateHandler"/> to replace the system's validation for
/// that request. The verdict is always asked on the main thread.
/// </summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>True once <see cref="Dispose"/> ran; a disposed handler rejects every certificate.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Answers for the DER bytes of the server's certificate: true accepts it, false rejects it.
    /// The default rejects everything.
    /// </summary>
    protected internal virtual bool ValidateCertificate(byte[] certificateData) => false;

    /// <summary>Ends the handler's use; repeating it does nothing.</summary>
    /// <remarks>Finalization stays on: subclasses with a finalizer still see it run.</remarks>
    public void Dispose() => IsDisposed = true;
}
