using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Put on a scene object that scripts want to hear about: it reports ("id", "Start") when it starts
/// and ("id", "Destroy") when it is destroyed, through <see cref="sceneObjectNotify"/>, to which the
/// Lua module subscribes. An id of -1 reports nothing.
/// </summary>
public sealed class LuaSceneObjectBridge : Component
{
    public static LumtableDelegates.ObjectDelegate? sceneObjectNotify;

    public int LuaObjectID = -1;

    public LuaModule? luaModule;

    protected override void OnCreate() =>
        luaModule = RuvadIrozar.Instance?.FindModule<LuaModule>(LuaModule.ModuleName);

    // Start, not creation: the id is set after the component is added.
    protected override void Start() => Notify("Start");

    protected override void OnDestroy() => Notify("Destroy");

    private void Notify(string what)
    {
        if (LuaObjectID == -1 || sceneObjectNotify is not { } notify) return;
        notify(LuaObjectID.ToString(CultureInfo.InvariantCulture), what);
    }
}
