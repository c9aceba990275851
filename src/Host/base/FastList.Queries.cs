/*
 * Adds the copying, searching and sorting calls of the list. They work on the shared items array
 * but stop at count, since slots beyond it are spare storage and not list content. Calls that
 * return a FastList fill one taken from Obtain, leaving this list unchanged, while Reverse and
 * Sort reorder it in place.
 */
namespace Tessarin;

public sealed partial class FastList<T>
{
    public void CopyTo(T[] array) => CopyTo(0, array, 0, count);

    public void CopyTo(T[] array, int arrayIndex) => CopyTo(0, array, arrayIndex, count);

    public void CopyTo(int sourceIndex, T[] dest, int destIndex, int length)
    {
        // Subtracting avoids the overflow that sourceIndex + length could cause. With count 5,
        // sourceIndex 3 and length 3, 5 - 3 = 2 is below 3, so it throws.
        if (sourceIndex < 0 || length < 0 || count - sourceIndex < length) throw new ArgumentOutOfRangeException(nameof(sourceIndex));
        if (dest is null) throw new ArgumentNullException(nameof(dest));
        if (destIndex < 0 || dest.Length - destIndex < length) throw new ArgumentOutOfRangeException(nameof(destIndex));
        items.AsSpan(sourceIndex, length).CopyTo(dest.AsSpan(destIndex));
    }

    public T[] ToArray() => items.AsSpan(0, count).ToArray();

    public T[] ToArray(int index, int length)
    {
        CheckRange(index, length);
        return items.AsSpan(index, length).ToArray();
    }

    /// <summary>An array of exactly <see cref="Count"/> slots from <see cref="TempArray{T}"/>; give it back with <see cref="TempArray{T}.Release"/>.</summary>
    public T[] ToTempArray()
    {
        var array = TempArray<T>.Obtain(count);
        items.AsSpan(0, count).CopyTo(array);
        return array;
    }

    /// <summary>
    /// The segment limits the copy to the used slots.
    /// </summary>
    public List<T> ToList() => new(new ArraySegment<T>(items, 0, count));

    public FastList<T> Clone()
    {
        var list = Obtain(count);
        list.AddRange(this);
        return list;
    }

    public FastList<T> GetRange(int index, int length)
    {
        CheckRange(index, length);
        var list = Obtain(length);
        // Writes straight into the new list's storage, so Obtain(length) must supply at least that
        // many slots; count is set afterwards because this copy bypasses Add.
        items.AsSpan(index, length).CopyTo(list.items);
        list.count = length;
        return list;
    }

    public FastList<T> Where(Predicate<T> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var list = Obtain();
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) list.Add(items[i]);
        return list;
    }

    public FastList<T> Concat(FastList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var list = Obtain(count + other.count);
        list.AddRange(this);
        list.AddRange(other);
        return list;
    }

    /// <summary>
    /// Bounded by count, so a stale value in a spare slot is not found.
    /// </summary>
    public int IndexOf(T item) => Array.IndexOf(items, item, 0, count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public bool Any(Predicate<T> predicate)
    {
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) return true;
        return false;
    }

    /// <summary>How many items match.</summary>
    public int Matching(Predicate<T> predicate)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) n++;
        return n;
    }

    public T First() => count > 0 ? items[0] : throw new IndexOutOfRangeException();
    public T Last() => count > 0 ? items[count - 1] : throw new IndexOutOfRangeException();
    /// <summary>
    /// For a value type the default, such as 0, looks the same as a stored 0; check Count when that
    /// matters.
    /// </summary>
    public T? FirstOrDefault() => count > 0 ? items[0] : default;
    public T? LastOrDefault() => count > 0 ? items[count - 1] : default;

    public T? FirstOrDefault(Predicate<T> predicate)
    {
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) return items[i];
        return default;
    }

    public T? LastOrDefault(Predicate<T> predicate)
    {
        // Searching from the end makes the first hit the last match: for 4, 7, 9 and "is odd", 9
        // is returned after one call.
        for (int i = count - 1; i >= 0; i--)
            if (predicate(items[i])) return items[i];
        return default;
    }

    public void ForEach(Action<T> action)
    {
        // The count is read on each pass, so items the action appends are visited as well.
        for (int i = 0; i < count; i++) action(items[i]);
    }

    public void Reverse() => Array.Reverse(items, 0, count);

    /// <summary>
    /// Array.Sort is not stable: items that compare equal may change their relative order. The
    /// other overloads share this.
    /// </summary>
    public void Sort() => Array.Sort(items, 0, count);

    public void Sort(IComparer<T>? comparer) => Array.Sort(items, 0, count, comparer);

    public void Sort(Comparison<T> comparison)
    {
        if (comparison is null) throw new ArgumentNullException(nameof(comparison));
        if (count == 0) return;
        var comparer = FunctorComparer.Obtain(comparison);
        try
        {
            Array.Sort(items, 0, count, comparer);
        }
        finally
        {
            // Runs even when the comparison throws, so the comparer still returns to its pool.
            comparer.Release();
        }
    }

    private void CheckRange(int index, int length)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // An index beyond count makes the difference negative and is refused here. An index equal
        // to count passes with length 0, giving an empty range.
        if (length < 0 || count - index < length) throw new ArgumentOutOfRangeException(nameof(length));
    }
}
