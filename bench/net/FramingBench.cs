// The receive path over a stream of mixed frames fed in socket-sized pieces (each written at the buffer's tail
// as the socket does, cut into packages, the packages taken and released as the session does), against copying
// the same bytes once in the same pieces. Also the bytes the receive path allocates per package.
using System.Diagnostics;
using ioframework;

namespace Pelmora.Bench.Net;

internal static class FramingBench
{
    public static void Run()
    {
        var stream = MixedFrames(64 << 20, out var frames);
        Console.WriteLine($"framing: {stream.Length / (1 << 20)} MiB of {frames:N0} frames of 1 to 4096 package bytes, fed in pieces of up to the receive buffer's {Session.ReceiveBufferSize} bytes (best of 5)");
        // Warm both up for a second: long enough for the tiered JIT to have compiled the receive path fully.
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1;)
        {
            Extract(stream);
            Copy(stream);
        }
        var best = 0.0;
        var copy = 0.0;
        var allocated = 0.0;
        for (var round = 0; round < 5; round++)
        {
            var (mbps, bytesPerPackage) = Extract(stream);
            best = Math.Max(best, mbps);
            allocated = bytesPerPackage;
            copy = Math.Max(copy, Copy(stream));
        }
        NetBench.Row("extractor throughput", best, copy, "MB/s", "goal >= 0.50x");
        Console.WriteLine($"  extractor allocated {allocated:N1} bytes per package (goal 0)");
    }

    private static byte[] MixedFrames(int size, out int frames)
    {
        var random = new Random(11);
        var stream = new MemoryStream(size + 8192);
        frames = 0;
        while (stream.Length < size)
        {
            // Mostly small frames, as a game's traffic is, with full-size slices mixed in.
            var length = random.Next(4) == 0 ? 4096 : random.Next(1, 256);
            stream.WriteByte((byte)length);
            stream.WriteByte((byte)(length >> 8));
            var body = new byte[length];
            random.NextBytes(body);
            body[0] = 1;
            stream.Write(body);
            frames++;
        }
        return stream.ToArray();
    }

    private static double MBps(long bytes, long ticks) => bytes / 1e6 / (ticks / (double)Stopwatch.Frequency);

    // Writes each piece at the buffer's tail, as the socket does, cuts packages out of it, reads each package's
    // slice count as the session does, then compacts the buffer for the next piece.
    private static (double mbps, double bytesPerPackage) Extract(byte[] stream)
    {
        var buffer = new CircularBuffer(Session.ReceiveBufferSize);
        var extractor = new Extractor(Session.PackageMaxSize);
        long taken = 0, packages = 0;
        // A session's first packages grow its queue once; what counts is what every later package costs.
        extractor.Packages.EnsureCapacity(Session.ReceiveBufferSize / 3);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var offset = 0;
        while (offset < stream.Length)
        {
            if (buffer.Overload) buffer.Arrange();
            var piece = Math.Min(buffer.WritableSize, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, buffer.Buffer, buffer.Tail, piece);
            buffer.MoveByWrite(piece);
            offset += piece;
            ushort count = 0;
            if (extractor.Process(buffer, ref count) == PackerError.Failed) throw new InvalidOperationException("bad frame");
            while (extractor.Packages.TryDequeue(out var package))
            {
                taken += package.Span[0];
                packages++;
                Extractor.Recycle(package);
            }
        }
        var ticks = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (taken == 0) throw new InvalidOperationException("nothing extracted");
        return (MBps(stream.Length, ticks), (double)allocated / packages);
    }

    // The limit: the same bytes copied once, in the same pieces, into a buffer of the same size.
    private static double Copy(byte[] stream)
    {
        var target = new byte[Session.ReceiveBufferSize];
        var start = Stopwatch.GetTimestamp();
        for (var offset = 0; offset < stream.Length; offset += target.Length)
            Buffer.BlockCopy(stream, offset, target, 0, Math.Min(target.Length, stream.Length - offset));
        var ticks = Stopwatch.GetTimestamp() - start;
        return MBps(stream.Length, ticks);
    }
}
