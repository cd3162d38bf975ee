// The utility library's network helpers: the blocking GET against a loopback server (success, an error
// status, a server that never answers, a URL that is not HTTP, redirects, a body past the limit), name resolution, the device's addresses
// and RSA with keys made by .NET.
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Networking;
using Engine.Tests;
using U = LuaFramework.Util;

namespace Host.Tests.Utility;

/// <summary>An HTTP server on loopback answering every request with one status and body, or, silent, never answering.</summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Cancels itself after 30 seconds, which ends the accept loop even if a test hangs before
    /// Dispose.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    /// <summary>
    /// Holds the silent server's connections open until Dispose, so the client sees no answer
    /// rather than a closed connection. Serve adds to it on a pool thread, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public CannedHttpServer(int status, string body, bool silent = false)
    {
        // Listening begins before the constructor returns, so a client may connect at once, even
        // if the Serve task has not yet reached its accept.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/page";
        _ = Task.Run(() => Serve(status, body, silent));
    }

    public string Url { get; }

    private async Task Serve(int status, string body, bool silent)
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (silent) { lock (_held) _held.Add(client); continue; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    // Reads up to the blank line that ends the request headers, or to null if the
                    // client hung up. A request body is not read, which is enough for GET.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                    // Content-Length must count bytes, not characters: "页面 ok" has 5 characters
                    // but takes 9 bytes in UTF-8.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or SocketException) { }
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept or read, and Serve swallows the resulting
        // exception, so the discarded task finishes quietly.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

/// <summary>
/// Get blocks until the request is over, so the two lists can be checked right after it. The
/// time-out and body limit are static settings of the library: a test may change them freely
/// because Dispose puts back the values read when the instance was made.
/// </summary>
public sealed class UtilNetworkTests : IDisposable
{
    private readonly TimeSpan _timeout = U.HttpTimeout;
    private readonly long _limit = HttpLimits.MaxBodyBytes;
    private readonly List<string> _responses = new(), _errors = new();

    public void Dispose()
    {
        U.HttpTimeout = _timeout;
        HttpLimits.MaxBodyBytes = _limit;
    }

    private void Get(string url) => U.HttpWebRequest(url, _responses.Add, _errors.Add);

    [Theory]
    [InlineData(200, "页面 ok", true)]
    [InlineData(404, "no such page", false)]
    [InlineData(500, "", false)]
    public void HttpWebRequest_gives_a_success_to_onResponse_and_an_error_status_to_onError(int status, string body, bool success)
    {
        using var server = new CannedHttpServer(status, body);
        Get(server.Url);
        // Exactly one callback runs, once. With status 500 and an empty body, onError still gets
        // one entry, the empty text, so the expected list is [""] and not an empty one.
        Assert.Equal(success ? [body] : [], _responses);
        Assert.Equal(success ? [] : [body], _errors);
    }

    [Fact]
    public void HttpWebRequest_gives_up_on_a_server_that_never_answers_through_onError()
    {
        // Pins the default before shortening it, which works only while every test that changes
        // the time-out restores it.
        Assert.Equal(TimeSpan.FromSeconds(10), U.HttpTimeout);
        U.HttpTimeout = TimeSpan.FromMilliseconds(300);
        using var server = new CannedHttpServer(200, "never sent", silent: true);
        Get(server.Url);
        Assert.Empty(_responses);
        Assert.Equal([$"HttpWebRequest: no answer from {server.Url} within 0.3 s"], _errors);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x", "only http and https are followed")]
    [InlineData("file:///etc/hostname", "only http and https are followed")]
    [InlineData("/loop", "more than 10 redirects")]
    public void HttpWebRequest_follows_redirects_only_to_http_a_bounded_number_of_times(string target, string reason)
    {
        // The allowed chain goes from /start to /hop to /ok, two redirects, and must end in the
        // body "ok".
        using var peer = new HttpPeer((path, stream, token) => path == "/ok"
            ? HttpPeer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok", token)
            : HttpPeer.Redirect(stream, path == "/start" ? "/hop" : path == "/hop" ? "/ok" : "", token));
        Get(peer.Url("/start"));
        Assert.Equal(["ok"], _responses);
        Assert.Empty(_errors);

        // This peer is what the ftp target points at, through its port. Its request count must
        // stay 0, showing that the refused redirect was never dialled.
        using var hostile = new HttpPeer((_, stream, token) => HttpPeer.Redirect(stream, "", token));
        using var refusing = new HttpPeer((_, stream, token) => HttpPeer.Redirect(stream, target.Replace("{port}", hostile.Port.ToString()), token));
        _responses.Clear();
        Get(refusing.Url("/first"));
        Assert.Empty(_responses);
        Assert.Contains(reason, Assert.Single(_errors));
        Assert.StartsWith($"HttpWebRequest: {refusing.Url("/first")}: ", _errors[0]);
        Assert.Equal(0, hostile.Requests);
        // In the /loop row the first request plus 10 followed redirects make 11, and the next
        // redirect is refused. The other targets are refused after the first answer.
        Assert.Equal(target == "/loop" ? 11 : 1, refusing.Requests);
    }

    [Theory]
    [InlineData(false, "passed the limit of 1 MB (1048576 bytes)")]
    [InlineData(true, "is 8 MB (8388608 bytes), more than the limit of 1 MB (1048576 bytes)")]
    public void HttpWebRequest_fails_on_a_body_past_the_limit_naming_the_size(bool announced, string reason)
    {
        Assert.Equal(64L * 1024 * 1024, HttpLimits.MaxBodyBytes);
        HttpLimits.MaxBodyBytes = 1024 * 1024;
        // The announced case sends headers only, so the refusal must come from the Content-Length
        // of 8 × 1024 × 1024 = 8388608 bytes. In the other case the limit is noticed while the
        // body is being read, so the message cannot name the full size.
        using var peer = new HttpPeer((_, stream, token) => announced
            ? HttpPeer.Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {8 * 1024 * 1024}\r\n\r\n", token)
            : HttpPeer.Chunked(stream, 8L * 1024 * 1024, token));
        Get(peer.Url("/big"));
        Assert.Empty(_responses);
        Assert.Contains(reason, Assert.Single(_errors));
    }

    [Fact]
    public void HttpWebRequest_counts_its_time_out_to_the_last_byte_of_the_body()
    {
        U.HttpTimeout = TimeSpan.FromMilliseconds(500);
        using var peer = new HttpPeer((_, stream, token) => HttpPeer.Trickle(stream, 100, TimeSpan.FromMilliseconds(50), token));
        Get(peer.Url("/slow"));
        Assert.Empty(_responses);
        // Expects the same message as for a server that never answers: a body still arriving when
        // the 0.5 s are up counts as no answer, and no partial text is delivered.
        Assert.Equal([$"HttpWebRequest: no answer from {peer.Url("/slow")} within 0.5 s"], _errors);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not a url")]
    public void HttpWebRequest_refuses_a_url_that_is_not_http(string url)
    {
        // A bad URL is thrown to the caller and reaches neither callback, unlike an error status
        // or a time-out.
        var e = Assert.Throws<NotSupportedException>(() => Get(url));
        Assert.Contains(url, e.Message);
        Assert.Empty(_responses.Concat(_errors));
    }

    [Fact]
    public void HttpWebRequest_without_any_answer_is_an_error()
    {
        // Starting and stopping a listener yields a port that was free a moment ago, so the
        // connection is refused. That too is thrown, not passed to onError.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Throws<HttpRequestException>(() => Get($"http://127.0.0.1:{port}/"));
        Assert.Empty(_responses.Concat(_errors));
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("localhost", null)]
    public void ParseIpFromHost_takes_literals_as_they_are_and_resolves_names(string host, string? literal)
    {
        Assert.True(U.ParseIpFromHost(host, out var address));
        // A null literal stands for a name whose address may be IPv4 or IPv6 depending on the
        // machine, so only loopback is required.
        if (literal != null) Assert.Equal(IPAddress.Parse(literal), address);
        else Assert.True(IPAddress.IsLoopback(address));
    }

    /// <summary>
    /// The .invalid top-level domain is reserved and never resolves. Assert.Throws wants exactly
    /// IOException, so a bare SocketException would fail the test.
    /// </summary>
    [Fact]
    public void ParseIpFromHost_of_a_name_that_does_not_resolve_is_an_error_naming_it() =>
        Assert.Contains("no-such-host.invalid", Assert.Throws<IOException>(() => U.ParseIpFromHost("no-such-host.invalid", out _)).Message);

    [Fact]
    public void The_devices_own_addresses_never_throw()
    {
        var ip = U.GetIPAddress();
        // A machine without a network may give an empty text for either address. The MAC pattern
        // allows that, or else pairs of upper-case hex digits without separators.
        Assert.True(ip == "" || IPAddress.TryParse(ip, out _), ip);
        Assert.Matches("^([0-9A-F]{2})*$", U.GetMacAddress());
    }

    [Fact]
    public void RSA_round_trips_with_xml_keys_made_by_dotnet()
    {
        using var rsa = RSA.Create(2048);
        string publicKey = rsa.ToXmlString(false), privateKey = rsa.ToXmlString(true);
        var cipher = U.RSAEncrypt(publicKey, "密码 secret");
        // RSA output is as long as the modulus: 2048 bits make 256 bytes, here carried as Base64.
        Assert.Equal(256, Convert.FromBase64String(cipher).Length);
        Assert.Equal("密码 secret", U.RSADecrypt(privateKey, cipher));
        // The plain text is UTF-16 little-endian, as the peer reads it.
        Assert.Equal(Encoding.Unicode.GetBytes("x"), rsa.Decrypt(Convert.FromBase64String(U.RSAEncrypt(publicKey, "x")), RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void RSA_with_a_bad_key_or_text_is_an_error()
    {
        using var rsa = RSA.Create(1024);
        Assert.ThrowsAny<CryptographicException>(() => U.RSAEncrypt("<RSAKeyValue></RSAKeyValue>", "x"));
        Assert.Throws<FormatException>(() => U.RSADecrypt(rsa.ToXmlString(true), "not base64!"));
        // 128 bytes match the 1024-bit key, so the input has the right length and the failure
        // comes from the decryption itself. ThrowsAny accepts the platform's derived exception
        // types.
        Assert.ThrowsAny<CryptographicException>(() => U.RSADecrypt(rsa.ToXmlString(true), Convert.ToBase64String(new byte[128])));
    }
}
