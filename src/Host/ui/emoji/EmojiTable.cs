// The emoji table text asset: lines separated by a line feed, columns by a tab; empty lines are ignored,
// the first non-empty line is a header. Every further line is one emoji:
//   column 1   the code as it appears in text, brackets included ("[smile]")
//   column 3-5 the cell's left edge, bottom edge and size in the atlas, in texture coordinates
//              (decimal numbers with a point: "0.125")
// Columns 0 and 2 are free for the table's own notes (a number, a name). A line that cannot be read
// is skipped with a reason and the rest of the table still counts.
using System.Globalization;
using System.Text.RegularExpressions;

public static partial class EmojiTable
{
    /// <summary>A code as texts carry it: an opening bracket, ASCII letters or digits, a closing bracket.</summary>
    [GeneratedRegex(@"\[[a-z0-9A-Z]+\]")]
    public static partial Regex Code();

    /// <summary>Reads a table's entries into <paramref name="index"/> (codes already there keep their cell) and
    /// returns one line of text per line of the table that was skipped, saying which line and why.</summary>
    public static List<string> Read(string text, IDictionary<string, EmojiInfo> index)
    {
        var problems = new List<string>();
        bool header = true;
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (header) { header = false; continue; }
            var why = ReadEntry(line, index);
            if (why is not null) problems.Add($"line {number}: {why}; the line is skipped");
        }
        return problems;
    }

    // Adds one entry; the reason when the line is not one.
    private static string? ReadEntry(string line, IDictionary<string, EmojiInfo> index)
    {
        var columns = line.Split('\t');
        if (columns.Length < 6) return $"{columns.Length} tab-separated columns where six are needed";
        var code = columns[1];
        var match = Code().Match(code);
        if (!match.Success || match.Length != code.Length) return $"\"{code}\" is not a code (letters or digits between square brackets)";
        if (!Number(columns[3], out float x) || !Number(columns[4], out float y) || !Number(columns[5], out float size))
            return $"the cell of {code} is not three decimal numbers: \"{columns[3]}\", \"{columns[4]}\", \"{columns[5]}\"";
        if (size <= 0 || x < 0 || y < 0 || x + size > 1 || y + size > 1)
            return FormattableString.Invariant($"the cell of {code} ({x}, {y}, size {size}) is not inside the atlas");
        if (index.ContainsKey(code)) return $"{code} is already in the table";
        index[code] = new EmojiInfo { x = x, y = y, size = size };
        return null;
    }

    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
