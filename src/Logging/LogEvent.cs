// The identity of one kind of warning or error: an area tag and an event name that never change, its level
// and the shape of its text. Every line it writes starts "AREA event-name: ", so a person can grep a log for
// it and a test can match it without matching free text. Each library keeps its events in one catalogue of
// these (NetEvents, EngineEvents, HostEvents); LOG_EVENTS.md at the repository root lists them all. The type
// sits below every library so that all of them, the network library and the engine alike, declare and write
// their events the same way.
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pelmora.Logging;

/// <summary>One kind of log line with a fixed area tag and event name.</summary>
public sealed partial class LogEvent
{
    /// <summary>The subsystem in capitals, for example SESSION.</summary>
    public string Area { get; }

    /// <summary>The event in lower case words joined by hyphens, for example send-backlog-exceeded.</summary>
    public string Name { get; }

    /// <summary>The operation the event is written through.</summary>
    public LogLevel Level { get; }

    /// <summary>The text after the tag, with {0}, {1}, ... standing for the arguments of each call.</summary>
    public string Text { get; }

    /// <summary>"AREA event-name", the part of the line that never changes.</summary>
    public string Tag { get; }

    /// <summary>The whole line's shape: the tag, a colon, the text.</summary>
    public string TaggedText { get; }

    /// <summary>An event; the area must be capitals and digits, the name lower-case words joined by hyphens.</summary>
    public LogEvent(string area, string name, LogLevel level, string text)
    {
        if (!AreaShape().IsMatch(area)) throw new ArgumentException($"the area \"{area}\" is not in capitals (A-Z, 0-9)", nameof(area));
        if (!NameShape().IsMatch(name)) throw new ArgumentException($"the event name \"{name}\" is not lower-case words joined by hyphens", nameof(name));
        Area = area;
        Name = name;
        Level = level;
        Text = text;
        Tag = area + " " + name;
        TaggedText = Tag + ": " + text;
    }

    /// <summary>A warning event.</summary>
    public static LogEvent Warn(string area, string name, string text) => new(area, name, LogLevel.Warn, text);

    /// <summary>An error event.</summary>
    public static LogEvent Error(string area, string name, string text) => new(area, name, LogLevel.Error, text);

    /// <summary>A fatal event, written as an error where the log has no fatal level.</summary>
    public static LogEvent Fatal(string area, string name, string text) => new(area, name, LogLevel.Fatal, text);

    /// <summary>A caught exception's event; <paramref name="text"/> names the step that failed.</summary>
    public static LogEvent Exception(string area, string name, string text) => new(area, name, LogLevel.Exception, text);

    /// <summary>The line this event writes for <paramref name="args"/>: the tag, a colon, the text filled in.</summary>
    public string Line(params object?[]? args) => args is null || args.Length == 0
        ? TaggedText
        : string.Format(CultureInfo.InvariantCulture, TaggedText, args);

    /// <summary>The tag: in a test's message an event reads as its identity.</summary>
    public override string ToString() => Tag;

    [GeneratedRegex("^[A-Z][A-Z0-9]*$")]
    private static partial Regex AreaShape();

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex NameShape();
}
