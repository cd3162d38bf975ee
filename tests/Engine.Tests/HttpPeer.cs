using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

/// <summary>A plain-HTTP peer on loopback whose every answer is written by the test, raw, from the request's path:
/// redirects anywhere, bodies that never end, bodies that trickle. Host.Tests links this file too.</summary>
public sealed class HttpPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(60));
    private int _requests;

    public HttpPeer(Func<string, Stream, CancellationToken, Task> answer)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(() => Serve(answer));
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A redirect with <paramref name="status"/> to <paramref name="location"/>.</summary>
    public static Task Redirect(Stream stream, string location, CancellationToken token, int status = 302) =>
        Write(stream, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", token);

    /// <summary>A chunked body of <paramref name="total"/> bytes, in 64 KB chunks, as fast as the client takes it.</summary>
    public static async Task Chunked(Stream stream, long total, CancellationToken token)
    {
        await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", token);
        var chunk = Encoding.ASCII.GetBytes($"{64 * 1024:x}\r\n" + new string('x', 64 * 1024) + "\r\n");
        for (long sent = 0; sent < total; sent += 64 * 1024) await stream.WriteAsync(chunk, token);
        await Write(stream, "0\r\n\r\n", token);
    }

    /// <summary>A body of <paramref name="length"/> bytes sent one byte per <paramref name="every"/>.</summary>
    public static async Task Trickle(Stream stream, int length, TimeSpan every, CancellationToken token)
    {
        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n", token);
        for (int i = 0; i < length; i++)
        {
            await Task.Delay(every, token);
            await Write(stream, "x", token);
        }
    }

    public static async Task Write(Stream stream, string text, CancellationToken token)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), token);
        await stream.FlushAsync(token);
    }

    private async Task Serve(Func<string, Stream, CancellationToken, Task> answer)
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var reader = new StreamReader(stream, Encoding.ASCII);
                            var requestLine = await reader.ReadLineAsync(_stop.Token);
                            if (requestLine is null) return;
                            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                            Interlocked.Increment(ref _requests);
                            await answer(requestLine.Split(' ')[1], stream, _stop.Token);
                        }
                        // The client hanging up on a body it refused is what these peers are for.
                        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
                    }
                });
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
