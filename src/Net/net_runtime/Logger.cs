// The process-wide logger reference every part of the network library writes through.
namespace ioframework;

/// <summary>Holds the process-wide <see cref="ILog"/>.</summary>
public static class Logger
{
    /// <summary>The logger in use; a <see cref="DefaultLogger"/> until the network thread installs its own.</summary>
    public static ILog Ins = new DefaultLogger();
}
