/*
 * Runs WebLoader against real sockets on loopback and against local files. LoopbackServer answers
 * from a background task while the test steps the engine loop until the loader is done, so both
 * sides advance together; HttpPeer takes its place where a test needs redirects, chunks or a slow
 * body. Most tests go through Fetch, which sets the loader up, sends it and returns it finished,
 * failed or not, leaving the caller to check Error. Options and headers are set before Send. Loop
 * and DataDir come from the EngineTest base.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Networking;

namespace Engine.Tests;

/// <summary>A one-page web server on loopback, plain or TLS with a self-signed certificate.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers do not compete for a fixed one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Cancelled by Dispose, or by itself after 30 seconds, so a stuck exchange cannot keep the
    /// server waiting for longer.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    /// <summary>
    /// Null means plain HTTP; Serve decides by this field whether to do a TLS handshake.
    /// </summary>
    private readonly X509Certificate2? _certificate;

    private readonly TimeSpan _delay;

    /// <summary>With <paramref name="body"/> null the server answers with what it was sent: method, the X-Test header and the body;
    /// it answers <paramref name="delay"/> after the request came.</summary>
    public LoopbackServer(bool tls, int status = 200, string? body = "pong", TimeSpan delay = default)
    {
        _delay = delay;
        if (tls)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The export and reload give a certificate that holds its own private key, so it
            // outlives the key and the first certificate, which are both disposed at the end of
            // this block.
            _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        }
        // Has to come before the URL is built, because the chosen port is known only once the
        // listener is bound. From here on connections queue, so a client may connect before Serve
        // reaches its first accept.
        _listener.Start();
        Url = $"{(tls ? "https" : "http")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ping";
        _ = Task.Run(() => Serve(status, body));
    }

    public string Url { get; }
    /// <summary>
    /// Only for a server made with tls true; a plain one has no certificate and this throws.
    /// </summary>
    public byte[] CertificateDer => _certificate!.RawData;
    /// <summary>
    /// Counts requests read to the end of their body. A connection dropped during the handshake
    /// does not count. It is a field because Interlocked needs a reference to it.
    /// </summary>
    public int Requests;

    /// <summary>
    /// Takes one connection at a time and answers one request on each; the client is closed at the
    /// end of every round. The inner catch drops a broken connection or failed handshake and goes
    /// on to the next, while cancellation reaches the outer catch and ends the server.
    /// </summary>
    private async Task Serve(int status, string? body)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                try
                {
                    Stream stream = client.GetStream();
                    if (_certificate is not null)
                    {
                        var ssl = new SslStream(stream);
                        // This overload takes no token, so WaitAsync is what lets a stop interrupt
                        // a handshake that hangs.
                        await ssl.AuthenticateAsServerAsync(_certificate).WaitAsync(_stop.Token);
                        stream = ssl;
                    }
                    // The reader may buffer part of the body along with the headers, so the body
                    // must be read through it and not from the stream. ASCII gives one char per
                    // byte, which lets Content-Length count chars below.
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var requestLine = await reader.ReadLineAsync(_stop.Token);
                    // The line is null when the client closes without sending anything; the round
                    // then ends uncounted.
                    if (requestLine is null || !(requestLine.StartsWith("GET ") || requestLine.StartsWith("POST "))) continue;
                    int length = 0;
                    string test = "";
                    string? line;
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(_stop.Token)))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                        if (line.StartsWith("X-Test:", StringComparison.OrdinalIgnoreCase)) test = line[7..].Trim();
                    }
                    var received = new char[length];
                    // A read may return less than asked for, so the pieces are added up until the
                    // announced length is there. With length 0 nothing is read.
                    for (int got = 0; got < length;) got += await reader.ReadAsync(received.AsMemory(got), _stop.Token);
                    Interlocked.Increment(ref Requests);
                    if (_delay > TimeSpan.Zero) await Task.Delay(_delay, _stop.Token);
                    // With a null body a POST with X-Test "seven" and body "a=1&b=2" is answered
                    // "POST seven a=1&b=2".
                    var bytes = Encoding.UTF8.GetBytes(body ?? $"{requestLine.Split(' ')[0]} {test} {new string(received)}");
                    // The length is that of the UTF-8 bytes, not of the characters; a count of
                    // characters would cut off a non-ASCII body.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {bytes.Length}\r\nX-Served: yes\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept as a cancellation, which Serve takes as its
        // normal end.
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }
}

public class WebLoaderTests : EngineTest
{
    private sealed class Check(Func<byte[], bool> decide, bool deferToPlatform = false) : CertificateCheck
    {
        /// <summary>
        /// Stored before the decision is made, so it is set even when the decision throws; null
        /// means the check was not asked.
        /// </summary>
        public byte[]? Seen;
        public override bool ValidateCertificate(byte[] certificateData) { Seen = certificateData; return decide(certificateData); }
        public override bool DeferToPlatform => deferToPlatform;
    }

    /// <summary>
    /// IsDone is also reached on failure, so this asserts only that the request came to an end.
    /// </summary>
    private WebLoader Fetch(string url, CertificateCheck? check = null)
    {
        var loader = WebLoader.Get(url);
        loader.CertificateCheck = check;
        loader.TimeoutSeconds = 10;
        loader.Send();
        Assert.True(Loop.StepUntil(() => loader.IsDone, maxFrames: 5000), "the request did not finish");
        return loader;
    }

    [Fact]
    public void An_accepting_check_sees_the_leaf_certificate_and_the_request_goes_through()
    {
        using var server = new LoopbackServer(tls: true);
        var check = new Check(_ => true);
        var loader = Fetch(server.Url, check);
        Assert.Null(loader.Error);
        Assert.Equal("pong", loader.Text);
        Assert.Equal(200, loader.ResponseCode);
        Assert.Equal(1f, loader.DownloadProgress);
        Assert.Equal(server.CertificateDer, check.Seen);
    }

    /// <summary>
    /// Each row is a case name and the start of its error. In "platform" the check itself accepts,
    /// yet the self-signed certificate is still refused because the platform's verdict counts too.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "says no", "certificate refused by the check" },
        { "throws", "certificate check failed: InvalidOperationException: cannot parse" },
        { "no check", "certificate not trusted" },
        { "platform", "certificate not trusted" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusing_check_stops_the_request_before_anything_is_sent(string how, string error)
    {
        using var server = new LoopbackServer(tls: true);
        CertificateCheck? check = how switch
        {
            "says no" => new Check(_ => false),
            "throws" => new Check(_ => throw new InvalidOperationException("cannot parse")),
            "platform" => new Check(_ => true, deferToPlatform: true),
            _ => null,
        };
        var loader = Fetch(server.Url, check);
        Assert.StartsWith(error, loader.Error);
        Assert.Null(loader.Bytes);
        // The server counts a request once it has read all of it, so 0 means no complete request
        // arrived.
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Plain_http_reports_status_and_body_and_error_statuses_are_errors()
    {
        using (var ok = new LoopbackServer(tls: false, body: "你好"))
        {
            var loader = Fetch(ok.Url);
            Assert.Null(loader.Error);
            Assert.Equal("你好", loader.Text);
            // Two characters of three UTF-8 bytes each: the count is of bytes.
            Assert.Equal(6, loader.DownloadedBytes);
        }
        using var missing = new LoopbackServer(tls: false, status: 404, body: "gone");
        var failed = Fetch(missing.Url);
        // An error status sets Error but keeps the code and the body readable.
        Assert.Equal(404, failed.ResponseCode);
        Assert.Contains("404", failed.Error);
        Assert.Equal("gone", failed.Text);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers_and_reads_the_answer_headers()
    {
        using var server = new LoopbackServer(tls: false, body: null);
        var loader = WebLoader.Post(server.Url, "a=1&b=2");
        loader.SetRequestHeader("X-Test", "seven");
        loader.TimeoutSeconds = 10;
        loader.Send();
        Assert.True(Loop.StepUntil(() => loader.IsDone, maxFrames: 5000));
        Assert.Null(loader.Error);
        Assert.Equal("POST seven a=1&b=2", loader.Text);
        // The server writes "X-Served"; header names are looked up without regard to case.
        Assert.Equal("yes", loader.GetResponseHeader("x-served"));
        // Once sent, a request takes no more headers and says so by throwing.
        Assert.Throws<InvalidOperationException>(() => loader.SetRequestHeader("X-Late", "no"));
    }

    [Fact]
    public void File_urls_read_local_files_and_a_missing_file_is_an_error()
    {
        var path = Path.Combine(DataDir, "ChannelId.txt");
        File.WriteAllText(path, "channel-7");
        var loader = Fetch("file://" + path);
        Assert.Null(loader.Error);
        Assert.Equal("channel-7", loader.Text);

        var missing = Fetch("file://" + Path.Combine(DataDir, "nope.txt"));
        Assert.StartsWith("file not found", missing.Error);
        Assert.Null(missing.Bytes);
        // An unknown scheme also ends as a finished loader with an error, not as an exception from
        // Get or Send.
        Assert.StartsWith("unsupported URL scheme", Fetch("ftp://127.0.0.1/x").Error);
    }

    [Fact]
    public void Stepping_frames_until_an_answer_gives_the_request_the_real_time_it_needs()
    {
        // A headless frame takes hardly any time; a server that answers after 0.2 s must not use up 60 frames.
        using var server = new LoopbackServer(tls: false, delay: TimeSpan.FromMilliseconds(200));
        var loader = WebLoader.Get(server.Url).Send();
        Assert.True(Loop.StepUntil(() => loader.IsDone, maxFrames: 60));
        Assert.Equal("pong", loader.Text);
    }

    [Fact]
    public void Redirects_are_followed_only_to_http_and_a_refused_hop_says_why()
    {
        // Any path not listed redirects to /loop, which redirects to itself and so never ends.
        using var peer = new HttpPeer((path, stream, token) => path switch
        {
            "/ok" => HttpPeer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 4\r\nConnection: close\r\n\r\nhere", token),
            "/see-other" => HttpPeer.Redirect(stream, "/ok", token, status: 303),
            "/ftp" => HttpPeer.Redirect(stream, "ftp://127.0.0.1:2121/x", token),
            _ => HttpPeer.Redirect(stream, "/loop", token),
        });
        var followed = Fetch(peer.Url("/see-other"));
        Assert.Null(followed.Error);
        Assert.Equal("here", followed.Text);

        Assert.Equal($"redirect from {peer.Url("/ftp")} to ftp://127.0.0.1:2121/x refused: only http and https are followed", Fetch(peer.Url("/ftp")).Error);
        var looping = Fetch(peer.Url("/loop"));
        Assert.StartsWith("more than 10 redirects", looping.Error);
        Assert.Null(looping.Bytes);
    }

    /// <summary>
    /// An announced length is refused from the header alone, so the error can name the full 8 ×
    /// 1024 × 1024 = 8388608 bytes. A chunked body has no known size and fails only when the bytes
    /// read pass the limit.
    /// </summary>
    [Theory]
    [InlineData(false, "the answer's body passed the limit of 1 MB (1048576 bytes)")]
    [InlineData(true, "the answer's body is 8 MB (8388608 bytes), more than the limit of 1 MB (1048576 bytes)")]
    public void A_body_past_the_limit_fails_naming_the_size(bool announced, string error)
    {
        // The limit is static, so it is put back in the finally block; otherwise later tests would
        // run with 1 MB.
        var limit = HttpLimits.MaxBodyBytes;
        HttpLimits.MaxBodyBytes = 1024 * 1024;
        try
        {
            using var peer = new HttpPeer((_, stream, token) => announced
                ? HttpPeer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {8 * 1024 * 1024}\r\n\r\n", token)
                : HttpPeer.Chunked(stream, 8L * 1024 * 1024, token));
            var loader = Fetch(peer.Url("/big"));
            Assert.Equal(error, loader.Error);
            Assert.Null(loader.Bytes);
            Assert.True(loader.DownloadedBytes <= 1024 * 1024);
        }
        finally { HttpLimits.MaxBodyBytes = limit; }
    }

    [Fact]
    public void The_time_out_is_10_s_unless_set_and_a_trickling_body_cannot_stretch_it()
    {
        Assert.Equal(10, WebLoader.Get("http://127.0.0.1/").TimeoutSeconds);
        using var peer = new HttpPeer((_, stream, token) => HttpPeer.Trickle(stream, 100, TimeSpan.FromMilliseconds(50), token));
        var loader = WebLoader.Get(peer.Url("/slow"));
        // The second covers the whole request: bytes that keep arriving do not restart it.
        loader.TimeoutSeconds = 1;
        loader.Send();
        Assert.True(Loop.StepUntil(() => loader.IsDone, maxFrames: 100_000), "the request did not finish");
        Assert.Equal("timed out after 1 s", loader.Error);
        Assert.Null(loader.Bytes);
    }

    [Fact]
    public void A_routine_can_wait_for_a_download()
    {
        var path = Path.Combine(DataDir, "a.txt");
        File.WriteAllText(path, "data");
        string? got = null;
        System.Collections.IEnumerator Download()
        {
            var loader = WebLoader.Get("file://" + path).Send();
            // Yielding the loader suspends the routine until the download is over, so Text is
            // complete on the next line.
            yield return loader;
            got = loader.Text;
        }
        new SceneObject("r").AddComponent<Host>().StartRoutine(Download());
        Assert.True(Loop.StepUntil(() => got is not null));
        Assert.Equal("data", got);
    }
}
