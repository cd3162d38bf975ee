// The receive buffer, the extractor and the cutting of messages into slice frames.
using ioframework;

namespace Net.Tests.net_session;

/// <summary>
/// Exercises the path of bytes through the framing code in memory, without a socket. On the wire a
/// frame is a two-byte length, low byte first, followed by a package of 1 to 4096 bytes whose first
/// byte is the slice count. For receiving, the tests put bytes into a CircularBuffer and let
/// Extractor.Process move complete packages to its Packages queue; for sending, Session.Slice cuts
/// a message into such frames.
/// </summary>
public class FramingTests
{
    private static CircularBuffer Filled(params byte[] bytes)
    {
        var buffer = new CircularBuffer(Session.ReceiveBufferSize);
        Write(buffer, bytes);
        return buffer;
    }

    /// <summary>
    /// Follows the order a receive uses: put the bytes into the array at Tail, then advance Tail
    /// with MoveByWrite. Until then the extractor cannot see them.
    /// </summary>
    private static void Write(CircularBuffer buffer, byte[] bytes)
    {
        bytes.CopyTo(buffer.Buffer, buffer.Tail);
        Assert.True(buffer.MoveByWrite(bytes.Length));
    }

    /// <summary>
    /// The count starts at 0 for each call, so it tells how many packages this call completed.
    /// Running is the normal status, whether or not a package was completed.
    /// </summary>
    private static (PackerError status, ushort count) Run(Extractor extractor, CircularBuffer buffer)
    {
        ushort count = 0;
        var status = extractor.Process(buffer, ref count);
        return (status, count);
    }

    [Fact]
    public void One_frame_holding_one_push_slice()
    {
        var extractor = new Extractor(Session.PackageMaxSize);
        // Length 5, then the package: slice count 1, type 0 and three body bytes. The queued
        // package keeps the count but not the length.
        var buffer = Filled(0x05, 0x00, 0x01, 0x00, 0xAA, 0xBB, 0xCC);
        Assert.Equal((PackerError.Running, (ushort)1), Run(extractor, buffer));
        Assert.Equal(new byte[] { 0x01, 0x00, 0xAA, 0xBB, 0xCC }, extractor.Packages.Dequeue().Span.ToArray());
        Assert.Equal(0, buffer.ReadableSize);
    }

