// Pins a server's public key for a script's web request: the server is accepted only when the subject
// public key of its leaf certificate, in upper-case hexadecimal, is exactly the pinned text. With the
// ignore flag the platform's standard validation decides instead, as for a request without a check.
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

public sealed class WebRequestCertificateHandler : CertificateCheck
{
    private readonly string _publicKey = "";
    private readonly bool _ignoreCheckKey;

    /// <summary>A check for <paramref name="publicKey"/> (upper-case hexadecimal); <paramref name="ignoreCheck"/> leaves the decision to the platform.</summary>
    public WebRequestCertificateHandler(string publicKey, bool ignoreCheck)
    {
        _publicKey = publicKey ?? "";
        _ignoreCheckKey = ignoreCheck;
    }

    /// <summary>True when the ignore flag hands the decision to the platform's standard validation.</summary>
    public override bool DeferToPlatform => _ignoreCheckKey;

    /// <summary>True when the certificate's public key text is exactly the pinned key; with the ignore flag, when the certificate chains to a trusted root.</summary>
    public override bool ValidateCertificate(byte[] certificateData)
    {
        using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
        if (_ignoreCheckKey)
        {
            using var chain = new X509Chain();
            return chain.Build(certificate);
        }
        return string.Equals(PublicKeyText(certificate), _publicKey, StringComparison.Ordinal);
    }

    /// <summary>The subject public key (without its algorithm identifier) as upper-case hexadecimal.</summary>
    public static string PublicKeyText(X509Certificate2 certificate) => Convert.ToHexString(certificate.GetPublicKey());
}
