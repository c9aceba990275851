namespace Tessarin;

/// <summary>
/// Pools of temporary arrays, one per exact length. A reused array keeps its old contents.
/// Not synchronised: use from one thread at a time.
/// </summary>
public static class TempArray<T>
{
    private static readonly Dictionary<int, Queue<T[]>> pool = new();

    public static T[] Obtain(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (!pool.TryGetValue(length, out var free))
        {
            free = new Queue<T[]>();
            pool.Add(length, free);
        }
        return free.TryDequeue(out var array) ? array : new T[length];
    }

    public static void Release(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (!pool.TryGetValue(array.Length, out var free))
        {
            free = new Queue<T[]>();
            pool.Add(array.Length, free);
        }
        free.Enqueue(array);
    }
}
