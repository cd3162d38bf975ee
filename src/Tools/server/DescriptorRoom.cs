// How many connections the process's descriptor limit leaves room for. Every session holds one descriptor,
// and the runtime itself needs a few more from time to time (a thread, a lazily loaded assembly): at the
// limit it aborts with "Out of memory" instead of failing one call. So the server keeps a reserve free and
// refuses connections past what the rest can hold, rather than running into the limit.
namespace Pelmora.Tools.Server;

/// <summary>Reads the descriptor limit and the descriptors in use from /proc (Linux).</summary>
internal static class DescriptorRoom
{
    /// <summary>Descriptors left free for the runtime and the listeners.</summary>
    public const int Reserve = 64;

    /// <summary>Connections that fit under the soft descriptor limit with <see cref="Reserve"/> left free, at least 1;
    /// none when the limit cannot be read or is unlimited.</summary>
    public static int? ConnectionsThatFit()
    {
        try
        {
            var limit = SoftLimit(File.ReadAllLines("/proc/self/limits"));
            if (limit == null) return null;
            var inUse = Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
            return (int)Math.Clamp(limit.Value - inUse - Reserve, 1, int.MaxValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The soft limit of the "Max open files" line of a /proc limits file; none when unlimited or missing.</summary>
    internal static long? SoftLimit(IEnumerable<string> limits)
    {
        const string name = "Max open files";
        foreach (var line in limits)
        {
            if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
            var fields = line[name.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
        }
        return null;
    }
}
