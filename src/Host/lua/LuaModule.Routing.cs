/*
 * Carries host events into Lua: each entry of the route table pairs an event source with a static
 * handler, and each handler forwards its arguments to one fixed Lua function through CallFunction.
 * Initialize calls Subscribe before the main script is loaded, and OnRelease calls Unsubscribe
 * before the virtual machine is disposed. The handlers hold no module of their own but read the
 * shared instance at each call, so an event that arrives when there is none is dropped. Whatever
 * the Lua function returns is discarded.
 */
namespace Tessarin;

public sealed partial class LuaModule
{
    /// <summary>
    /// Shared by the asset, press, drag and collision handlers, so the Lua side has only the
    /// leading string id and the arguments after it to tell them apart.
    /// </summary>
    public const string UINotifyFunction = "LuaAPI.UI.OnNotify";
    public const string SceneObjectNotifyFunction = "LuaAPI.SceneObjectNotify";
    public const string TextDownloadFunction = "LuaAPI.OnTextDownload";
    public const string TextureDownloadFunction = "LuaAPI.OnTextureDownload";
    /// <summary>
    /// Takes a numeric id first, then one to three values depending on the handler that calls it.
    /// </summary>
    public const string UIEventFunction = "LuaAPI.UI.OnEvent";
    public const string NativeNotifyFunction = "LuaAPI.Native.OnNotify";

    /// <summary>A host event source and the static handler that takes it to an entry point.</summary>
    private readonly record struct Route(string Source, Action Subscribe, Action Unsubscribe);

    // The event sources that exist, each one line; a source joins here when it lands.
    private static readonly Route[] Routes =
    {
        new("ResourceManager.InitCallBack", () => ResourceManager.InitCallBack += AssetLoadedFinish, () => ResourceManager.InitCallBack -= AssetLoadedFinish),
        new("VersionManager.InitCallBack", () => VersionManager.InitCallBack += AssetLoadedFinish, () => VersionManager.InitCallBack -= AssetLoadedFinish),
        new("NativeModule.CallBackNotify", () => NativeModule.CallBackNotify += HandleNativeEvent, () => NativeModule.CallBackNotify -= HandleNativeEvent),
        new("LuaSceneObjectBridge.sceneObjectNotify", () => LuaSceneObjectBridge.sceneObjectNotify += HandleSceneObjectNotify, () => LuaSceneObjectBridge.sceneObjectNotify -= HandleSceneObjectNotify),
        new("UIEventHandle.object2Handle", () => UIEventHandle.object2Handle += HandleUIEvent, () => UIEventHandle.object2Handle -= HandleUIEvent),
        new("UIEventHandle.objectHandle", () => UIEventHandle.objectHandle += HandleUIClickEvent, () => UIEventHandle.objectHandle -= HandleUIClickEvent),
        new("UIEventHandle.objectVector2Handle", () => UIEventHandle.objectVector2Handle += HandleObjectVector2Event, () => UIEventHandle.objectVector2Handle -= HandleObjectVector2Event),
        new("GuestureCheck.pressNotify", () => GuestureCheck.pressNotify += HandleGuesturePressEvent, () => GuestureCheck.pressNotify -= HandleGuesturePressEvent),
        new("GuestureCheck.dragNotify", () => GuestureCheck.dragNotify += HandleGuestureDragEvent, () => GuestureCheck.dragNotify -= HandleGuestureDragEvent),
        new("UIEventHandle.onCollisionEnter", () => UIEventHandle.onCollisionEnter += HandleSceneObject2Event, () => UIEventHandle.onCollisionEnter -= HandleSceneObject2Event),
    };

    /// <summary>
    /// Keeps a repeated Subscribe from adding the handlers twice, which would run the Lua function
    /// twice for one event.
    /// </summary>
    private bool subscribed;

    private void Subscribe()
    {
        if (subscribed) return;
        // Set before the loop, so that if a route throws halfway, Unsubscribe still removes those
        // already added; removing a handler that was not added does nothing.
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

    /// <summary>Native events and key input: (listener id, the argument array).</summary>
    public static void HandleNativeEvent(string id, object[] args) => instance?.CallFunction(NativeNotifyFunction, id, (object)args);

    /// <summary>
    /// As args is typed object, the call binds to the params overload even when it holds a byte
    /// array, not to the overload for bytes.
    /// </summary>
    public static void HandleSceneObjectNotify(string id, object args) => instance?.CallFunction(SceneObjectNotifyFunction, id, args);

    public static void HandleUIEvent(int id, Orvenkit.Engine.SceneObject go, object arg) => instance?.CallFunction(UIEventFunction, id, go, arg);

    /// <summary>
    /// Passes no scene object, so the second Lua argument here is the value itself, while the other
    /// two handlers of this entry point put the object there.
    /// </summary>
    public static void HandleUIClickEvent(int id, object arg) => instance?.CallFunction(UIEventFunction, id, arg);

    /// <summary>
    /// The coordinates go as separate numbers: id 7 at (1.5, 2) arrives as 7, the object, 1.5, 2.
    /// </summary>
    public static void HandleObjectVector2Event(int id, Orvenkit.Engine.SceneObject go, float x, float y) => instance?.CallFunction(UIEventFunction, id, go, x, y);

    /// <summary>
    /// The state comes before the object, unlike in the drag handler, where the object directly
    /// follows the id.
    /// </summary>
    public static void HandleGuesturePressEvent(string id, bool state, Orvenkit.Engine.SceneObject go) => instance?.CallFunction(UINotifyFunction, id, state, go);

    public static void HandleGuestureDragEvent(string id, Orvenkit.Engine.SceneObject go) => instance?.CallFunction(UINotifyFunction, id, go);

    public static void HandleSceneObject2Event(string id, Orvenkit.Engine.SceneObject a, Orvenkit.Engine.SceneObject b) => instance?.CallFunction(UINotifyFunction, id, a, b);

    /// <summary>Called by the file download service: text or video downloads, and texture download failures.</summary>
    public static void HandleTextDownload(string url, int result, string text) =>
        instance?.CallFunction(TextDownloadFunction, url, result, text);

    /// <summary>
    /// No route leads here, so subscribing has no effect on it; only a missing instance or a
    /// disposed machine stops the call.
    /// </summary>
    public static void HandleTextureDownload(string url, int result, object texture) =>
        instance?.CallFunction(TextureDownloadFunction, url, result, texture);
}
