// A certificate check for https requests: it sees the server's leaf certificate (DER bytes) during the
// TLS handshake and decides whether the connection may go on. Used to pin a server's key.
namespace Engine.Networking;

public abstract class CertificateCheck
{
    /// <summary>True to accept the server whose leaf certificate is <paramref name="certificateData"/> (DER). Runs on a pool thread
    /// during the handshake; an exception refuses the connection, like false.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    /// <summary>When true the platform's standard validation (chain to a trusted root, dates, host name) decides
    /// instead, and ValidateCertificate is not asked.</summary>
    public virtual bool DeferToPlatform => false;
}
