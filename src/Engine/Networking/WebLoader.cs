// The web loader: fetches text or bytes from file:// and http(s):// URLs on a pool thread (GET, or POST
// with a body for http), with request and response headers, progress, a done flag and an error text. Routines yield it like any engine operation. An https request may carry a
// CertificateCheck; without one the platform's standard validation applies. A refused check stops the
// request before anything is sent. Redirects and the body's size follow HttpFetch's rules; the time-out counts
// from Send to the body's last byte, so a server that trickles its body cannot stretch it.
using System.Net.Security;
using System.Text;

namespace Engine.Networking;

public sealed class WebLoader : AsyncOperation
{
    private readonly List<(string Name, string Value)> _requestHeaders = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private Task<Outcome>? _task;
    private volatile float _progress;
    private long _received;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebLoader(string url, byte[]? body, string? contentType)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _body = body;
        _contentType = contentType;
    }

    /// <summary>A GET request for <paramref name="url"/>; it starts with Send.</summary>
    public static WebLoader Get(string url) => new(url, null, null);

    /// <summary>A POST request for an http(s) <paramref name="url"/> sending <paramref name="body"/> as <paramref name="contentType"/>; it starts with Send.</summary>
    public static WebLoader Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, body ?? throw new ArgumentNullException(nameof(body)), contentType);

    /// <summary>A POST request sending a text as UTF-8 (form data unless another content type is named).</summary>
    public static WebLoader Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>The request method, "GET" or "POST".</summary>
    public string Method => _body is null ? "GET" : "POST";

    /// <summary>Adds a header to the request (before Send).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_task is not null) throw new InvalidOperationException("the request was already sent");
        _requestHeaders.Add((name, value));
    }

    /// <summary>A header of the answer, or null when it has none (also while running).</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>The URL asked for.</summary>
    public string Url { get; }

    /// <summary>Decides on the server certificate of an https request; null for the platform's standard validation.</summary>
    public CertificateCheck? CertificateCheck { get; set; }

    /// <summary>Seconds from Send to the last byte of the body after which the request gives up: 10 unless set; 0 waits as long as the server takes.</summary>
    public int TimeoutSeconds { get; set; } = 10;

    /// <summary>Why the request failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code; 0 for file URLs and when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body received (also for HTTP error statuses); null while running and when nothing came.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text (byte-order mark dropped); null when there is no body.</summary>
    public string? Text => Bytes is null ? null : TextAsset.DecodeUtf8(Bytes);

    /// <summary>Fraction of the body received, 0 to 1 (stays 0 while the length is unknown, 1 when done).</summary>
    public float DownloadProgress => IsDone ? 1f : _progress;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Starts the request (once); returns this loader for yielding or waiting.</summary>
    public WebLoader Send()
    {
        if (_task is not null) return this;
        var check = CertificateCheck;
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        _task = Task.Run(() => Fetch(check, timeout));
        Begin();
        return this;
    }

    internal override Task? Work => _task;

    internal override bool Poll()
    {
        if (_task is null || !_task.IsCompleted) return false;
        var outcome = _task.IsFaulted ? new Outcome(0, null, _task.Exception!.GetBaseException().Message) : _task.Result;
        ResponseCode = outcome.Status;
        Bytes = outcome.Body;
        Error = outcome.Error;
        if (outcome.Headers is not null) _responseHeaders = outcome.Headers;
        return true;
    }

    private sealed record Outcome(long Status, byte[]? Body, string? Error, Dictionary<string, string>? Headers = null);

    private async Task<Outcome> Fetch(CertificateCheck? check, TimeSpan timeout)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return new Outcome(0, null, $"not a URL: {Url}");
        if (uri.IsFile) return _body is null ? await ReadFile(uri.LocalPath) : new Outcome(0, null, "a file URL cannot take a POST");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return new Outcome(0, null, $"unsupported URL scheme '{uri.Scheme}'");

        string? refusal = null;
        using var handler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            if (check is null || check.DeferToPlatform)
            {
                if (errors != SslPolicyErrors.None) refusal = $"certificate not trusted ({errors})";
                return errors == SslPolicyErrors.None;
            }
            if (certificate is null) { refusal = "the server sent no certificate"; return false; }
            try
            {
                if (check.ValidateCertificate(certificate.GetRawCertData())) return true;
                refusal = "certificate refused by the check";
            }
            catch (Exception e) { refusal = $"certificate check failed: {e.GetType().Name}: {e.Message}"; }
            return false;
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await HttpFetch.SendAsync(client, uri, _body is null ? HttpMethod.Get : HttpMethod.Post, MakeRequest, deadline.Token);
            long? length = response.Content.Headers.ContentLength;
            var body = await HttpFetch.ReadBodyAsync(response.Content, total =>
            {
                Interlocked.Exchange(ref _received, total);
                if (length is > 0) _progress = Math.Min(1f, (float)total / length.Value);
            }, deadline.Token);
            int status = (int)response.StatusCode;
            string? error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            return new Outcome(status, body, error, headers);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Security.Authentication.AuthenticationException)
        {
            if (refusal is not null) return new Outcome(0, null, refusal);
            return new Outcome(0, null, e is OperationCanceledException ? $"timed out after {timeout.TotalSeconds:0.#} s" : Describe(e));
        }
    }

    private HttpRequestMessage MakeRequest(Uri uri, HttpMethod method, bool redirected)
    {
        var request = new HttpRequestMessage(method, uri);
        if (method == HttpMethod.Post && _body is not null)
        {
            request.Content = new ByteArrayContent(_body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            // Credentials go to the server they were meant for, never on to where it redirects (as browsers do).
            if (redirected && name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) continue;
            if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private async Task<Outcome> ReadFile(string path)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path);
            Interlocked.Exchange(ref _received, bytes.Length);
            return new Outcome(0, bytes, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(0, null, e is FileNotFoundException or DirectoryNotFoundException ? $"file not found: {path}" : e.Message);
        }
    }

    private static string Describe(Exception e)
    {
        var sb = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) sb.Append(": ").Append(inner.Message);
        return sb.ToString();
    }
}
