using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The handler of one binding of a toolkit event to the scripts: each of its handler methods
/// passes what the event gives to one of the static delivery callbacks, with this component's
/// instance id as the event id, and does nothing while that callback is unset. Enabled means in
/// use, disabled means free for the next binding on the same object. When it is destroyed, every
/// binding of its object is released.
/// </summary>
public sealed class UIEventHandle : Component
{
    // Set by the Lua module while it runs; events that arrive without them are dropped.
    public static LumtableDelegates.UIObjectHandle? objectHandle;
    public static LumtableDelegates.UIObject2Handle? object2Handle;
    public static LumtableDelegates.UISceneObjectVector2? objectVector2Handle;
    public static LumtableDelegates.UISceneObject2Handle? onCollisionEnter;

    /// <summary>Free for the scripts.</summary>
    public readonly Dictionary<string, object?> Args = new(StringComparer.Ordinal);

    public int EvtID => InstanceId;

    public void HandleGoCallBack(SceneObject go) => objectHandle?.Invoke(EvtID, go);

    public void HandleNonCallBack() => HandleGoCallBack(SceneObject);

    public void HandleBoolCallBack(SceneObject go, bool b) => object2Handle?.Invoke(EvtID, go, b);

    public void HandleFloatCallBack(SceneObject go, float f) => object2Handle?.Invoke(EvtID, go, f);

    public void HandleVectorCallBack(SceneObject go, Vector2 v) => objectVector2Handle?.Invoke(EvtID, go, v.X, v.Y);

    public void HandleObjectCallBack(SceneObject go, SceneObject other) => object2Handle?.Invoke(EvtID, go, other);

    public void HandleKeyCodeCallBack(SceneObject go, KeyCode key) => object2Handle?.Invoke(EvtID, go, (int)key);

    public void HandlePanelCallBack(Panel panel) => object2Handle?.Invoke(EvtID, SceneObject, panel);

    public void HandleIntCallBack(int i) => objectHandle?.Invoke(EvtID, i);

    public void HandleSpringDirectionCallBack(SpringDirection dir) => objectHandle?.Invoke(EvtID, dir);

    /// <summary>A finished track entry of a skeletal animation: the scripts hear the object.</summary>
    public void HandleSkeletonAnimationComplete(Orvenkit.Engine.Skeleton.TrackEntry entry) => objectHandle?.Invoke(EvtID, SceneObject);

    protected override void OnDestroy() => UITools.DelGameEvtArg(SceneObject);
}
