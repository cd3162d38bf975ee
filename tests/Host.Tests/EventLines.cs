// Finding a log entry by the event it carries rather than by its free text. A host line reads
// "TICK\t[Warn]AREA event-name: text"; a line written to the engine log directly (the network library's,
// a UI helper's) reads "AREA event-name: text".
using System.Text.RegularExpressions;
using ioframework;
using Pelmora.Logging;

namespace Host.Tests;

internal static partial class EventLines
{
    [GeneratedRegex(@"^\d+\t\[(Log|Warn|Error)\]")]
    private static partial Regex HostColumn();

    /// <summary>The text <paramref name="line"/> carries after the tag of <paramref name="e"/>, or null when it is not that event.</summary>
    public static string? TextOf(this string line, LogEvent e)
    {
        var start = HostColumn().Match(line) is { Success: true } column ? column.Length : 0;
        var tag = e.Tag + ": ";
        return string.CompareOrdinal(line, start, tag, 0, tag.Length) == 0 ? line[(start + tag.Length)..] : null;
    }

    /// <summary>The texts of the lines that carry <paramref name="e"/>, in order.</summary>
    public static IEnumerable<string> Of(this IEnumerable<string> lines, LogEvent e) => lines.Select(l => l.TextOf(e)).OfType<string>();
}
