// The limits every HTTP fetch of the engine and the host keeps, so that a hostile or broken server costs a
// failed request and never the process's memory or a request that hangs on.
namespace Engine.Networking;

public static class HttpLimits
{
    /// <summary>The largest body one answer may have: 64 MB unless set otherwise. A larger one fails naming its size.</summary>
    public static long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>How many redirects one request follows before it gives up: 10.</summary>
    public const int MaxRedirects = 10;
}
