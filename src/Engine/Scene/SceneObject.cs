namespace Orvenkit.Engine;

/// <summary>
/// A node of the scene tree: a name, a layer, an active flag, a transform and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Makes an object in the current engine's active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("no engine is running"), name, parent)
    {
    }

    public SceneObject(GameEngine engine, string name, SceneObject? parent = null)
    {
        Bind(engine);
        Name = name;
        Transform = new Transform();
        Transform.Bind(engine);
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.Created = true;
        if (parent is null)
        {
            engine.Scenes.ActiveScene.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            _layer = parent._layer;
            Transform.SetParent(parent.Transform, false);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }

    /// <summary>0 to 31; cameras draw the layers in their mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer is 0 to 31");
    }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The scene of the root object.</summary>
    public Scene? Scene => Transform.Parent is null ? RootScene : Transform.Root.SceneObject.RootScene;
    internal Scene? RootScene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    // For the engine's per-frame walks: a foreach over the list itself boxes no enumerator.
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Transform.NoteChanged();
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool now = _activeSelf && IsAlive && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                if (c is Transform || !c.IsAlive) continue;
                if (!c.Created) Engine.CreateComponent(c);
                if (c.Enabled && ActiveInHierarchy && c.IsAlive && !c.EnabledState) Engine.EnableComponent(c);
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                if (c.EnabledState) Engine.DisableComponent(c);
                // A disabled component may still run routines; an inactive object runs none.
                else Engine.Routines.StopAll(c);
            }
        }
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        // While it is being destroyed too: its components have been gathered for destruction already.
        if (!IsAlive || IsDying) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Bind(Engine);
        c.Attach(this);
        _components.Add(c);
        Engine.RegisterComponent(c);
        if (ActiveInHierarchy)
        {
            Engine.CreateComponent(c);
            if (c.Enabled && ActiveInHierarchy && c.IsAlive && !c.EnabledState) Engine.EnableComponent(c);
        }
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>This object's or a descendant's component, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Keeps this object's root when another scene is loaded.</summary>
    public void SurviveSceneLoads() => Engine.Scenes.KeepAcrossLoads(Transform.Root.SceneObject);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>The active object with that name, or the object at a path "/Root/Child" or "Root/Child".</summary>
    public static SceneObject? Find(string nameOrPath) => GameEngine.Current?.Find(nameOrPath);

    internal void MarkDead()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
    }

    public override string ToString() => $"{Name} ({InstanceId})";
}
