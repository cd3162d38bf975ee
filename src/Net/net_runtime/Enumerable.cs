// Small static helpers over sequences and maps used by the sessions and the client.
namespace ioframework;

/// <summary>Emptiness test, range appending and random pickers.</summary>
public static class Enumerable
{
    /// <summary>True for an absent or empty sequence; a counted collection is not enumerated.</summary>
    public static bool IsNullOrEmpty<T>(IEnumerable<T>? enumerable)
    {
        if (enumerable == null) return true;
        if (enumerable is ICollection<T> collection) return collection.Count == 0;
        if (enumerable is IReadOnlyCollection<T> readOnly) return readOnly.Count == 0;
        using var e = enumerable.GetEnumerator();
        return !e.MoveNext();
    }

    /// <summary>Appends the elements of each present sequence of <paramref name="ranges"/> to <paramref name="source"/>.</summary>
    public static void AddRanges<T>(List<T> source, IEnumerable<IEnumerable<T>?>? ranges)
    {
        if (ranges == null) return;
        foreach (var range in ranges)
        {
            if (range == null) continue;
            source.AddRange(range as T[] ?? range.ToArray());
        }
    }

    /// <summary>A uniformly drawn key; an empty map is an error.</summary>
    public static TKey RandomKey<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        var keys = new List<TKey>(dict.Keys);
        if (keys.Count == 0) throw new Exception("Empty dictinary.");
        return keys[new Random().Next(dict.Count)];
    }

    /// <summary>A uniformly drawn value; the empty value for an empty map.</summary>
    public static TValue? RandomValue<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        var values = new List<TValue>(dict.Values);
        return values.Count == 0 ? default : values[new Random().Next(values.Count)];
    }

    /// <summary>The map's values in random order, each once; every enumeration draws afresh.</summary>
    public static IEnumerable<TValue> RandomValues<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        var random = new Random();
        var values = new List<TValue>(dict.Values);
        while (values.Count > 0)
        {
            var value = values[random.Next(values.Count)];
            values.Remove(value);
            yield return value;
        }
    }
}
