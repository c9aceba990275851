/*
 * Lends a comparison function to sorts that want an IComparer, taking instances from an unlocked
 * static queue in Obtain and returning them in Release.
 */
namespace Tessarin;

public sealed partial class FastList<T>
{
    /// <summary>A pooled comparer around a comparison function, so sorting with a lambda allocates nothing.</summary>
    public sealed class FunctorComparer : IComparer<T>, IDisposable
    {
        private static readonly Queue<FunctorComparer> pool = new();

        private Comparison<T>? comparison;
        private bool pooled;

        private FunctorComparer() { }

        public static FunctorComparer Obtain(Comparison<T> comparison)
        {
            if (!pool.TryDequeue(out var c)) c = new FunctorComparer();
            c.comparison = comparison;
            c.pooled = false;
            return c;
        }

        public int Compare(T? x, T? y) => comparison!(x!, y!);

        public void Release()
        {
            // Drops the delegate so an idle comparer does not keep its captured objects alive.
            comparison = null;
            // A repeated release must not queue the instance twice, or two borrowers would share
            // it.
            if (pooled) return;
            pooled = true;
            pool.Enqueue(this);
        }

        public void Dispose() => Release();
    }
}
