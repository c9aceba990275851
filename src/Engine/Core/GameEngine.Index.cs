namespace Orvenkit.Engine;

// The live components by what the frame asks of them, so a frame walks only those: the ones whose
// type has each frame hook, and the ones of each type looked up by type. A scene with thousands of
// idle objects (a long culled list) then costs a frame little more than a small one.
public sealed partial class GameEngine
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();

    /// <summary>Bumped when an object changes parent: what was gathered from the tree's shape before is still right while it stays the same.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>A component started (true) or stopped (false) running: enabled, disabled, its object shown or hidden, made or destroyed.</summary>
    internal event Action<Component, bool>? RunningChanged;

    internal void NoteHierarchyChange() => HierarchyVersion++;

    private void Index(Component c)
    {
        if (c.Hooks.Update) _updaters.Add(c);
        if (c.Hooks.LateUpdate) _lateUpdaters.Add(c);
        if (c.Hooks.FixedUpdate) _fixedUpdaters.Add(c);
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c)) list.Add(c);
    }

    private void Unindex(Component c)
    {
        if (c.Hooks.Update) _updaters.Remove(c);
        if (c.Hooks.LateUpdate) _lateUpdaters.Remove(c);
        if (c.Hooks.FixedUpdate) _fixedUpdaters.Remove(c);
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c)) list.Remove(c);
    }

    private List<Component> PhaseList(Phase phase) => phase switch
    {
        Phase.Update => _updaters,
        Phase.LateUpdate => _lateUpdaters,
        _ => _fixedUpdaters,
    };

    /// <summary>The live components of a type in the order they were made; the list is kept from the first look-up on.</summary>
    private List<Component> OfType(Type type)
    {
        if (_byType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        foreach (var c in _live)
            if (type.IsInstanceOfType(c)) list.Add(c);
        _byType[type] = list;
        return list;
    }
}
