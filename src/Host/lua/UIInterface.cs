using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Script entry to the container helper of the UI toolkit for scripts. With no helper set the
/// calls are logged and change nothing.
/// </summary>
public static class UIInterface
{
    /// <summary>Where the calls go: the container helper, filling the script's table.</summary>
    public static Action<SceneObject?, object?>? ContainerFillProperty { get; set; } = LuaScriptTable.FillContainer;

    public static void UIContainer_FillProperty(object luaTable) => Forward(null, luaTable);

    public static void UIContainer_FillProperty(SceneObject sceneObject, object luaTable) => Forward(sceneObject, luaTable);

    private static void Forward(SceneObject? sceneObject, object? luaTable)
    {
        if (ContainerFillProperty is { } fill)
        {
            fill(sceneObject, luaTable);
            return;
        }
        Logger.Warning("[UIInterface] UIContainer_FillProperty" + (sceneObject is null ? "" : " on '" + sceneObject.Name + "'") +
                       ": the UI container helper is not in this build");
    }
}
