// The outcome of a request: error number and response bytes, plus an after-send hook for the answering side.
namespace ioframework;

/// <summary>A request's outcome; converts to true exactly when present with error 0.</summary>
public sealed class Result
{
    /// <summary>The error number; 0 is success.</summary>
    public ushort Err { get; }
    /// <summary>The response bytes, or none.</summary>
    public byte[]? Data { get; }
    /// <summary>Called with <see cref="CallbackData"/> right after a local handler's response went to the socket.</summary>
    public Action<object?>? Callback { get; }
    /// <summary>The argument of <see cref="Callback"/>.</summary>
    public object? CallbackData { get; set; }

    public Result(ushort err, byte[]? data, Action<object?>? callback, object? callbackData)
    {
        Err = err;
        Data = data;
        Callback = callback;
        CallbackData = callbackData;
    }

    public Result(ushort err, byte[]? data, Action<object?>? callback) : this(err, data, callback, null) { }
    public Result(ushort err, byte[]? data) : this(err, data, null, null) { }
    public Result(ushort err) : this(err, null, null, null) { }
    public Result(ushort err, Action<object?>? callback, object? callbackData) : this(err, null, callback, callbackData) { }
    public Result(ushort err, Action<object?>? callback) : this(err, null, callback, null) { }

    public static implicit operator Result(ushort err) => new(err);
    public static implicit operator Result(NetError err) => new((ushort)err);
    public static implicit operator bool(Result? result) => result != null && result.Err == 0;
}
