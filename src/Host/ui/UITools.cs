using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The scripts' helpers for interface objects: lookups by path, event binding, hierarchy and
/// visibility, depths and sizes, colour states, transforms. Lookups fail softly: a missing path,
/// child, component or object gives null (or nothing) and one logged line.
/// </summary>
public static partial class UITools
{
    public const string InvalidPathFormat = "Cascade Name  \"{0}\"  is  an  invalid node path.";

    /// <summary>The first direct child named exactly <paramref name="name"/> (inactive ones included), or null.</summary>
    public static SceneObject? GetChildObject(string name, SceneObject widget)
    {
        if (widget is null || name is null) return null;
        foreach (var t in widget.Transform.Children)
            if (t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }

    /// <summary>The object at a "/"-separated path of child names below <paramref name="fromRoot"/>; the root itself for an empty path.</summary>
    public static SceneObject? GetSceneObject(string cascadePath, SceneObject fromRoot)
    {
        if (string.IsNullOrEmpty(cascadePath)) return fromRoot;
        return Walk(cascadePath, fromRoot);
    }

    /// <summary>The first component of type T on the object at the path (an empty path fails).</summary>
    public static T? GetUIComponent<T>(string cascadePath, SceneObject fromRoot) where T : class
    {
        var go = Walk(cascadePath ?? "", fromRoot);
        if (go is null) return null;
        var c = go.GetComponent<T>();
        if (c is null) Logger.Error($"[UITools.GetUIComponent] '{go.Name}' has no {typeof(T).Name} component");
        return c;
    }

    private static SceneObject? Walk(string path, SceneObject? from)
    {
        var go = from;
        foreach (var segment in path.Split('/'))
        {
            go = go is null ? null : GetChildObject(segment, go);
            if (go is null) break;
        }
        if (go is null || path.Length == 0)
        {
            Logger.Error(string.Format(InvalidPathFormat, path));
            return null;
        }
        return go;
    }

    /// <summary>A component's object, a scene object itself, else null.</summary>
    public static SceneObject? GetSceneObject(object? obj) => obj switch
    {
        SceneObject o when o.IsAlive => o,
        Component c when c.IsAlive => c.SceneObject,
        _ => null,
    };

    /// <summary>"A/B/C": the names from below the UI root (or the GUI camera, or the top) down to the object.</summary>
    public static string GetSceneObjectPath(SceneObject obj, bool includeUIRoot)
    {
        if (obj is null) return "";
        string path = obj.Name;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (IsInterfaceTop(p)) break;
            path = p.Name + "/" + path;
        }
        return path;
    }

    private static bool IsInterfaceTop(SceneObject o) =>
        o.GetComponent<UIRoot>() is not null || (o.Name == UILayers.UICameraName && o.GetComponent<Camera>() is not null);

    /// <summary>Every panel of the subtree, the object's own first, then each child's subtree in order.</summary>
    public static List<Panel> GetPanelList(SceneObject go)
    {
        var list = new List<Panel>();
        if (go is not null) CollectPanels(go, list);
        return list;
    }

    private static void CollectPanels(SceneObject go, List<Panel> into)
    {
        into.AddRange(go.GetComponents<Panel>());
        foreach (var child in go.Transform.Children) CollectPanels(child.SceneObject, into);
    }

    // ---- hierarchy and visibility

    /// <summary>Shows or hides the object (a component's object); showing also shows its children and refreshes its widgets.</summary>
    public static void ShowHide(object obj, bool state)
    {
        if (GetSceneObject(obj) is not { } go) return;
        SetActiveTree(go, state);
    }

    private static void SetActiveTree(SceneObject go, bool state)
    {
        if (!state)
        {
            go.SetActive(false);
            return;
        }
        foreach (var t in go.Transform.Children) SetActiveTree(t.SceneObject, true);
        go.SetActive(true);
        foreach (var w in go.GetComponentsInChildren<Widget>(true)) w.MarkChanged();
    }

