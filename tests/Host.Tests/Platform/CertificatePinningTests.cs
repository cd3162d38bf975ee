// Certificate pinning for real: a loopback HTTPS server with a certificate made here, the engine's web
// loader carrying the script's check. A refused check stops the request before anything is sent.
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using Engine.Networking;

namespace Host.Tests.Platform;

/// <summary>An HTTPS server on loopback with a fresh self-signed certificate; counts the requests it read.</summary>
public sealed class PinnedServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so servers in parallel tests do not collide. The
    /// real number is known only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The token cancels itself after 30 seconds, which bounds every wait in Serve even when a
    /// client stalls.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    private readonly X509Certificate2 _certificate;
    /// <summary>
    /// The server task writes this while the test thread reads it, hence Interlocked on one side
    /// and Volatile on the other.
    /// </summary>
    private int _requests;

    public PinnedServer()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The trip through PKCS#12 yields a certificate that carries its own private key. It has
        // to, because both the key and the certificate made above are disposed when the
        // constructor ends.
        _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        _listener.Start();
        // This must follow Start, since before it the endpoint still reports port 0.
        Url = $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/pinned";
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The certificate's subject public key in upper-case hexadecimal, computed independently of the handler.</summary>
    public string PublicKeyHex => Convert.ToHexString(_certificate.PublicKey.EncodedKeyValue.RawData);

    /// <summary>
    /// Serves one connection at a time until the token is cancelled or the listener stops. Those
    /// endings are caught outside the loop, while a failure of a single connection is caught inside
    /// it, so a client that breaks off the handshake does not end the server.
    /// </summary>
    private async Task Serve()
    {
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                try
                {
                    using var ssl = new SslStream(client.GetStream());
                    // This overload takes no token, so WaitAsync adds the time limit from outside.
                    await ssl.AuthenticateAsServerAsync(_certificate).WaitAsync(_stop.Token);
                    var reader = new StreamReader(ssl, Encoding.ASCII);
                    // A client that closes without sending gives a null line; it is dropped
                    // uncounted.
                    if (await reader.ReadLineAsync(_stop.Token) is not { } line || !line.StartsWith("GET ")) continue;
                    // Counting comes before the response is written, so a client that has its
                    // answer is sure to find itself counted.
                    Interlocked.Increment(ref _requests);
                    // Skips the headers: an empty line ends them, and null means the client has
                    // closed.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                    await ssl.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 6\r\nConnection: close\r\n\r\npinned"u8.ToArray(), _stop.Token);
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept or read; the certificate goes last because the
        // loop uses it for handshakes.
        _stop.Cancel();
        _listener.Stop();
        _certificate.Dispose();
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each one has its own server with its count at
/// zero. That is what makes the exact counts of 1 and 0 below meaningful.
/// </summary>
public sealed class CertificatePinningTests : IDisposable
{
    private readonly PinnedServer _server = new();
    private readonly EngineLoop _loop = EngineLoop.StartHeadless();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The check is attached before Send, and the engine loop is stepped here until the request is
    /// done. A refused request also counts as done, so callers look at Error to tell the outcomes
    /// apart.
    /// </summary>
    private WebLoader Fetch(CertificateCheck check)
    {
        var request = WebLoader.Get(_server.Url);
        request.CertificateCheck = check;
        request.TimeoutSeconds = 10;
        request.Send();
        Assert.True(_loop.StepUntil(() => request.IsDone, 3000));
        return request;
    }

    [Fact]
    public void The_pinned_key_in_upper_case_hexadecimal_accepts_the_server()
    {
        var request = Fetch(new WebRequestCertificateHandler(_server.PublicKeyHex, false));
        Assert.Null(request.Error);
        Assert.Equal("pinned", request.Text);
        Assert.Equal(1, _server.Requests);
    }

    [Theory]
    [InlineData("lower")]
    [InlineData("empty")]
    [InlineData("other")]
    [InlineData("ignore")]
    public void Any_other_pin_refuses_before_anything_is_sent(string kind)
    {
        // The first two cases show that the comparison minds letter case and that an empty pin
        // does not mean "accept anything". In "other" only the last byte differs: an RSA key with
        // the usual exponent ends in 010001, which becomes 010000.
        var check = kind switch
        {
            "lower" => new WebRequestCertificateHandler(_server.PublicKeyHex.ToLowerInvariant(), false),
            "empty" => new WebRequestCertificateHandler("", false),
            "other" => new WebRequestCertificateHandler(_server.PublicKeyHex[..^2] + "00", false),
            // The ignore flag hands the decision to the standard validation, which refuses a self-signed server.
            _ => new WebRequestCertificateHandler(_server.PublicKeyHex, true),
        };
        var request = Fetch(check);
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
        // The handshake may have begun, but the server read no request line.
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void The_handler_reads_the_subject_key_and_refuses_data_that_is_no_certificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var cert = new CertificateRequest("CN=x", key, HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
        // A P-256 public key ends in an uncompressed point of 65 bytes: one marker byte and two
        // coordinates of 32. Slicing them off drops the algorithm header and leaves 130
        // hexadecimal digits.
        var hex = Convert.ToHexString(key.ExportSubjectPublicKeyInfo()[^65..]);
        Assert.True(new WebRequestCertificateHandler(hex, false).ValidateCertificate(cert.RawData));
        Assert.False(new WebRequestCertificateHandler(hex, true).ValidateCertificate(cert.RawData));
        // Unreadable data raises an exception instead of returning false, so a caller has to be
        // ready for both.
        Assert.ThrowsAny<CryptographicException>(() => new WebRequestCertificateHandler(hex, false).ValidateCertificate([1, 2, 3]));
    }

    [Fact]
    public void Scripts_build_the_handler_with_a_key_and_a_flag_only()
    {
        var lua = Host.Tests.LuaHost.LuaHostFixture.Lua;
        Assert.Equal(false, lua.DoString("return WebRequestCertificateHandler.New('AB', false).DeferToPlatform")[0]);
        // Only the second pcall result is returned. Had New accepted one argument, that would be a
        // handler and the cast to string would fail.
        var refused = (string)lua.DoString("local ok, e = pcall(WebRequestCertificateHandler.New, 'AB') return e")[0]!;
        Assert.Contains("WebRequestCertificateHandler", refused);
    }
}
