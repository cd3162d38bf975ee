// Session: the wire's slices. An outgoing message is cut into frames of at most 4095 bytes of chunk, each
// with its length and remaining-slice count; incoming slices are joined until the one whose count is 1.
namespace ioframework;

public sealed partial class Session
{
    /// <summary>The largest chunk one slice carries: a package less its remaining-slice count byte.</summary>
    public const int MaxChunk = PackageMaxSize - 1;

    /// <summary>The remaining-slice count is one byte, so no message can span more slices than this.</summary>
    public const int MaxSlices = 255;

    /// <summary>The largest message that can be sent: 255 full slices.</summary>
    public const int MaxMessageSize = MaxSlices * MaxChunk;

    private readonly SliceJoiner _slices = new();

    /// <summary>The slice frames of a message as the send path writes them, one segment per frame; none when it
    /// would need more than 255 slices.</summary>
    internal static List<ArraySegment<byte>>? Slice(byte[] message)
    {
        if (message.Length > MaxMessageSize) return null;
        var batch = new SendBatch(null);
        batch.Add(message, default, SendCompletion.None);
        var frames = new List<ArraySegment<byte>>(SendBatch.SliceCount(message.Length));
        for (var at = 0; at < batch.Length; at += frames[^1].Count)
            frames.Add(new ArraySegment<byte>(batch.Buffer, at, HeaderSize + (batch.Buffer[at] | batch.Buffer[at + 1] << 8)));
        return frames;
    }

    private static void WarnTooLarge(int length) =>
        Logger.Ins.Write(NetEvents.MessageTooLarge, length, MaxMessageSize, MaxSlices);

    // One package: a slice whose chunk ends a message, or joins the ones before it.
    private void Dispatch(ReadOnlySpan<byte> package)
    {
        var remaining = package[0];
        // A message spans at most 255 slices; a peer that keeps sending non-final slices would otherwise
        // make the session hold an unbounded amount of memory.
        if (remaining == 0 || _slices.Count >= MaxSlices)
        {
            Close(SessionCloseReason.PackError);
            _slices.Clear();
            return;
        }
        var chunk = package[1..];
        if (remaining == 1)
        {
            try
            {
                if (_slices.Count == 0)
                {
                    DispatchMessage(chunk);
                }
                else
                {
                    _slices.Append(chunk);
                    DispatchMessage(_slices.Message);
                }
            }
            catch (Exception e)
            {
                Logger.Ins.Exception(NetEvents.DispatchFailed, e);
            }
            finally
            {
                _slices.Clear();
            }
        }
        else
        {
            _slices.Append(chunk);
        }
        Monitor.Ins.IncReaded();
    }

    // The bytes a message of its pattern carries before its payload, the pattern byte included.
    private static int FixedFieldsSize(ReadOnlySpan<byte> message) => message.IsEmpty ? 1 : (Pattern)message[0] switch
    {
        Pattern.Request => PatternSize + SerialSize,
        Pattern.Response => PatternSize + SerialSize + ErrorNoSize,
        Pattern.Ping or Pattern.Pong => PatternSize + 1,
        _ => PatternSize,
    };
}
