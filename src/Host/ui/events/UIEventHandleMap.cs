using Orvenkit.Engine;

namespace Tessarin;

/// <summary>One live binding of a toolkit event to the scripts.</summary>
public sealed class EvtData
{
    public UIEventHandle evtHandle = null!;
    public string evtStr = "";
    public SceneObject go = null!;
    /// <summary>The toolkit list entry the binding added, for the list events; null for the others.</summary>
    public object? evtDel;
    // Takes the handler off the source it was hooked to; the source is held here, so unhooking works after it died.
    internal Action? unhook;
}

/// <summary>Every live binding, by event id (the handler component's instance id). Main thread only.</summary>
public static class UIEventHandleMap
{
    private static readonly Dictionary<int, EvtData> s_map = new();

    public static int Count => s_map.Count;

    public static bool ContainsKey(int id) => s_map.ContainsKey(id);

    public static bool TryGetValue(int id, out EvtData data) => s_map.TryGetValue(id, out data!);

    public static EvtData? Get(int id) => s_map.TryGetValue(id, out var d) ? d : null;

    private static int s_sweepAt = 256;

    internal static void Set(int id, EvtData data)
    {
        s_map[id] = data;
        if (s_map.Count >= s_sweepAt) Sweep();
    }

    // A handler on an object never shown is never told of its destruction: its record goes here,
    // once the map has doubled since the last look, so the map does not grow with dead bindings.
    private static void Sweep()
    {
        List<int>? dead = null;
        foreach (var (id, d) in s_map)
            if (!EngineObject.Alive(d.evtHandle)) (dead ??= new List<int>()).Add(id);
        if (dead is not null)
            foreach (int id in dead) s_map.Remove(id);
        s_sweepAt = Math.Max(256, s_map.Count * 2);
    }

    internal static bool Remove(int id) => s_map.Remove(id);

    /// <summary>Forgets every binding without unhooking (tests and a torn-down interface).</summary>
    public static void Clear()
    {
        s_map.Clear();
        s_sweepAt = 256;
    }
}
