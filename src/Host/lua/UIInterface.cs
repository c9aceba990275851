using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Script entry to the container helper of the UI toolkit for scripts. Until that helper lands the
/// calls are logged and change nothing.
/// </summary>
public static class UIInterface
{
    /// <summary>Where the calls go; the container helper sets it when it lands.</summary>
    public static Action<SceneObject?, object?>? ContainerFillProperty { get; set; }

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
