// One entry of the launcher's registry: a tagged client and the thread that made its first attempt.
using ioframework;

namespace IO;

/// <summary>A registered client together with the start thread that ran its first connection attempt.</summary>
public readonly struct PelmoraFrame_ClientData
{
    /// <summary>The client registered under the tag.</summary>
    public readonly ioframework.Client TcpClient;

    /// <summary>The short-lived thread that ran the client's first Start.</summary>
    public readonly Thread LoopThread;

    /// <summary>Pairs a client with its start thread.</summary>
    public PelmoraFrame_ClientData(ioframework.Client tcpClient, Thread loopThread)
    {
        TcpClient = tcpClient;
        LoopThread = loopThread;
    }
}
