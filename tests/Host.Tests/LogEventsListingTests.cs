// LOG_EVENTS.md, the one listing of every warning and error the network library, the engine, the host and the
// demo server's rooms write, rebuilt from their catalogues (NetEvents, EngineEvents, HostEvents, RoomLog) and
// compared with the file; and the check that their warnings and errors are written as catalogued events at all.
//
// Added, renamed or removed an event on purpose? Run the test once with PELMORA_UPDATE_LOG_EVENTS=1 to rewrite
// the listing, then read its diff before committing it:
//   PELMORA_UPDATE_LOG_EVENTS=1 ./pelmora test --filter LogEventsListing
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using ioframework;
using LuaFramework;
using Pelmora.Logging;

namespace Host.Tests;

public sealed partial class LogEventsListingTests
{
    private static string Root => Boot.RepoRoot.Path;
    private static string Listing => Path.Combine(Root, "LOG_EVENTS.md");

    /// <summary>
    /// File is relative to the repository root and written with forward slashes, because it is
    /// compared as it stands with the scanned source paths as well as opened for reading.
    /// </summary>
    private sealed record Catalogue(Type Type, string File, string Title);

    /// <summary>
    /// The listing's sections come out in this order. The introduction in Render names the
    /// catalogues by hand, so a new entry here needs its words there too.
    /// </summary>
    private static readonly Catalogue[] s_catalogues =
    [
        new(typeof(NetEvents), "src/Net/net_runtime/NetEvents.cs", "The network library"),
        new(typeof(Engine.EngineEvents), "src/Engine/Logging/EngineEvents.cs", "The engine"),
        new(typeof(HostEvents), "src/Host/host/entry/HostEvents.cs", "The host"),
        new(typeof(Pelmora.Tools.Server.Rooms.RoomLog), "src/Tools/server/rooms/RoomLog.cs", "The demo server's rooms"),
    ];

    /// <summary>
    /// Meaning is empty when the field has no doc comment and RaisedIn is empty when no other
    /// source names it; the second test turns both into failures.
    /// </summary>
    private sealed record Listed(Catalogue Catalogue, string Field, LogEvent Event, string Meaning, string[] RaisedIn);

    [Fact]
    public void The_listing_is_the_one_the_catalogues_make()
    {
        var actual = Render(Events());
        // Only the exact value "1" rewrites the file, and that run then passes without comparing
        // anything.
        if (Environment.GetEnvironmentVariable("PELMORA_UPDATE_LOG_EVENTS") == "1")
        {
            File.WriteAllText(Listing, actual);
            return;
        }
        Assert.True(File.Exists(Listing), $"no listing at {Listing}; run with PELMORA_UPDATE_LOG_EVENTS=1 to write it");
        // Render ends its lines with \n alone, so only the file's side needs evening out; a
        // checkout with \r\n still compares equal.
        var expected = File.ReadAllText(Listing).ReplaceLineEndings("\n");
        // Except compares sets of lines, so a line that only moved shows up in neither list. The
        // two lists are a hint of at most 20 lines each; the verdict comes from comparing the
        // whole strings.
        var missing = expected.Split('\n').Except(actual.Split('\n')).Take(20).Select(l => "- " + l);
        var added = actual.Split('\n').Except(expected.Split('\n')).Take(20).Select(l => "+ " + l);
        Assert.True(expected == actual,
            "LOG_EVENTS.md differs from the catalogues (PELMORA_UPDATE_LOG_EVENTS=1 rewrites it when that is meant):\n" +
            string.Join("\n", missing.Concat(added)));
    }

    [Fact]
    public void Every_event_has_a_tag_of_its_own_a_meaning_and_a_place_that_raises_it()
    {
        var events = Events();
        // The grouping runs over all catalogues together, so two of them cannot share a tag
        // either.
        Assert.Empty(events.GroupBy(e => e.Event.Tag).Where(g => g.Count() > 1).Select(g => g.Key + " is declared twice"));
        Assert.Empty(events.Where(e => e.Meaning.Length == 0).Select(e => $"{e.Catalogue.Type.Name}.{e.Field} has no summary"));
        Assert.Empty(events.Where(e => e.RaisedIn.Length == 0).Select(e => $"{e.Catalogue.Type.Name}.{e.Field} is raised nowhere"));
        // Every text formats with as many values as it names: a stray brace would throw at the worst moment.
        foreach (var e in events) e.Event.Line(System.Linq.Enumerable.Range(0, 10).Select(i => (object)i).ToArray());
    }

