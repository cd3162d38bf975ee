// Util's network and script helpers: calls into scripts by name, a blocking HTTP GET, name resolution,
// the device's own address and hardware address, and RSA with XML keys.
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Networking;

namespace LuaFramework;

public partial class Util
{
    /// <summary>How long <see cref="HttpWebRequest"/> may block the main thread before it gives up: 10 s.</summary>
    public static TimeSpan HttpTimeout { get; internal set; } = TimeSpan.FromSeconds(10);

    /// <summary>Calls the script function <paramref name="module"/>.<paramref name="func"/> with <paramref name="args"/>; every result, or nil when there is no Lua host or no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.inst?.CallFunction(module + "." + func, args);

    /// <summary>A GET of <paramref name="url"/> that blocks until the whole answer is in (at most <see cref="HttpTimeout"/>, body
    /// included): <paramref name="onResponse"/> gets the body of a success, <paramref name="onError"/> the body of an HTTP error
    /// status, the time-out, a redirect it does not follow or a body over <see cref="HttpLimits.MaxBodyBytes"/>; a URL that is
    /// not HTTP or a request that gets no answer at all is an error.</summary>
    public static void HttpWebRequest(string url, Action<string>? onResponse, Action<string>? onError)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !HttpFetch.IsHttp(uri))
            throw new NotSupportedException($"HttpWebRequest: {url} is not an http or https URL");
        // The caller blocks by contract; the fetch runs on the pool so that no await ever needs this thread back.
        var (failed, body) = Task.Run(() => Fetch(uri)).GetAwaiter().GetResult();
        if (failed) onError?.Invoke(body);
        else onResponse?.Invoke(body);
    }

    private static async Task<(bool Failed, string Body)> Fetch(Uri uri)
    {
        using var handler = new SocketsHttpHandler { UseCookies = true, CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var deadline = new CancellationTokenSource(HttpTimeout);
        try
        {
            using var response = await HttpFetch.SendAsync(client, uri, HttpMethod.Get, (hop, method, _) => new HttpRequestMessage(method, hop), deadline.Token);
            var bytes = await HttpFetch.ReadBodyAsync(response.Content, null, deadline.Token);
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8);
            return (!response.IsSuccessStatusCode, await reader.ReadToEndAsync(deadline.Token));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return (true, string.Create(CultureInfo.InvariantCulture, $"HttpWebRequest: no answer from {uri.OriginalString} within {HttpTimeout.TotalSeconds:0.#} s"));
        }
        catch (HttpFetchException e)
        {
            return (true, $"HttpWebRequest: {uri.OriginalString}: {e.Message}");
        }
    }

    /// <summary>True with an address for <paramref name="host"/>: the literal itself, else the first IPv6 address DNS gives, else its first address.</summary>
    public static bool ParseIpFromHost(string host, out IPAddress address)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            address = literal;
            return true;
        }
        IPAddress[] answer;
        // The resolver's message does not say which name failed; the script's error should.
        try { answer = Dns.GetHostAddresses(host); }
        catch (SocketException e) { throw new IOException($"ParseIpFromHost: {host}: {e.Message}", e); }
        if (answer.Length == 0) throw new IOException($"ParseIpFromHost: {host} has no address");
        address = Array.Find(answer, a => a.AddressFamily == AddressFamily.InterNetworkV6) ?? answer[0];
        HostLog.Write(HostEvents.HostResolved, address.AddressFamily);
        return true;
    }

    /// <summary>The first address of the device's own host name that has a text form; the empty text when there is none.</summary>
    public static string GetIPAddress()
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                if (address.ToString() is { Length: > 0 } text) return text;
        }
        catch (SocketException e)
        {
            // A machine whose own name does not resolve has no address to give.
            HostLog.Write(HostEvents.OwnAddressUnknown, "GetIPAddress", e.Message);
        }
        return "";
    }

    /// <summary>The hardware address of "en0" or of the first interface that has one, as hexadecimal digits; the empty text when none has.</summary>
    public static string GetMacAddress()
    {
        var last = "";
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Each interface is named in the log, so a device whose address comes back empty shows what it has.
                Engine.EngineLog.Log(nic.Description);
                last = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || last.Length > 0) return last;
            }
        }
        catch (NetworkInformationException e)
        {
            HostLog.Write(HostEvents.OwnAddressUnknown, "GetMacAddress", e.Message);
        }
        return last;
    }

    /// <summary>The UTF-16 bytes of <paramref name="content"/> encrypted with PKCS#1 v1.5 padding under the XML public key, in Base64.</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>The Base64 <paramref name="content"/> decrypted with PKCS#1 v1.5 padding under the XML private key, read as UTF-16 text.</summary>
    public static string RSADecrypt(string privatekey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privatekey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(content), RSAEncryptionPadding.Pkcs1));
    }
}
