/*
 * Declares only signatures and holds no subscribers; all return void, so an exception in one
 * subscriber reaches the invoker and skips those after it.
 */
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The shared callback signatures. All are multicast: subscribers run in subscription order.</summary>
public static class LumtableDelegates
{
    /// <summary>
    /// Not a params array: the invoker builds args itself, even for a single value.
    /// </summary>
    public delegate void MultiArgsDelegate(string id, object[] args);
    public delegate void ObjectDelegate(string id, object args);
    public delegate void BoolSceneObjectDelegate(string id, bool arg, SceneObject go);
    public delegate void SceneObjectDelegate(string id, SceneObject go);
    public delegate void SpringDirectionDelegate(string id, Orvenkit.Engine.UI.SpringDirection direction);
    public delegate void UISceneObject2Handle(string id, SceneObject a, SceneObject b);
    /// <summary>
    /// Same shape as MultiArgsDelegate but keyed by int; the two delegate types do not convert to
    /// each other.
    /// </summary>
    public delegate void UIHandleMulti(int id, object[] args);
    public delegate void UIObjectHandle(int id, object arg);
    public delegate void UIObject2Handle(int id, SceneObject go, object arg);
    public delegate void UISceneObjectVector2(int id, SceneObject go, float x, float y);
    /// <summary>
    /// Carries no id, so the arguments alone must tell a subscriber what is progressing.
    /// </summary>
    public delegate void UpdateProgressDelegate(string info, float progress, bool isDownload, string sizeStr, string speedStr);
}
