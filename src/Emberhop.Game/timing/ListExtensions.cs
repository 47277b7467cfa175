using System.Collections;

using Emberhop.Engine;

/// <summary>Helpers over lists and sequences.</summary>
public static class ListExtensions
{
    /// <summary>A uniformly chosen element; a single element is returned without drawing a random number.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is empty.</exception>
    public static T RandomElement<T>(this IList<T> list)
    {
        int count = list.Count;
        if (count == 0) throw new IndexOutOfRangeException("List needs at least one entry to call Random()");
        if (count == 1) return list[0];
        return list[Rng.Range(0, count)];
    }

    /// <summary>Appends the item unless an equal one is already in the list.</summary>
    public static void AddSafely<T>(this IList<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Removes the first equal item, if there is one.</summary>
    public static void RemoveSafely<T>(this IList<T> list, T item)
    {
        int index = list.IndexOf(item);
        if (index >= 0) list.RemoveAt(index);
    }

    /// <summary>True when the collection is null or holds nothing.</summary>
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count == 0;

    /// <summary>True when the sequence is null or yields nothing; reads at most one element.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence)
    {
        if (sequence is null) return true;
        if (TryGetCount(sequence, out int count)) return count == 0;
        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }

    /// <summary>The collection's own count when it has one; otherwise the number of elements of one walk.</summary>
    public static int Count<T>(this IEnumerable<T> sequence)
    {
        if (TryGetCount(sequence, out int count)) return count;
        int n = 0;
        using var e = sequence.GetEnumerator();
        while (e.MoveNext()) n++;
        return n;
    }

    private static bool TryGetCount<T>(IEnumerable<T> sequence, out int count)
    {
        switch (sequence)
        {
            case ICollection<T> c: count = c.Count; return true;
            case IReadOnlyCollection<T> r: count = r.Count; return true;
            case ICollection nc: count = nc.Count; return true;
            default: count = 0; return false;
        }
    }
}
