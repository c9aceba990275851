namespace Tessarin;

public sealed partial class LuaModule
{
    public const string UINotifyFunction = "LuaAPI.UI.OnNotify";
    public const string SceneObjectNotifyFunction = "LuaAPI.SceneObjectNotify";
    public const string TextDownloadFunction = "LuaAPI.OnTextDownload";
    public const string TextureDownloadFunction = "LuaAPI.OnTextureDownload";

    /// <summary>A host event source and the static handler that takes it to an entry point.</summary>
    private readonly record struct Route(string Source, Action Subscribe, Action Unsubscribe);

    // The event sources that exist, each one line; a source joins here when it lands.
    private static readonly Route[] Routes =
    {
        new("ResourceManager.InitCallBack", () => ResourceManager.InitCallBack += AssetLoadedFinish, () => ResourceManager.InitCallBack -= AssetLoadedFinish),
        new("LuaSceneObjectBridge.sceneObjectNotify", () => LuaSceneObjectBridge.sceneObjectNotify += HandleSceneObjectNotify, () => LuaSceneObjectBridge.sceneObjectNotify -= HandleSceneObjectNotify),
    };

    private bool subscribed;

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        foreach (var route in Routes) route.Subscribe();
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        foreach (var route in Routes) route.Unsubscribe();
    }

    /// <summary>Init callbacks of the resource manager and the group downloads: (asset path, asset).</summary>
    public static void AssetLoadedFinish(string id, object args) => instance?.CallFunction(UINotifyFunction, id, args);

    public static void HandleSceneObjectNotify(string id, object args) => instance?.CallFunction(SceneObjectNotifyFunction, id, args);

    /// <summary>Called by the file download service: text or video downloads, and texture download failures.</summary>
    public static void HandleTextDownload(string url, int result, string text) =>
        instance?.CallFunction(TextDownloadFunction, url, result, text);

    public static void HandleTextureDownload(string url, int result, object texture) =>
        instance?.CallFunction(TextureDownloadFunction, url, result, texture);
}
