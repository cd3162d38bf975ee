// "Did you mean": the known names closest to a misspelled one, for warnings about a type, a bundle or an
// asset that does not exist.
namespace LuaBinding;

public static class NameSuggestions
{
    /// <summary>Up to <paramref name="count"/> candidates closest to <paramref name="name"/> (edit distance, ignoring case), nearest first;
    /// only those within about a third of the name's length.</summary>
    public static IReadOnlyList<string> Closest(string name, IEnumerable<string> candidates, int count = 3)
    {
        var limit = Math.Max(2, name.Length / 3);
        return candidates.Distinct()
            .Select(c => (c, d: Distance(name.ToLowerInvariant(), c.ToLowerInvariant())))
            .Where(x => x.d <= limit)
            .OrderBy(x => x.d).ThenBy(x => x.c, StringComparer.Ordinal)
            .Take(count).Select(x => x.c).ToList();
    }

    /// <summary>" (closest: a, b, c)", or "" when nothing is close.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var closest = Closest(name, candidates);
        return closest.Count == 0 ? "" : " (closest: " + string.Join(", ", closest) + ")";
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