    /// <summary>Re-parents and resets the child's local position, rotation and scale.</summary>
    public static SceneObject? SetParent(object parentObj, object subObj)
    {
        var sub = SetParentNoReset(parentObj, subObj);
        if (sub is null) return null;
        sub.Transform.LocalPosition = Vector3.Zero;
        sub.Transform.LocalRotation = Quaternion.Identity;
        sub.Transform.LocalScale = Vector3.One;
        return sub;
    }

    /// <summary>Re-parents keeping the world placement; the child (not its children) takes the parent's layer.</summary>
    public static SceneObject? SetParentNoReset(object parentObj, object subObj)
    {
        var sub = GetSceneObject(subObj);
        if (sub is null)
        {
            Logger.Warning("[UITools.SetParent] the sub object is null");
            return null;
        }
        var parent = GetSceneObject(parentObj);
        sub.Transform.SetParent(parent?.Transform, true);
        if (parent is not null) sub.Layer = parent.Layer;
        return sub;
    }

    public static void SetSceneObjectName(object obj, string name)
    {
        if (obj is SceneObject { IsAlive: true } go) go.Name = name ?? "";
        else Logger.Warning($"[UITools.SetSceneObjectName] {obj?.GetType().Name ?? "null"} is not a scene object");
    }

    /// <summary>The layer indices by name.</summary>
    public static readonly IReadOnlyDictionary<string, int> LayerNames = LayerMask.Names;

    public static void SetSceneObjectLayer(object obj, string layer)
    {
        if (layer is null || !LayerNames.TryGetValue(layer, out int index))
        {
            Logger.Warning($"[UITools.SetSceneObjectLayer] there is no layer named '{layer}'");
            return;
        }
        SetSceneObjectLayer(obj, index);
    }

    /// <summary>The object and all its descendants (inactive ones included) take the layer.</summary>
    public static void SetSceneObjectLayer(object obj, int layer)
    {
        var go = GetSceneObject(obj);
        if (go is null)
        {
            Logger.Warning($"[UITools.SetSceneObjectLayer] no object to put on layer {layer}");
            return;
        }
        if (layer is < 0 or > 31)
        {
            Logger.Warning($"[UITools.SetSceneObjectLayer] layer {layer} is not 0 to 31");
            return;
        }
        SetLayerTree(go, layer);
    }

    private static void SetLayerTree(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var t in go.Transform.Children) SetLayerTree(t.SceneObject, layer);
    }

    /// <summary>Enables a behaviour component, else a box collider; anything else is refused with a warning.</summary>
    public static void SetComponentEnable(object obj, bool value)
    {
        if (obj is Component { IsAlive: true } c and not Transform) c.Enabled = value;
        else Logger.Warning("obj can not  set Enable " + (value ? "True" : "False"));
    }

    // ---- depth and size

    /// <summary>Adds to every panel's depth; the largest resulting depth, 0 when there is none or all are below 0.</summary>
    public static int ChangePanelDepth(SceneObject go, int depth)
    {
        int max = 0;
        foreach (var p in GetPanelList(go))
        {
            p.Depth += depth;
            max = Math.Max(max, p.Depth);
        }
        return max;
    }

    /// <summary>Adds to the depth of every widget of the subtree, inactive ones included.</summary>
    public static void AddWidgetDepth(SceneObject obj, int value)
    {
        if (!EngineObject.Alive(obj))
        {
            Logger.Warning("[UITools.AddWidgetDepth] the obj is null");
            return;
        }
        foreach (var w in obj.GetComponentsInChildren<Widget>(true)) w.Depth += value;
    }

    public static void SetWidgetDepth(object obj, int depth)
    {
        if (GetSceneObject(obj)?.GetComponent<Widget>() is { } w) w.Depth = depth;
        else Logger.Warning("[UITools.SetWidgetDepth]The obj has not UIWidget Component!!");
    }

    /// <summary>Sizes every widget on the object itself (not its children).</summary>
    public static void SetUIWidgetSize(SceneObject obj, int width, int height)
    {
        if (!EngineObject.Alive(obj))
        {
            Logger.Warning("[UITools.SetUIWidgetSize] the obj is null");
            return;
        }
        foreach (var w in obj.GetComponents<Widget>())
        {
            w.Width = width;
            w.Height = height;
        }
    }
}
