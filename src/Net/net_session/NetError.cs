// The library's error numbers, carried in a Result's Err.
namespace ioframework;

/// <summary>Error numbers of the library; a peer's response may carry any other 16-bit number.</summary>
public enum NetError
{
    Success = 0,
    ExceptionCatched = 1,
    /// <summary>A request whose send failed or was refused.</summary>
    Write = 2,
    Read = 3,
    /// <summary>A request with no data.</summary>
    RequestDataIsEmpty = 4,
    /// <summary>A request whose new serial is still in the pool.</summary>
    SerialConflict = 5,
    /// <summary>The default dispatcher's answer to a peer's request.</summary>
    NoHandler = 6,
    ReadErrorNo = 7,
    /// <summary>A request on a client that has no session.</summary>
    SessionClosed = 8,
    PushDataIsEmpty = 9,
    End = 10,
}
