using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class ResourceManager
{
    /// <summary>Runs the memory routines; the host's shared routine runner once it exists.</summary>
    public static Func<Component?> RoutineHost { get; set; } = DefaultRoutineHost;

    /// <summary>At the end of the frame, a full managed collection.</summary>
    public static void GCAssets()
    {
        if (RoutineHost() is { } host) host.StartRoutine(CollectAtEndOfFrame());
    }

    /// <summary>After 2 seconds, drops <paramref name="name"/> from the cache.</summary>
    public static void GCAssets(string name)
    {
        if (RoutineHost() is { } host) host.StartRoutine(ForgetLater(name));
    }

    private static IEnumerator CollectAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private static IEnumerator ForgetLater(string name)
    {
        yield return new WaitForSeconds(2f);
        loadedAssets.Remove(name);
    }

    /// <summary>Once a frame, from the root component.</summary>
    public static void FrameUpdate() => UnloadAssetbundles();

    /// <summary>Closes the bundles that were open only for this frame; their assets stay cached.</summary>
    public static void UnloadAssetbundles()
    {
        foreach (var b in unloadAssetbundles) b.Unload(true);
        unloadAssetbundles.Clear();
    }

    /// <summary>Forgets the instance, the cache and every open bundle (assets already handed out stay).</summary>
    public void OnRelease()
    {
        m_pInstance = null;
        CloseAll();
        s_config = null;
    }

    private static void CloseAll()
    {
        UnloadAssetbundles();
        loadedAssets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var b in loadedAssetbundles.Values) b.Unload(true);
        loadedAssetbundles = new Dictionary<string, Orvenkit.Engine.Bundles.AssetBundle>(StringComparer.Ordinal);
    }

    /// <summary>Back to a fresh start, callbacks and debug state included.</summary>
    internal static void ResetAll()
    {
        new ResourceManager().OnRelease();
        InitCallBack = null;
        appName = "";
        s_debugInitDone = false;
        RoutineHost = DefaultRoutineHost;
    }

    private static Component? DefaultRoutineHost()
    {
        var engine = GameEngine.Current;
        if (engine is null) return null;
        if (engine.FindFirst<AssetRoutineRunner>() is { } found) return found;
        var o = new SceneObject(engine, nameof(AssetRoutineRunner));
        o.SurviveSceneLoads();
        return o.AddComponent<AssetRoutineRunner>();
    }
}

/// <summary>Carries the resource manager's routines until the host's shared runner takes them.</summary>
public sealed class AssetRoutineRunner : Component
{
}
