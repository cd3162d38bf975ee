// The connection settings a script fills in before it starts a tagged client.
namespace IO;

/// <summary>Connection settings for one tagged client; scripts create it and set its fields.</summary>
public sealed class PelmoraFrame_LauncherArgs
{
    /// <summary>The connection new settings start with: the demo server's usual address, or the one the host was started
    /// with (run --server, or the free port ./pelmora run chose for its demo server).</summary>
    public static string DefaultConnectionStr = "127.0.0.1:5001";

    /// <summary>Host and port, separated by the last ":" (so "::1:7000" is the IPv6 loopback, port 7000).</summary>
    public string ConnectionStr = DefaultConnectionStr;

    /// <summary>Milliseconds before an automatic reconnect; shorter than a bare client's so scripts recover quickly.</summary>
    public uint ReconnectDelay = 1000;

    /// <summary>Milliseconds of silence after which a keep-alive ping goes out, and the period of that check.</summary>
    public uint KeepAliveInterval = 10000;

    /// <summary>Largest number of unanswered pings tolerated before the session is declared dead.</summary>
    public uint KeepAliveCountDeadLine = 5;

    /// <summary>Whether closes and failed attempts schedule a reconnect.</summary>
    public bool AutoReconnectEnabled = true;
}
