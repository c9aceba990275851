/*
 * Walks a FastList with recycled enumerator objects. Obtain binds an instance to a list and an
 * optional predicate, Next advances it, and reaching the end or calling Release puts it back in a
 * static, unlocked queue. The isValid flag ties these together: it is set by Obtain, cleared by
 * Release and checked before reading.
 */
using System.Collections;

namespace Tessarin;

public sealed partial class FastList<T>
{
    /// <summary>
    /// A reusable enumerator, optionally filtered. It goes back to its pool when the end is
    /// reached or when released; after that it refuses to be read.
    /// </summary>
    public sealed class PooledEnumerator : IEnumerator<T>, IEnumerable<T>
    {
        private static readonly Queue<PooledEnumerator> pool = new();

        private FastList<T>? list;
        private Predicate<T>? predicate;
        private int currentIndex;
        private T? currentValue;
        private bool isValid;

        private PooledEnumerator() { }

        public static PooledEnumerator Obtain(FastList<T> list, Predicate<T>? predicate)
        {
            ArgumentNullException.ThrowIfNull(list);
            if (!pool.TryDequeue(out var e)) e = new PooledEnumerator();
            e.list = list;
            e.predicate = predicate;
            e.isValid = true;
            e.currentIndex = 0;
            e.currentValue = default;
            return e;
        }

        public bool Next()
        {
            if (!isValid) throw NoLongerValid();
            var source = list!;
            // The count is read again on each step, so items appended during the walk are visited
            // too. With items 5, 8, 3 and a predicate of "above 4", calls give 5, then 8, then
            // false.
            while (currentIndex < source.count)
            {
                T value = source.items[currentIndex++];
                if (predicate is null || predicate(value))
                {
                    currentValue = value;
                    return true;
                }
            }
            Release();
            currentValue = default;
            return false;
        }

        public bool MoveNext() => Next();

        public T Current => isValid ? currentValue! : throw NoLongerValid();
        object? IEnumerator.Current => Current;

        public void Release()
        {
            // A foreach that runs to the end releases twice, once in Next and once through
            // Dispose; this keeps the second from queueing the instance again.
            if (!isValid) return;
            isValid = false;
            list = null;
            predicate = null;
            pool.Enqueue(this);
        }

        public void Dispose() => Release();

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// Returns itself, so a foreach continues from the current position and the sequence can be
        /// walked once only.
        /// </summary>
        public PooledEnumerator GetEnumerator() => this;
        IEnumerator<T> IEnumerable<T>.GetEnumerator() => this;
        IEnumerator IEnumerable.GetEnumerator() => this;

        private static InvalidOperationException NoLongerValid() => new("The enumerator is no longer valid");
    }
}