    // Where a warning or error is written without an event. The files allowed to do so write events themselves
    // (the writers) or pass on lines another layer has tagged already.
    private static readonly Dictionary<string, string> s_writers = new()
    {
        ["src/Engine/Logging/EngineLog.cs"] = "the engine log, which every face writes to in the end",
        ["src/Host/host/util/Util.Log.cs"] = "the host log helpers that HostLog writes through",
        ["src/Host/host/entry/HostLog.cs"] = "the writer of host events",
        ["src/Host/script_net/PelmoraFrame_EngineLogger.cs"] = "the network library's logger, which writes its events",
        ["src/Host/host/errors/ScriptErrors.cs"] = "writes HostEvents.ScriptError with the script's own frames",
        ["src/Host/host/lua/LuaManager.cs"] = "passes on the binding layer's lines, which carry its own LUA: tag",
    };

    /// <summary>
    /// Logger.Ins.Exception counts only when its first argument is a string literal, so a call that
    /// passes an event there is not matched. The leading \b lets EngineLog.LogError( match but not
    /// MyLogError(, where no word starts at "Log". Plain EngineLog.Log( is left alone, being
    /// neither a warning nor an error.
    /// </summary>
    [GeneratedRegex(@"\b(Logger\.Ins\.(Warn|Error|Fatal)\(|Logger\.Ins\.Exception\(""|(Util\.)?Log(Warning|Error|Exception)\(|EngineLog\.Log(Warning|Error|Exception|Format|WarningFormat|ErrorFormat)\()")]
    private static partial Regex UntaggedCall();

