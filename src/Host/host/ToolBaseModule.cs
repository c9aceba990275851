namespace Tessarin;

/// <summary>
/// A module that keeps, per operation type, the ids of the listeners registered for it and
/// calls them in registration order. Registrations and removals made while listeners run
/// are held back and replayed in call order once the outermost pass ends, so an id added
/// and then removed in one pass ends removed, and one removed and then added ends added.
/// </summary>
public class ToolBaseModule<T> : IGameModule where T : notnull
{
    protected readonly Dictionary<T, List<string>> registerTypeMap = new();

    // Held-back changes in the order they were asked for.
    private readonly List<(bool Add, T Type, string Id)> pendingChanges = new();

    // Depth of running passes: a listener may start another pass.
    private int executeDepth;

    protected bool isExecute => executeDepth > 0;

    public virtual string Name => "";
    public virtual bool Initialize(IGameModuleManager owner) => true;
    public virtual void OnRelease() { }
    public virtual void OnUpdate(float deltaTime, float uncaleTime) { }

    public void RegisterOperationType(T type, string id)
    {
        if (isExecute)
        {
            pendingChanges.Add((true, type, id));
            return;
        }
        if (!registerTypeMap.TryGetValue(type, out var ids)) registerTypeMap[type] = ids = new List<string>();
        if (ids.Contains(id))
        {
            Logger.Warning(string.Format("[NativeToolKitMoudle.RegisterOperationType]  the type({0}) repreat the id({1})!", type, id));
            return;
        }
        ids.Add(id);
    }

    public void RemoveOperationType(T type, string id)
    {
        if (isExecute)
        {
            pendingChanges.Add((false, type, id));
            return;
        }
        if (registerTypeMap.TryGetValue(type, out var ids) && ids.Remove(id)) return;
        Logger.Warning(string.Format("[NativeToolKitMoudle.RemoveOperationType] can not found the type({0}) or the id({1})!", type, id));
    }

    /// <summary>
    /// Calls <paramref name="callBackFunc"/> once per id registered for <paramref name="type"/>, over the
    /// ids as they were when the pass began. A listener that throws ends the pass; the held-back
    /// changes are still applied before the exception reaches the caller.
    /// </summary>
    public void Execute(LumtableDelegates.MultiArgsDelegate callBackFunc, T type, object[] agrs)
    {
        if (callBackFunc is null || !registerTypeMap.TryGetValue(type, out var ids)) return;
        string[] snapshot = ids.ToArray();
        executeDepth++;
        try
        {
            foreach (string id in snapshot) callBackFunc(id, agrs);
        }
        finally
        {
            if (--executeDepth == 0) ApplyPendingChanges();
        }
    }

    /// <summary>The ids registered for <paramref name="type"/>, in order.</summary>
    public IReadOnlyList<string> GetRegistered(T type) =>
        registerTypeMap.TryGetValue(type, out var ids) ? ids.ToArray() : Array.Empty<string>();

    private void ApplyPendingChanges()
    {
        // Replayed quietly: a repeated add or a removal of an absent id was already legal while the pass ran.
        for (int i = 0; i < pendingChanges.Count; i++)
        {
            var (add, type, id) = pendingChanges[i];
            if (add)
            {
                if (!registerTypeMap.TryGetValue(type, out var ids)) registerTypeMap[type] = ids = new List<string>();
                if (!ids.Contains(id)) ids.Add(id);
            }
            else if (registerTypeMap.TryGetValue(type, out var ids))
            {
                ids.Remove(id);
            }
        }
        pendingChanges.Clear();
    }
}
