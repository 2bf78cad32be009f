namespace Kovir.Engine;

/// <summary>
/// An extra check of a server certificate. The engine always runs the standard validation first
/// (chain to a trusted root, validity period, host name); a handler can only refuse more, never accept
/// a certificate that the standard validation refused. Called on a background thread.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>The server certificate in DER form; true accepts it.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => false;
}
