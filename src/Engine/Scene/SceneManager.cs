namespace Orvenkit.Engine;

/// <summary>
/// Scenes by name. A scene is built by a registered function; loading one replaces every
/// loaded scene except the objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _survivors = new("KeptAcrossLoads");
    private readonly List<SceneLoadOperation> _loading = new();
    private string? _pendingLoad;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes: the active one and the one holding objects kept across loads.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return _survivors;
        }
    }

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene: inside a frame it happens at the frame's end, outside one at once.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        if (_engine.InFrame) _pendingLoad = name;
        else Activate(name);
    }

    /// <summary>
    /// Loads in the background. Progress stops at 0.9 while activation is held back
    /// (<see cref="SceneLoadOperation.AllowSceneActivation"/> false) and is 1 once the scene is active.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        var op = new SceneLoadOperation(name);
        _loading.Add(op);
        return op;
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (ReferenceEquals(root.RootScene, _survivors) || root.RootScene is null) return;
        root.RootScene.RemoveRoot(root);
        _survivors.AddRoot(root);
    }

    /// <summary>Start of a frame: background loads advance one step.</summary>
    internal void AdvanceLoads()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            if (op.Step())
            {
                _loading.RemoveAt(i--);
                Activate(op.SceneName);
                op.Finish();
            }
        }
    }

    /// <summary>End of a frame: a load asked for during it happens now.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is null) return;
        string name = _pendingLoad;
        _pendingLoad = null;
        Activate(name);
    }

    private void Activate(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) _engine.DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        _builders[name](scene);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>A background scene load.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private int _steps;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>While false the load waits at 0.9 without activating the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>One frame of loading; true when the scene should be activated now.</summary>
    internal bool Step()
    {
        _steps++;
        if (_steps == 1) { Progress = 0.5f; return false; }
        Progress = 0.9f;
        return AllowSceneActivation;
    }

    internal void Finish() => Complete();
}
