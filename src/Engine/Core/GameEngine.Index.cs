namespace Orvenkit.Engine;

// The live components by what the frame asks of them, so a frame walks only those: the running
// ones (enabled, on an active object) whose type has each frame hook, in the order they were made,
// and the ones of each type looked up by type. A scene with thousands of idle or hidden objects (a
// long culled list) then costs a frame little more than a small one.
public sealed partial class GameEngine
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    // Bumped when a component joins or leaves a hook list, so a phase under way finds its place again.
    private int _hookListsVersion;
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, List<Component>> _runningByType = new();

    /// <summary>Bumped when an object changes parent: what was gathered from the tree's shape before is still right while it stays the same.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>A component started (true) or stopped (false) running: enabled, disabled, its object shown or hidden, made or destroyed.</summary>
    internal event Action<Component, bool>? RunningChanged;

    /// <summary>An object moved from one parent to another (either may be none, a scene root).</summary>
    internal event Action<Transform, Transform?>? ParentChanged;

    internal void NoteHierarchyChange(Transform moved, Transform? oldParent)
    {
        HierarchyVersion++;
        ParentChanged?.Invoke(moved, oldParent);
    }

    private void Index(Component c)
    {
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c)) list.Add(c);
    }

    // A dead component leaves the live and per-type lists in one pass with the others that died,
    // at the end of the frame's destroys or at the next look: closing a long list, one component at
    // a time, stays linear. Every reader skips the dead in between.
    private int _deadInLists;

    private void Unindex(Component c) => _deadInLists++;

    private void CompactDead()
    {
        if (_deadInLists == 0) return;
        _deadInLists = 0;
        _live.RemoveAll(static c => !c.IsAlive);
        foreach (var list in _byType.Values) list.RemoveAll(static c => !c.IsAlive);
    }

    /// <summary>A component started or stopped running: it joins or leaves the lists of the hooks it has.</summary>
    private void IndexRunning(Component c, bool running)
    {
        foreach (var (type, list) in _runningByType)
            if (type.IsInstanceOfType(c)) Place(list, c, running);
        if (!(c.Hooks.Update || c.Hooks.LateUpdate || c.Hooks.FixedUpdate)) return;
        if (c.Hooks.Update) Place(_updaters, c, running);
        if (c.Hooks.LateUpdate) Place(_lateUpdaters, c, running);
        if (c.Hooks.FixedUpdate) Place(_fixedUpdaters, c, running);
        _hookListsVersion++;
    }

    // Kept in order of instance id, which is the order components were made.
    private static void Place(List<Component> list, Component c, bool present)
    {
        int at = FirstAfter(list, c.InstanceId - 1);
        bool there = at < list.Count && ReferenceEquals(list[at], c);
        if (present && !there) list.Insert(at, c);
        else if (!present && there) list.RemoveAt(at);
    }

    /// <summary>The index of the first component in <paramref name="list"/> whose instance id is above <paramref name="id"/>.</summary>
    private static int FirstAfter(List<Component> list, int id)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].InstanceId > id) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private List<Component> PhaseList(Phase phase) => phase switch
    {
        Phase.Update => _updaters,
        Phase.LateUpdate => _lateUpdaters,
        _ => _fixedUpdaters,
    };

    /// <summary>The running components of a type (enabled, on active objects) in the order they were made; kept from the first look-up on.</summary>
    private List<Component> RunningOfType(Type type)
    {
        if (_runningByType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        CompactDead();
        foreach (var c in _live)
            if (c.EnabledState && type.IsInstanceOfType(c)) list.Add(c);
        _runningByType[type] = list;
        return list;
    }

    /// <summary>The live components of a type in the order they were made; the list is kept from the first look-up on.</summary>
    private List<Component> OfType(Type type)
    {
        CompactDead();
        if (_byType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        foreach (var c in _live)
            if (type.IsInstanceOfType(c)) list.Add(c);
        _byType[type] = list;
        return list;
    }
}