    [Fact]
    public void The_network_library_the_engine_and_the_host_write_their_warnings_and_errors_as_events()
    {
        var untagged = new List<string>();
        // Each folder has to exist: EnumerateFiles throws on a missing one, so a renamed project
        // fails the test instead of dropping out of it.
        foreach (var folder in new[] { "src/Net", "src/Engine", "src/Engine.Raylib", "src/Host", "src/App" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, as the keys of s_writers and the bin and obj
                // checks below are written with them.
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                if (relative.Contains("/bin/") || relative.Contains("/obj/") || s_writers.ContainsKey(relative)) continue;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    var line = lines[i].Trim();
                    // The check sees one line at a time: "Events." has to stand on the same line
                    // as the call. LogError(HostEvents.ScriptError, ...) is let through, while a
                    // call that names its event only on the following line is reported.
                    if (line.StartsWith("//") || !UntaggedCall().IsMatch(line) || line.Contains("Events.")) continue;
                    untagged.Add($"{relative}:{i + 1}: {line}");
                }
            }
        }
        Assert.True(untagged.Count == 0,
            "warnings and errors written without an event (declare one in NetEvents, EngineEvents or HostEvents and write " +
            "it with Logger.Ins.Write, EngineLog.Write or HostLog.Write):\n" + string.Join("\n", untagged));
    }

    private static List<Listed> Events()
    {
        // Read once up front, since each event is searched for in all of these texts. The ordinal
        // sort keeps the "Raised in" column the same whatever order the file system or the culture
        // would give. Tests lie outside src, so an event named only in a test counts as raised
        // nowhere.
        var sources = Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(f => (path: Path.GetRelativePath(Root, f).Replace('\\', '/'), text: File.ReadAllText(f)))
            .OrderBy(f => f.path, StringComparer.Ordinal)
            .ToList();
        var listed = new List<Listed>();
        foreach (var catalogue in s_catalogues)
        {
            var source = File.ReadAllLines(Path.Combine(Root, catalogue.File));
            // The rows keep the order GetFields returns; nothing sorts them later.
            foreach (var field in catalogue.Type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(LogEvent)))
            {
                // The closing \b keeps a name from matching a longer one: HostEvents.ScriptError
                // is not found in HostEvents.ScriptErrorText. The type name is part of the
                // pattern, so a bare field name does not count as a use.
                var use = new Regex($@"\b{catalogue.Type.Name}\.{field.Name}\b");
                // The catalogue's own file is left out, or a mention in one of its doc comments
                // would pass for a place that raises the event.
                var raisedIn = sources.Where(s => s.path != catalogue.File && use.IsMatch(s.text)).Select(s => s.path).ToArray();
                listed.Add(new Listed(catalogue, field.Name, (LogEvent)field.GetValue(null)!, Summary(source, field.Name), raisedIn));
            }
        }
        return listed;
    }

    // The doc comment above the field's declaration, as one line of plain text.
    private static string Summary(string[] source, string field)
    {
        // When no line declares the field this way, FindIndex gives -1, the loop below starts at
        // -2 and does not run, and the empty result is reported as a missing summary.
        var at = Array.FindIndex(source, l => Regex.IsMatch(l, $@"\bLogEvent {field} ="));
        var doc = new List<string>();
        // Walks upwards from the declaration and inserts at the front, which restores reading
        // order. The first line without /// ends the walk, so an attribute between comment and
        // field would hide the comment.
        for (var i = at - 1; i >= 0 && source[i].TrimStart().StartsWith("///"); i--) doc.Insert(0, source[i].Trim()[3..].Trim());
        var text = string.Join(" ", doc);
        // Keeps just the name: <see cref="F:HostEvents.ScriptError"/> becomes
        // HostEvents.ScriptError. Tags other than this and summary stay in the text.
        text = Regex.Replace(text, @"<see cref=""(?:\w:)?([^""]+)""\s*/>", "$1");
        return Regex.Replace(text, @"</?summary>", "").Trim();
    }

    /// <summary>
    /// A bare | would end the table cell early, so "a|b" is written as "a\|b".
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|");

    /// <summary>
    /// Builds the text from the events and s_catalogues alone, with explicit \n rather than
    /// AppendLine, whose line ending depends on the platform; otherwise the comparison with the
    /// file would not hold everywhere.
    /// </summary>
    private static string Render(List<Listed> events)
    {
        var md = new StringBuilder();
        md.Append("# Log events\n\n");
        md.Append("Every warning and error of the network library (`src/Net`), the engine (`src/Engine`, `src/Engine.Raylib`),\n");
        md.Append("the host (`src/Host`, `src/App`) and the demo server's rooms (`src/Tools/server/rooms`) starts with a tag that\n");
        md.Append("never changes: an area in capitals and an event name, `AREA event-name: text`. In the host every line ends in\n");
        md.Append("the engine log, and from there in the host log (`log.txt` in the data folder), where the host's own lines read\n");
        // The doubled backslash puts a visible \t into the file, not a tab.
        md.Append("`TICK\\t[Warn]AREA event-name: text` or `TICK\\t[Error]...` and the network library's and the engine's read\n");
        md.Append("`AREA event-name: text`. Find\n");
        md.Append("a failure with `grep 'SESSION send-backlog-exceeded' log.txt`; a test matches an event by its tag, not by\n");
        // These are ordinary strings, not interpolated ones, so {0} and {1} reach the file as they
        // stand.
        md.Append("its text. In a text, `{0}`, `{1}`, ... stand for the values of each occurrence; an exception event's text\n");
        md.Append("names the step that failed and is followed by the exception.\n\n");
        md.Append("This file is generated from the catalogues, `NetEvents` (`src/Net/net_runtime/NetEvents.cs`), `EngineEvents`\n");
        md.Append("(`src/Engine/Logging/EngineEvents.cs`), `HostEvents` (`src/Host/host/entry/HostEvents.cs`) and `RoomLog`\n");
        md.Append("(`src/Tools/server/rooms/RoomLog.cs`), all made of one type, `LogEvent` (`src/Logging`); a test fails when the\n");
        md.Append("file differs from them. After changing\n");
        md.Append("one, `PELMORA_UPDATE_LOG_EVENTS=1 ./pelmora test --filter LogEventsListing` rewrites it.\n");
        foreach (var catalogue in s_catalogues)
        {
            md.Append($"\n## {catalogue.Title} ({catalogue.Type.Name})\n\n");
            md.Append("| Tag | Level | Text | Meaning | Raised in |\n|---|---|---|---|---|\n");
            foreach (var e in events.Where(e => e.Catalogue == catalogue))
            {
                var level = e.Event.Level.ToString().ToLowerInvariant();
                // A table row must stay on one line, hence <br> between the paths; Summary has
                // already joined the meaning into one line.
                md.Append($"| `{e.Event.Tag}` | {level} | `{Cell(e.Event.Text)}` | {Cell(e.Meaning)} | {string.Join("<br>", e.RaisedIn)} |\n");
            }
        }
        return md.ToString();
    }
}
