// What the sender of one message learns when its send ends, kept without a callback of its own so that
// requests and pings, whose failure is answered from the session's tables, allocate nothing to be sent.
namespace ioframework;

/// <summary>The completion of one message: a caller's callback, a request's serial or a ping's serial, or nothing.</summary>
internal readonly struct SendCompletion
{
    public enum Kind : byte { None, Callback, Request, Ping }

    public readonly Kind Of;
    public readonly ushort Serial;
    public readonly Action<bool>? Callback;

    private SendCompletion(Kind of, ushort serial, Action<bool>? callback)
    {
        Of = of;
        Serial = serial;
        Callback = callback;
    }

    public static readonly SendCompletion None = default;

    public static SendCompletion Calling(Action<bool>? callback) => callback == null ? None : new(Kind.Callback, 0, callback);

    public static SendCompletion ForRequest(ushort serial) => new(Kind.Request, serial, null);

    public static SendCompletion ForPing(byte serial) => new(Kind.Ping, serial, null);
}
