// The two steps every HTTP request of the engine and the host takes the same way: sending while following
// redirects by hand (each hop checked as the first URL was, and counted), and reading a body that may not
// pass HttpLimits.MaxBodyBytes. The handler's own redirects stay off: it would not say why it stopped.
using System.Globalization;

namespace Engine.Networking;

public static class HttpFetch
{
    /// <summary>True when <paramref name="uri"/> is an http or https URL.</summary>
    public static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Sends the request <paramref name="make"/> builds for <paramref name="uri"/>, then for each redirect's target, and
    /// returns the first answer that is not a redirect (its headers read, its body not yet). A redirect to another scheme than
    /// http or https, from https down to http, or past <see cref="HttpLimits.MaxRedirects"/> fails with an
    /// <see cref="HttpFetchException"/> saying why. <paramref name="make"/> gets the URL, the method (a 303, or a 301/302 after a
    /// POST, turns the request into a GET) and whether this is a redirected hop.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, Uri uri, HttpMethod method,
        Func<Uri, HttpMethod, bool, HttpRequestMessage> make, CancellationToken token)
    {
        for (int hops = 0; ; hops++)
        {
            using var request = make(uri, method, hops > 0);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!IsHttp(next)) throw new HttpFetchException($"redirect from {uri} to {next} refused: only http and https are followed");
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new HttpFetchException($"redirect from {uri} to {next} refused: it leaves https for plain http");
            if (hops == HttpLimits.MaxRedirects) throw new HttpFetchException($"more than {HttpLimits.MaxRedirects} redirects, the last to {next}");
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post)) method = HttpMethod.Get;
            uri = next;
        }
    }

    /// <summary>The whole body of <paramref name="content"/>, or an <see cref="HttpFetchException"/> naming the size as soon as
    /// the announced length or the bytes received pass <see cref="HttpLimits.MaxBodyBytes"/>. <paramref name="received"/> is
    /// told the running total after each read.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContent content, Action<long>? received, CancellationToken token)
    {
        long limit = HttpLimits.MaxBodyBytes;
        long? length = content.Headers.ContentLength;
        if (length > limit) throw new HttpFetchException($"the answer's body is {Size(length.Value)}, more than the limit of {Size(limit)}");
        await using var stream = await content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length.Value : 16 * 1024);
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + n > limit) throw new HttpFetchException($"the answer's body passed the limit of {Size(limit)}");
            buffer.Write(chunk, 0, n);
            received?.Invoke(buffer.Length);
        }
        return buffer.ToArray();
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MB ({bytes} bytes)")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");
}
