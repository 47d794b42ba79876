namespace Tools.Extensions;

/// <summary>
/// Random picks and shuffles, plus a collection AddRange. Callers run on the main thread and in
/// worker jobs, so the random source is the thread-safe shared generator.
/// </summary>
public static class IEnumerableExtensions
{
    /// <summary>Uniform in <paramref name="min"/>..<paramref name="max"/>-1.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A uniformly chosen item, or the default when the collection is empty.</summary>
    public static T? GetRandom<T>(this IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (collection is IList<T> list)
            return list.Count == 0 ? default : list[Random(0, list.Count)];
        if (collection is IReadOnlyList<T> readOnly)
            return readOnly.Count == 0 ? default : readOnly[Random(0, readOnly.Count)];
        var count = collection.Count();
        return count == 0 ? default : collection.ElementAt(Random(0, count));
    }

    /// <summary>A new list with every item once, in random order.</summary>
    public static List<T> GetShuffled<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        var result = new List<T>(n);
        var used = new bool[n];
        for (var place = 0; place < n; place++)
        {
            int index;
            do
                index = Random(0, n);
            while (used[index]);
            used[index] = true;
            result.Add(list[index]);
        }
        return result;
    }

    public static List<T> GetShuffled<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return GetShuffled(new List<T>(sequence));
    }

    public static void AddRange<T>(this ICollection<T> target, IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        foreach (var item in source)
            target.Add(item);
    }
}
