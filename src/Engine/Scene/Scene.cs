/*
 * Keeps a scene's ordered roots, with AddRoot and RemoveRoot updating the list and each object's
 * RootScene together as objects are re-parented.
 */
namespace Orvenkit.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        o.RootScene = this;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        if (ReferenceEquals(o.RootScene, this)) o.RootScene = null;
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        // The count is taken after the removal, so int.MaxValue from SetAsLastSibling lands at the
        // end: with three roots it clamps to 2.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}
