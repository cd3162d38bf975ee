// The raw baseline's server process: blocking sockets with TCP_NODELAY, one thread per connection, answering
// every request frame with a frame two bytes longer. It either writes each answer on its own, as a server
// that sends once per frame does, or writes the answers to everything one read brought in at once.
using System.Net;
using System.Net.Sockets;

namespace Pelmora.Bench.Net.Processes;

internal static class RawServer
{
    /// <summary>Listens on a free loopback port, prints it, and serves until stdin closes.</summary>
    public static int Run(bool batched)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        Console.WriteLine($"raw: listening on 127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}");
        new Thread(() => Accept(listener, batched)) { IsBackground = true }.Start();
        // The parent ends this process by closing its stdin.
        Console.In.ReadToEnd();
        return 0;
    }

    private static void Accept(Socket listener, bool batched)
    {
        while (true)
        {
            Socket socket;
            try { socket = listener.Accept(); }
            catch (SocketException) { return; }
            socket.NoDelay = true;
            new Thread(() => Serve(socket, batched)) { IsBackground = true }.Start();
        }
    }

    private static void Serve(Socket socket, bool batched)
    {
        using var _ = socket;
        var input = new byte[64 * 1024];
        var output = new byte[input.Length / RawFrames.Request * RawFrames.Answer + RawFrames.Answer];
        var filled = 0;
        try
        {
            while (true)
            {
                var read = socket.Receive(input, filled, input.Length - filled, SocketFlags.None);
                if (read == 0) return;
                filled += read;
                var at = 0;
                var answers = 0;
                while (filled - at >= 2)
                {
                    var size = 2 + (input[at] | input[at + 1] << 8);
                    if (filled - at < size) break;
                    at += size;
                    if (batched)
                    {
                        RawFrames.Write(output, answers * RawFrames.Answer, size + 2);
                        answers++;
                    }
                    else
                    {
                        RawFrames.Write(output, 0, size + 2);
                        socket.Send(output, 0, size + 2, SocketFlags.None);
                    }
                }
                if (answers > 0) socket.Send(output, 0, answers * RawFrames.Answer, SocketFlags.None);
                Array.Copy(input, at, input, 0, filled - at);
                filled -= at;
            }
        }
        catch (SocketException)
        {
            // The client went away: this connection is done.
        }
    }
}
