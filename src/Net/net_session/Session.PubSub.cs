// Session: publish and subscribe. Subjects travel as 7-bit ASCII, without length or terminator.
using System.Text;

namespace ioframework;

public sealed partial class Session
{
    /// <summary>Subscribes to <paramref name="subject"/>.</summary>
    public void Sub(string subject) => Send(SubjectMessage(Pattern.Sub, subject, null), null);

    /// <summary>Unsubscribes from <paramref name="subject"/>.</summary>
    public void Unsub(string subject) => Send(SubjectMessage(Pattern.Unsub, subject, null), null);

    /// <summary>Publishes <paramref name="data"/> under <paramref name="subject"/>.</summary>
    public void Pub(string subject, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Send(SubjectMessage(Pattern.Pub, subject, data), null);
    }

    // Subjects travel as 7-bit ASCII; other characters become '?'.
    private static byte[] SubjectMessage(Pattern pattern, string subject, byte[]? data)
    {
        var text = Encoding.ASCII.GetBytes(subject);
        var message = new byte[PatternSize + text.Length + (data?.Length ?? 0)];
        message[0] = (byte)pattern;
        text.CopyTo(message, PatternSize);
        data?.CopyTo(message, PatternSize + text.Length);
        return message;
    }
}
