using Orvenkit.Engine;

namespace Tessarin;

// Binding toolkit events to the scripts: a handler component per binding, its instance id as the event id.
public static partial class UITools
{
    /// <summary>
    /// Binds <paramref name="evtStr"/> on <paramref name="go"/> and returns the event id the scripts
    /// will hear; <paramref name="id"/> is the script's own label, used in warnings. A name nobody
    /// registered is recorded and never fires. A source component missing from the object is an
    /// error raised to the script; the binding is then not kept and its handler is free again.
    /// </summary>
    public static int AddEvtArg(SceneObject go, string id, string evtStr)
    {
        if (!EngineObject.Alive(go))
        {
            Logger.Warning($"(UITools.AddEvtArg) no object to bind \"{evtStr}\" on, id = {id}");
            return 0;
        }
        UIEventHandle? handle = null;
        foreach (var h in go.GetComponents<UIEventHandle>())
            if (!h.Enabled) { handle = h; break; }
        handle ??= go.AddComponent<UIEventHandle>();
        int evtId = handle.EvtID;
        if (UIEventHandleMap.ContainsKey(evtId))
        {
            Logger.Warning(string.Format("(UIToools.AddEvtArg)repeat id ={0}!", id));
            DelEvtArg(evtId);
        }
        handle.Enabled = true;
        var data = new EvtData { go = go, evtStr = evtStr ?? "", evtHandle = handle };
        UIEventHandleMap.Set(evtId, data);
        try
        {
            if (UIEventNames.Hook(data.evtStr, handle, go) is { } hook)
            {
                data.unhook = hook.Unhook;
                data.evtDel = hook.ListEntry;
            }
        }
        catch
        {
            UIEventHandleMap.Remove(evtId);
            handle.Enabled = false;
            throw;
        }
        return evtId;
    }

    /// <summary>As <see cref="AddEvtArg(SceneObject, string, string)"/> on the object at <paramref name="path"/> below <paramref name="root"/>; 0 when there is none.</summary>
    public static int AddEvtArg(SceneObject root, string path, string id, string evtStr)
    {
        var go = root;
        if (!string.IsNullOrEmpty(path)) go = GetSceneObject(path, root)!;
        if (go is null)
        {
            Logger.Warning($"(UITools.AddEvtArg) no object at path \"{path}\" for \"{evtStr}\", id = {id}");
            return 0;
        }
        return AddEvtArg(go, id, evtStr);
    }

    /// <summary>Releases the binding with that event id; an unknown id is ignored.</summary>
    public static void DelEvtArg(int id)
    {
        if (!UIEventHandleMap.TryGetValue(id, out var data)) return;
        if (EngineObject.Alive(data.evtHandle) && EngineObject.Alive(data.go))
        {
            Release(id, data);
            return;
        }
        Logger.Warning(string.Format("(UITools.DelEvtArg) the uieventhandler is nulll! id = {0}", id));
        UIEventHandleMap.Remove(id);
    }

    /// <summary>Releases every binding in use on <paramref name="go"/>, handlers already destroyed with it included.</summary>
    public static void DelGameEvtArg(SceneObject go)
    {
        if (go is null) return;
        // The raw list: while the object is destroyed, siblings already gone still hold their records.
        foreach (var c in go.Components.ToArray())
            if (c is UIEventHandle { Enabled: true } h && UIEventHandleMap.TryGetValue(h.EvtID, out var data) && ReferenceEquals(data.evtHandle, h))
                Release(h.EvtID, data);
    }

    private static void Release(int id, EvtData data)
    {
        data.evtHandle.Enabled = false;
        try { data.unhook?.Invoke(); }
        catch (Exception e) { Logger.Error($"(UITools.DelEvtArg) unhooking \"{data.evtStr}\" failed: {e.Message}"); }
        UIEventHandleMap.Remove(id);
    }
}
