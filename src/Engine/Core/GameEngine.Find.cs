namespace Orvenkit.Engine;

public sealed partial class GameEngine
{
    /// <summary>The active object with that name, or the object at a path ("A/B" or "/A/B" from a root).</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != rootName || !root.IsAlive) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (FindActive(root, nameOrPath) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
            if (FindActive(c.SceneObject, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Every live component of type T on active objects of the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        CollectActive(list);
        return list;
    }

    internal void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in OfType(typeof(T)))
            if (c is T t && c.IsAlive && c.SceneObject.ActiveInHierarchy) into.Add(t);
    }

    /// <summary>The running components of type T (enabled, on active objects), in the order made: what a frame draws, not every one there is.</summary>
    internal void CollectRunning<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in RunningOfType(typeof(T)))
            if (c is T t && c.IsAlive) into.Add(t);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in OfType(typeof(T)))
            if (c is T t && c.IsAlive && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }
}
