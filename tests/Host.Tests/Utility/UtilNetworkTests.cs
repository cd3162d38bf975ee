// The utility library's network helpers: the blocking GET against a loopback server (success, an error
// status, a server that never answers, a URL that is not HTTP), name resolution, the device's addresses
// and RSA with keys made by .NET.
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using U = LuaFramework.Util;

namespace Host.Tests.Utility;

/// <summary>An HTTP server on loopback answering every request with one status and body, or, silent, never answering.</summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide. The
    /// number is known only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The token also cancels itself after 30 seconds, so the accept loop ends even if Dispose is
    /// never reached.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    /// <summary>
    /// Connections a silent server has accepted. The serving task adds to the list while Dispose
    /// walks it, so both lock it.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public CannedHttpServer(int status, string body, bool silent = false)
    {
        // Start has to come before Url is built, because LocalEndpoint holds the chosen port only
        // after binding.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/page";
        _ = Task.Run(() => Serve(status, body, silent));
    }

    public string Url { get; }

    /// <summary>
    /// Serves one connection at a time until the token or the stopped listener breaks the accept.
    /// The exceptions that shutdown or a dropped client cause end the loop quietly, since nobody
    /// awaits this task.
    /// </summary>
    private async Task Serve(int status, string body, bool silent)
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Holding the client keeps the connection open, so the caller waits for its
                // timeout instead of seeing a closed socket.
                if (silent) { lock (_held) _held.Add(client); continue; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    // Skips the request line and headers up to the blank line; a null at the end
                    // of the stream also stops it. A request body would stay unread, which is
                    // enough for GET.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // Content-Length counts UTF-8 bytes, not characters: "页面 ok" has 5 characters
                    // but 9 bytes. An empty body gives 0.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public sealed class UtilNetworkTests : IDisposable
{
    /// <summary>
    /// HttpTimeout is static. xUnit builds a new instance for each test, so this holds the value
    /// from before the test, and Dispose puts it back.
    /// </summary>
    private readonly TimeSpan _timeout = U.HttpTimeout;
    private readonly List<string> _responses = new(), _errors = new();

    public void Dispose() => U.HttpTimeout = _timeout;

    /// <summary>
    /// The request blocks, so both lists are complete when this returns and can be checked without
    /// waiting.
    /// </summary>
    private void Get(string url) => U.HttpWebRequest(url, _responses.Add, _errors.Add);

    [Theory]
    [InlineData(200, "页面 ok", true)]
    [InlineData(404, "no such page", false)]
    [InlineData(500, "", false)]
    public void HttpWebRequest_gives_a_success_to_onResponse_and_an_error_status_to_onError(int status, string body, bool success)
    {
        using var server = new CannedHttpServer(status, body);
        Get(server.Url);
        // The unused list must be empty too: one answer reaches exactly one callback, once, and an
        // empty error body still counts as a call.
        Assert.Equal(success ? [body] : [], _responses);
        Assert.Equal(success ? [] : [body], _errors);
    }

    [Fact]
    public void HttpWebRequest_gives_up_on_a_server_that_never_answers_through_onError()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), U.HttpTimeout);
        // Shortens the wait to keep the test fast. 300 ms appears as "0.3 s" in the message
        // expected below.
        U.HttpTimeout = TimeSpan.FromMilliseconds(300);
        using var server = new CannedHttpServer(200, "never sent", silent: true);
        Get(server.Url);
        Assert.Empty(_responses);
        Assert.Equal([$"HttpWebRequest: no answer from {server.Url} within 0.3 s"], _errors);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not a url")]
    public void HttpWebRequest_refuses_a_url_that_is_not_http(string url)
    {
        // A wrong scheme is thrown to the caller, not passed to onError, so both lists stay empty.
        var e = Assert.Throws<NotSupportedException>(() => Get(url));
        Assert.Contains(url, e.Message);
        Assert.Empty(_responses.Concat(_errors));
    }

    [Fact]
    public void HttpWebRequest_without_any_answer_is_an_error()
    {
        // Opening and closing a listener yields a port that was just free, so the request meets a
        // refused connection and no HTTP answer.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // A failed connection is thrown, unlike a timeout or an error status, which go to onError.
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
        if (literal != null) Assert.Equal(IPAddress.Parse(literal), address);
        else Assert.True(IPAddress.IsLoopback(address));
    }

    /// <summary>
    /// The .invalid top-level domain is reserved and never resolves, so the test doesn't depend on
    /// the network's names.
    /// </summary>
    [Fact]
    public void ParseIpFromHost_of_a_name_that_does_not_resolve_is_an_error_naming_it() =>
        Assert.Contains("no-such-host.invalid", Assert.Throws<IOException>(() => U.ParseIpFromHost("no-such-host.invalid", out _)).Message);

    [Fact]
    public void The_devices_own_addresses_never_throw()
    {
        var ip = U.GetIPAddress();
        // A machine without a usable address gives an empty text, which is accepted; anything else
        // must parse.
        Assert.True(ip == "" || IPAddress.TryParse(ip, out _), ip);
        // Upper-case hexadecimal pairs without separators; the star also lets an empty text
        // through.
        Assert.Matches("^([0-9A-F]{2})*$", U.GetMacAddress());
    }

    [Fact]
    public void RSA_round_trips_with_xml_keys_made_by_dotnet()
    {
        using var rsa = RSA.Create(2048);
        // The false argument exports the public half alone, true adds the private parameters that
        // decryption needs.
        string publicKey = rsa.ToXmlString(false), privateKey = rsa.ToXmlString(true);
        var cipher = U.RSAEncrypt(publicKey, "密码 secret");
        // A 2048-bit key makes 256-byte blocks. The text is 9 UTF-16 units, 18 bytes, so it fits
        // into one block.
        Assert.Equal(256, Convert.FromBase64String(cipher).Length);
        Assert.Equal("密码 secret", U.RSADecrypt(privateKey, cipher));
        // The plain text is UTF-16 little-endian, as the peer reads it.
        Assert.Equal(Encoding.Unicode.GetBytes("x"), rsa.Decrypt(Convert.FromBase64String(U.RSAEncrypt(publicKey, "x")), RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void RSA_with_a_bad_key_or_text_is_an_error()
    {
        // A 1024-bit key has 128-byte blocks, so the 128-byte cipher below has the right length
        // and is refused for its content.
        using var rsa = RSA.Create(1024);
        Assert.ThrowsAny<CryptographicException>(() => U.RSAEncrypt("<RSAKeyValue></RSAKeyValue>", "x"));
        Assert.Throws<FormatException>(() => U.RSADecrypt(rsa.ToXmlString(true), "not base64!"));
        Assert.ThrowsAny<CryptographicException>(() => U.RSADecrypt(rsa.ToXmlString(true), Convert.ToBase64String(new byte[128])));
    }
}
