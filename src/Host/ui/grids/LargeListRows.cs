using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// A culled list's children ordered by their local position along the scroll axis, with each
/// child's rank, so the rows inside a window are found by binary search. A list whose places
/// cannot all be ordered (a NaN) is not <see cref="Usable"/>.
/// </summary>
internal sealed class LargeListRows
{
    private Transform[] _rows = [];
    private float[] _keys = [];
    private readonly Dictionary<Transform, int> _rank = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool Usable { get; private set; }

    /// <summary>The parent's children version and the axis it was built for.</summary>
    public int BuiltVersion { get; private set; } = -1;
    public bool BuiltHorizontal { get; private set; }

    public Transform this[int rank] => _rows[rank];

    public static float KeyOf(Transform t, bool horizontal) => horizontal ? t.LocalPosition.X : t.LocalPosition.Y;

    public bool IsFor(Transform parent, bool horizontal) => BuiltVersion == parent.ChildrenVersion && BuiltHorizontal == horizontal;

    /// <summary>Orders the children as they are now.</summary>
    public void Build(Transform parent, bool horizontal)
    {
        int n = parent.ChildCount;
        if (_rows.Length < n)
        {
            _rows = new Transform[n];
            _keys = new float[n];
        }
        else Array.Clear(_rows, n, _rows.Length - n);
        Count = n;
        BuiltVersion = parent.ChildrenVersion;
        BuiltHorizontal = horizontal;
        Usable = true;
        bool ascending = true, descending = true;
        for (int i = 0; i < n; i++)
        {
            var t = parent.GetChild(i);
            float k = KeyOf(t, horizontal);
            if (float.IsNaN(k)) Usable = false;
            _rows[i] = t;
            _keys[i] = k;
            if (i > 0)
            {
                ascending &= _keys[i - 1] <= k;
                descending &= _keys[i - 1] >= k;
            }
        }
        _rank.Clear();
        if (!Usable) return;
        // A grid lays its cells out in order, so a sort is seldom needed.
        if (!ascending)
        {
            if (descending)
            {
                Array.Reverse(_keys, 0, n);
                Array.Reverse(_rows, 0, n);
            }
            else Array.Sort(_keys, _rows, 0, n);
        }
        _rank.EnsureCapacity(n);
        for (int i = 0; i < n; i++) _rank[_rows[i]] = i;
    }

    public float KeyAt(int rank) => _keys[rank];

    public int RankOf(Transform t) => _rank.TryGetValue(t, out int r) ? r : -1;

    /// <summary>Takes a child's new place; false when it no longer fits between its neighbours (the order must be built again).</summary>
    public bool Update(int rank, float key)
    {
        if (float.IsNaN(key)) return false;
        if (rank > 0 && _keys[rank - 1] > key) return false;
        if (rank < Count - 1 && _keys[rank + 1] < key) return false;
        _keys[rank] = key;
        return true;
    }

    /// <summary>The first rank whose place is above <paramref name="value"/> (or, with <paramref name="orEqual"/>, at it); Count when none is.</summary>
    public int FirstAbove(float value, bool orEqual)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float k = _keys[mid];
            if (k > value || (orEqual && k == value)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    public void Clear()
    {
        Array.Clear(_rows);
        _rank.Clear();
        Count = 0;
        BuiltVersion = -1;
    }
}
