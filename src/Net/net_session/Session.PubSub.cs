// Session: publish and subscribe. Subjects travel as 7-bit ASCII, without length or terminator.
using System.Text;

namespace ioframework;

public sealed partial class Session
{
    /// <summary>Subscribes to <paramref name="subject"/>.</summary>
    public void Sub(string subject) => SendSubject(Pattern.Sub, subject, default);

    /// <summary>Unsubscribes from <paramref name="subject"/>.</summary>
    public void Unsub(string subject) => SendSubject(Pattern.Unsub, subject, default);

    /// <summary>Publishes <paramref name="data"/> under <paramref name="subject"/>.</summary>
    public void Pub(string subject, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SendSubject(Pattern.Pub, subject, data);
    }

    // The pattern and the subject as 7-bit ASCII (other characters become '?'), then the data.
    private void SendSubject(Pattern pattern, string subject, ReadOnlySpan<byte> data)
    {
        var head = new byte[PatternSize + Encoding.ASCII.GetByteCount(subject)];
        head[0] = (byte)pattern;
        Encoding.ASCII.GetBytes(subject, head.AsSpan(PatternSize));
        Send(head, data, SendCompletion.None);
    }
}