    /// <summary>
    /// The length is checked as soon as its two bytes are there, before any body arrives. In the
    /// case of length 1, the filler byte 1 is a whole package, and the remaining 2 and 3 read as
    /// the next length, 2 + 3 * 256 = 770, which is allowed and waits.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x10, PackerError.Running, null)]   // 4096: accepted, waiting for its body
    [InlineData(0x01, 0x00, PackerError.Running, null)]   // 1: the slice count alone
    [InlineData(0x01, 0x10, PackerError.Failed, "WARN FRAMING frame-too-long: Processing buffer size : 4097 bytes,  bigger than 4096 bytes!")]   // whatever follows
    [InlineData(0xFF, 0xFF, PackerError.Failed, "WARN FRAMING frame-too-long: Processing buffer size : 65535 bytes,  bigger than 4096 bytes!")]
    [InlineData(0x00, 0x00, PackerError.Failed, "WARN FRAMING frame-empty: Processing buffer size : 0 bytes, a package holds at least its slice count!")]
    public void Frame_length_limits(byte low, byte high, PackerError expected, string? warning)
    {
        var extractor = new Extractor(Session.PackageMaxSize);
        var buffer = Filled(low, high, 1, 2, 3);
        // Success is neither of the expected values, so the test fails if the captured action does
        // not set the status.
        var status = PackerError.Success;
        using var capture = LogCapture.Start();
        var log = capture.During(() => status = Run(extractor, buffer).status);
        Assert.Equal(expected, status);
        // A refused length: one warning, no exception, nothing consumed.
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, log.Select(e => e.ToString()));
        if (expected == PackerError.Failed) Assert.Equal(5, buffer.ReadableSize);
    }

    [Fact]
    public void A_frame_delivered_one_byte_at_a_time_yields_one_package_at_its_last_byte()
    {
        var extractor = new Extractor(Session.PackageMaxSize);
        var buffer = new CircularBuffer(Session.ReceiveBufferSize);
        // The frame is 04 00 01 00 10 20: five calls find it incomplete and the sixth completes
        // it.
        var frame = Loopback.Frame(0x00, 0x10, 0x20);
        for (var i = 0; i < frame.Length; i++)
        {
            Write(buffer, new[] { frame[i] });
            var (status, count) = Run(extractor, buffer);
            Assert.Equal(PackerError.Running, status);
            Assert.Equal(i == frame.Length - 1 ? 1 : 0, count);
        }
        Assert.Equal(new byte[] { 1, 0x00, 0x10, 0x20 }, extractor.Packages.Single().Span.ToArray());
    }

    [Fact]
    public void A_lone_length_byte_waits_for_the_next_receive()
    {
        var extractor = new Extractor(Session.PackageMaxSize);
        // Two whole frames of five bytes each, plus the first length byte of a third. That byte
        // has to stay in the buffer, since a length cannot be read from half of it.
        var bytes = Loopback.Frame(0x00, 7).Concat(Loopback.Frame(0x00, 8)).Append((byte)0x03).ToArray();
        var buffer = Filled(bytes);
        Assert.Equal((PackerError.Running, (ushort)2), Run(extractor, buffer));
        Assert.Equal(1, buffer.ReadableSize);
        Write(buffer, new byte[] { 0x00, 0x01, 0x00, 0x09 });
        Assert.Equal((PackerError.Running, (ushort)1), Run(extractor, buffer));
        // The first two packages were not dequeued, so the new one is the last in the queue.
        Assert.Equal(new byte[] { 1, 0, 9 }, extractor.Packages.Last().Span.ToArray());
    }

    [Fact]
    public void In_steady_use_packages_allocate_nothing_whether_whole_in_the_buffer_or_split_across_receives()
    {
        var extractor = new Extractor(Session.PackageMaxSize);
        var buffer = new CircularBuffer(Session.ReceiveBufferSize);
        // Frames of 1 to 4096 package bytes, fed in pieces that cut some of them in two.
        var stream = System.Linq.Enumerable.Range(0, 200).SelectMany(i => Loopback.Frame(new byte[i % 5 == 0 ? 4095 : i * 7 % 500 + 1])).ToArray();
        var taken = 0;
        void Feed()
        {
            buffer.Arrange();   // empty: the next feed cuts the stream where this one did
            for (var offset = 0; offset < stream.Length;)
            {
                // Makes room by moving unread bytes to the front; without it the writable space
                // would run out and the pieces would shrink to nothing.
                if (buffer.Overload) buffer.Arrange();
                var piece = Math.Min(Math.Min((int)buffer.WritableSize, 1500), stream.Length - offset);
                stream.AsSpan(offset, piece).CopyTo(buffer.Buffer.AsSpan(buffer.Tail));
                buffer.MoveByWrite(piece);
                offset += piece;
                Run(extractor, buffer);
                while (extractor.Packages.TryDequeue(out var package))
                {
                    // Read before Recycle, which gives the package's memory back for reuse.
                    // Without recycling, later feeds would have to allocate.
                    taken += package.Span[0];
                    Extractor.Recycle(package);
                }
            }
        }
        Feed();   // fills the pool
        Assert.Equal(0, Allocations.LeastOf(5, Feed));
        // One feed to fill the pool and five measured ones make six, with 200 frames each.
        Assert.Equal(6 * 200, taken);   // every package of every feed, each starting with its slice count 1
    }

    [Fact]
    public void Arrange_moves_the_unread_bytes_to_the_front()
    {
        var buffer = new CircularBuffer(4096);
        buffer.Buffer[3500] = 0x42;
        Assert.True(buffer.MoveByWrite(3501));
        Assert.True(buffer.MoveByRead(3500));
        // Overload means that less than a fifth of the capacity is free behind Tail; bytes already
        // read count as free only after Arrange.
        Assert.True(buffer.Overload);        // 595 bytes free < 819.2
        buffer.Arrange();
        Assert.Equal((0, 1, (byte)0x42), (buffer.Head, buffer.Tail, buffer.Buffer[0]));
        Assert.False(buffer.Overload);
    }

    [Fact]
    public void Reading_or_writing_past_the_limits_is_refused()
    {
        var buffer = new CircularBuffer(8);
        using var capture = LogCapture.Start();
        var log = capture.During(() =>
        {
            Assert.False(buffer.Read(new byte[4], 0, 1));
            Assert.False(buffer.MoveByRead(1));
            Assert.False(buffer.MoveByWrite(9));
        });
        Assert.Equal(0, buffer.Tail);
        // Three refusals but two lines: only one of the two refused reads logs. A refused call
        // also leaves the positions as they were.
        Assert.Equal(new[] { "ERROR FRAMING buffer-underrun: No enough data to read!", "ERROR FRAMING buffer-overrun: No enough space to write!" },
            log.Select(e => e.ToString()));
        buffer.Buffer[0] = 5;
        buffer.MoveByWrite(2);
        var target = new byte[3];
        // Offset 1 applies to the target, so its first byte stays untouched while two bytes are
        // taken from the front of the buffer.
        Assert.True(buffer.Read(target, 1, 2));
        Assert.Equal(new byte[] { 0, 5, 0 }, target);
    }

    /// <summary>
    /// 4095 is the package limit of 4096 less the slice count byte. The count runs down to 1 and
    /// includes the slice itself: 8191 bytes give counts 3, 2, 1 with 4095, 4095 and 1 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 }, new[] { 1 })]
    [InlineData(4095, new[] { 1 }, new[] { 4095 })]
    [InlineData(4096, new[] { 2, 1 }, new[] { 4095, 1 })]
    [InlineData(8190, new[] { 2, 1 }, new[] { 4095, 4095 })]
    [InlineData(8191, new[] { 3, 2, 1 }, new[] { 4095, 4095, 1 })]
    public void Messages_are_cut_into_slices_of_at_most_4095_bytes(int length, int[] counts, int[] chunks)
    {
        var message = System.Linq.Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var frames = Session.Slice(message)!;
        Assert.Equal(counts, frames.Select(f => (int)f[2]).ToArray());
        Assert.Equal(chunks, frames.Select(f => f.Count - 3).ToArray());
        // The length field leaves out its own two bytes but includes the slice count, hence Count
        // - 2 here and Count - 3 for the message bytes.
        Assert.All(frames, f => Assert.Equal(f.Count - 2, f[0] | f[1] << 8));
        Assert.Equal(message, frames.SelectMany(f => f.Skip(3)).ToArray());
    }

    /// <summary>
    /// The slice count is a single byte, so 255 slices are the most a message can have. One byte
    /// more yields null instead of an exception, which callers must check for.
    /// </summary>
    [Fact]
    public void A_message_needing_more_than_255_slices_is_not_cut()
    {
        Assert.Equal(255, Session.Slice(new byte[Session.MaxMessageSize])!.Count);
        Assert.Null(Session.Slice(new byte[Session.MaxMessageSize + 1]));
    }
}
