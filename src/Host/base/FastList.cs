/*
 * Stores elements in the front of one array and tracks how many slots are in use, so the logical
 * length and the allocated length move separately. Appending and inserting code first passes
 * through EnsureCapacity, which may swap the array for a larger one, and then writes and raises
 * the count. Removals close the gap by shifting later elements down. Instances cycle through a
 * static pool: Obtain takes one out or creates it, and Release empties it and puts it back, after
 * which the caller must no longer use it.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Tessarin;

/// <summary>
/// A growable list for allocation-free per-frame work: instances, enumerators and comparers
/// come from pools, storage grows in steps of <see cref="DEFAULT_CAPACITY"/> and never shrinks
/// except by <see cref="TrimExcess"/>. Only the pools and the queue/stack calls are synchronised.
/// </summary>
public sealed partial class FastList<T> : IList<T>, IReadOnlyList<T>, IDisposable
{
    public const int DEFAULT_CAPACITY = 128;

    /// <summary>
    /// Being static in a generic type, this is a separate pool for each T, and it doubles as its
    /// own lock. 1024 is only the initial room of the queue; Release enqueues beyond it.
    /// </summary>
    private static readonly Queue<FastList<T>> pool = new(1024);

    private T[] items;
    private int count;
    /// <summary>
    /// False also for a struct that holds a reference, such as one with a string field, so Clear
    /// wipes those slots too.
    /// </summary>
    private readonly bool isElementTypeValueType = !RuntimeHelpers.IsReferenceOrContainsReferences<T>();
    /// <summary>
    /// Excludes Enqueue, Dequeue and Pop from one another on this instance; a direct Add or
    /// RemoveAt does not take it.
    /// </summary>
    private readonly object queueGate = new();
    // Guards against a double release handing one list to two owners.
    private bool pooled;

    public FastList()
    {
        items = new T[DEFAULT_CAPACITY];
    }

    public FastList(FastList<T> other) : this()
    {
        AddRange(other);
    }

    /// <summary>
    /// The default storage is allocated first, so a capacity of 128 or less changes nothing, while
    /// 129 replaces it with 256 slots.
    /// </summary>
    public FastList(int capacity) : this()
    {
        EnsureCapacity(capacity);
    }

    public static FastList<T> Obtain()
    {
        lock (pool)
        {
            if (pool.TryDequeue(out var list))
            {
                list.pooled = false;
                return list;
            }
        }
        return new FastList<T>();
    }

    public static FastList<T> Obtain(int capacity)
    {
        var list = Obtain();
        list.EnsureCapacity(capacity);
        return list;
    }

    public void Release()
    {
        // Emptied before it is queued, because Obtain hands lists out as they are. The grown
        // storage stays with the list.
        Clear();
        lock (pool)
        {
            if (pooled) return;
            pooled = true;
            pool.Enqueue(this);
        }
    }

    public void Dispose() => Release();

    public static void ClearPool()
    {
        lock (pool)
        {
            pool.Clear();
            pool.TrimExcess();
        }
    }

    public int Count => count;
    public int Capacity => items.Length;
    public bool IsReadOnly => false;

    /// <summary>The storage itself; slots at and above <see cref="Count"/> are not in use.</summary>
    public T[] Items => items;

    public T this[int index]
    {
        get
        {
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison rejects both ends. The limit is the count, not the capacity.
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            return items[index];
        }
        set
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            items[index] = value;
        }
    }

    /// <summary>Sets the count without touching storage, for callers that filled <see cref="Items"/> directly.</summary>
    public void ForceCount(int n)
    {
        // The count may equal the capacity but not exceed it, so callers reserve room first.
        // Raising it exposes whatever the slots already hold.
        if ((uint)n > (uint)items.Length) throw new ArgumentOutOfRangeException(nameof(n));
        count = n;
    }

    public void EnsureCapacity(int size)
    {
        if (items.Length >= size) return;
        // Rounds down to a whole step and adds one, so the result always exceeds the request: 129
        // gives 256, and 256 gives 384.
        var grown = new T[size / DEFAULT_CAPACITY * DEFAULT_CAPACITY + DEFAULT_CAPACITY];
        // Only slots below the count are carried over, and an array taken earlier from Items is no
        // longer the storage after this.
        items.AsSpan(0, count).CopyTo(grown);
        items = grown;
    }

    public void TrimExcess()
    {
        // An empty list ends up with zero slots; the next Add grows it to 128 again.
        if (items.Length != count) Array.Resize(ref items, count);
    }

    public void Enqueue(T item)
    {
        lock (queueGate) Add(item);
    }

    public T Dequeue()
    {
        lock (queueGate)
        {
            if (count == 0) throw new IndexOutOfRangeException();
            T item = items[0];
            // Shifts every remaining element down one slot, so the cost grows with the length of
            // the queue.
            RemoveAt(0);
            return item;
        }
    }

    public T Pop()
    {
        lock (queueGate)
        {
            if (count == 0) throw new IndexOutOfRangeException();
            return items[--count];
        }
    }

    public void Add(T item)
    {
        EnsureCapacity(count + 1);
        items[count++] = item;
    }

    public void Add(T item0, T item1)
    {
        EnsureCapacity(count + 2);
        items[count++] = item0;
        items[count++] = item1;
    }

    public void Add(T item0, T item1, T item2)
    {
        EnsureCapacity(count + 3);
        items[count++] = item0;
        items[count++] = item1;
        items[count++] = item2;
    }

    public void Add(T item0, T item1, T item2, T item3)
    {
        EnsureCapacity(count + 4);
        items[count++] = item0;
        items[count++] = item1;
        items[count++] = item2;
        items[count++] = item3;
    }

    public void AddRange(FastList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Read the source count before growing: the source may be this list.
        int n = list.count;
        EnsureCapacity(count + n);
        // The source array is read after the growth, so appending a list of 100 to itself copies
        // slots 0-99 of the new 256-slot array to 100-199.
        list.items.AsSpan(0, n).CopyTo(items.AsSpan(count));
        count += n;
    }

    public void AddRange(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        EnsureCapacity(count + array.Length);
        array.AsSpan().CopyTo(items.AsSpan(count));
        count += array.Length;
    }

    public void AddRange(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = list.Count;
        EnsureCapacity(count + n);
        // The fixed n ends the loop even when the source is this list, whose count rises with each
        // pass.
        for (int i = 0; i < n; i++) items[count++] = list[i];
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        EnsureCapacity(count + 1);
        // Array.Copy handles overlapping ranges correctly, so the tail can move up within the same
        // array.
        if (index < count) Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    public void InsertRange(int index, T[] items) => InsertSpan(index, items, items);

    public void InsertRange(int index, FastList<T> items)
    {
        // Inserting a list into itself would read slots that the shift has already moved.
        T[]? source = items is null ? null : ReferenceEquals(items, this) ? ToArray() : items.items;
        InsertSpan(index, source, source is null ? default : source.AsSpan(0, items!.count));
    }

    /// <summary>
    /// The source is passed beside its span only for the null check, since a null array converts to
    /// an empty span and would look like a valid empty input.
    /// </summary>
    private void InsertSpan(int index, object? source, ReadOnlySpan<T> span)
    {
        if (source is null) throw new ArgumentNullException("items");
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        int n = span.Length;
        EnsureCapacity(count + n);
        if (index < count) Array.Copy(this.items, index, this.items, index + n, count - index);
        span.CopyTo(this.items.AsSpan(index));
        count += n;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        // Lowered first, so it serves as both the end of the shift and the vacated slot: removing
        // index 1 of 5 moves three elements down and clears slot 4.
        count--;
        if (index < count) Array.Copy(items, index + 1, items, index, count - index);
        items[count] = default!;
    }

    public void RemoveRange(int index, int length)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Subtracting avoids the overflow that index + length could cause, and an index past the
        // count gives a negative difference, which fails even for length 0.
        if (length < 0 || count - index < length) throw new ArgumentOutOfRangeException(nameof(length));
        if (count == 0 || length == 0) return;
        int tail = count - index - length;
        if (tail > 0) Array.Copy(items, index + length, items, index, tail);
        count -= length;
        Array.Clear(items, count, length);
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes every matching item, keeping the order of the rest; returns how many went.</summary>
    public int RemoveAll(Predicate<T> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (predicate(items[i])) continue;
            // Survivors slide down to the write position: dropping even numbers from 1, 2, 3, 4
            // copies 3 into slot 1, then clears slots 2 and 3 and returns 2.
            if (kept != i) items[kept] = items[i];
            kept++;
        }
        int removed = count - kept;
        Array.Clear(items, kept, removed);
        count = kept;
        return removed;
    }

    public void Clear()
    {
        // Pop leaves values above count, so the whole storage is cleared to drop every reference.
        if (!isElementTypeValueType) Array.Clear(items);
        count = 0;
    }

    /// <summary>
    /// A foreach over the list binds here directly, and both interface versions forward here, so
    /// they draw on the same pooled enumerators.
    /// </summary>
    public PooledEnumerator GetEnumerator() => PooledEnumerator.Obtain(this, null);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
