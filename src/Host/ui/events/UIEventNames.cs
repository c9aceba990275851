using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>How a binding was hooked: how to take it off again, and the toolkit list entry it added, if any.</summary>
public sealed record UIEventHook(Action Unhook, object? ListEntry = null);

/// <summary>A binding names an event whose source component is not on the object.</summary>
public sealed class UIEventSourceMissingException(string message) : InvalidOperationException(message);

/// <summary>
/// The event names scripts may bind, each with how it hooks a handler to its source on the
/// object. The toolkit's own names (and the skeletal animations') are here from the start; other
/// pieces (the slot reels, the frame animations, the tracking effects) join by registering theirs. A name nobody
/// registered hooks nothing.
/// </summary>
public static class UIEventNames
{
    public const string SkeletonAnimationComplete = "SkeletonAnimationComplete";

    private static readonly Dictionary<string, Func<UIEventHandle, SceneObject, UIEventHook>> s_hooks = new(StringComparer.Ordinal);

    static UIEventNames()
    {
        Listener("onClick", (p, h) => { p.Clicked += h.HandleGoCallBack; return () => p.Clicked -= h.HandleGoCallBack; });
        Listener("onDoubleClick", (p, h) => { p.DoubleClicked += h.HandleGoCallBack; return () => p.DoubleClicked -= h.HandleGoCallBack; });
        Listener("onHover", (p, h) => { p.Hovered += h.HandleBoolCallBack; return () => p.Hovered -= h.HandleBoolCallBack; });
        Listener("onPress", (p, h) => { p.Pressed += h.HandleBoolCallBack; return () => p.Pressed -= h.HandleBoolCallBack; });
        Listener("onSelect", (p, h) => { p.Selected += h.HandleBoolCallBack; return () => p.Selected -= h.HandleBoolCallBack; });
        Listener("onTooltip", (p, h) => { p.TooltipToggled += h.HandleBoolCallBack; return () => p.TooltipToggled -= h.HandleBoolCallBack; });
        Listener("onScroll", (p, h) => { p.Scrolled += h.HandleFloatCallBack; return () => p.Scrolled -= h.HandleFloatCallBack; });
        Listener("onDragStart", (p, h) => { p.DragStarted += h.HandleVectorCallBack; return () => p.DragStarted -= h.HandleVectorCallBack; });
        Listener("onDrag", (p, h) => { p.Dragged += h.HandleVectorCallBack; return () => p.Dragged -= h.HandleVectorCallBack; });
        Listener("onDragEnd", (p, h) => { p.DragEnded += h.HandleGoCallBack; return () => p.DragEnded -= h.HandleGoCallBack; });
        Listener("onDragOver", (p, h) => { p.DraggedOver += h.HandleGoCallBack; return () => p.DraggedOver -= h.HandleGoCallBack; });
        Listener("onDragOut", (p, h) => { p.DraggedOut += h.HandleGoCallBack; return () => p.DraggedOut -= h.HandleGoCallBack; });
        Listener("onDrop", (p, h) => { p.Dropped += h.HandleObjectCallBack; return () => p.Dropped -= h.HandleObjectCallBack; });
        Listener("onKey", (p, h) => { p.KeyPressed += h.HandleKeyCodeCallBack; return () => p.KeyPressed -= h.HandleKeyCodeCallBack; });

        NonList<InputField>("onSubmit", f => f.Submitted);
        NonList<InputField>("onInputChange", f => f.Changed);
        NonList<Toggle>("toggleOnChange", t => t.Changed);
        NonList<ProgressBar>("onProgressBarChange", b => b.Changed);
        NonList<Tweener>("onFinished", t => t.Finished);
        NonList<ProgressBar>("onProgressBarDragFinish", b => b.DragFinished);
        NonList<ScrollView>("ScrollViewOnDragStarted", v => v.DragStarted);
        NonList<ScrollView>("ScrollViewOnDragFinish", v => v.DragFinished);
        NonList<ScrollView>("ScrollViewOnStoppedMoving", v => v.StoppedMoving);
        NonList<ScrollView>("OnMomentumMove", v => v.Glided);
        Register("OnSpringDirectionNotification", (h, go) => Entry(Require<ScrollView>(go, "OnSpringDirectionNotification").SpringingBack, h.HandleSpringDirectionCallBack));
        Register("OnContentGoToEnd", (h, go) => Entry(Require<ScrollView>(go, "OnContentGoToEnd").ReachedEnd, h.HandleSpringDirectionCallBack));
        Register("OnClipMove", (h, go) =>
        {
            var panel = Require<Panel>(go, "OnClipMove");
            panel.OnClipMove += h.HandlePanelCallBack;
            return new UIEventHook(() => panel.OnClipMove -= h.HandlePanelCallBack);
        });
        NonList<Grid>("OnGridReposition", g => g.Repositioned);
        NonList<Table>("OnTableReposition", t => t.Repositioned);
        Register("onCenter", (h, go) => Entry(Require<ChildCentering>(go, "onCenter").Centred, h.HandleGoCallBack));
        NonList<ChildCentering>("CenterOnChildOnFinish", c => c.Finished);
        NonList<PanelSpring>("SpringPanelOnFinish", s => s.Finished);
        Register("OnScreenResize", (h, go) =>
        {
            var events = UIEventSystem.For(go.Engine);
            events.ScreenResized += h.HandleNonCallBack;
            return new UIEventHook(() => events.ScreenResized -= h.HandleNonCallBack);
        });
        Register(SkeletonAnimationComplete, (h, go) =>
        {
            var state = Require<Orvenkit.Engine.Skeleton.SkeletonAnimation>(go, SkeletonAnimationComplete).State
                ?? throw new UIEventSourceMissingException($"UITools.AddEvtArg: the skeletal animation on '{go.Name}' has no skeleton data");
            state.Completed += h.HandleSkeletonAnimationComplete;
            return new UIEventHook(() => state.Completed -= h.HandleSkeletonAnimationComplete);
        });
        PathTween(PathTweenEvent.OnStartEvent, (e, a) => e.onStart += a, (e, a) => e.onStart -= a);
        PathTween(PathTweenEvent.OnUpdateEvent, (e, a) => e.onUpdate += a, (e, a) => e.onUpdate -= a);
        PathTween(PathTweenEvent.OnCompleteEvent, (e, a) => e.onComplete += a, (e, a) => e.onComplete -= a);
    }

    /// <summary>
    /// Adds (or replaces) an event name. The hook attaches the handler to the source on the object
    /// and says how to detach it; it throws <see cref="UIEventSourceMissingException"/> (see
    /// <see cref="Require{T}"/>) when the source is not there.
    /// </summary>
    public static void Register(string name, Func<UIEventHandle, SceneObject, UIEventHook> hook)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(hook);
        s_hooks[name] = hook;
    }

    public static bool IsKnown(string? name) => name is not null && s_hooks.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => s_hooks.Keys;

    /// <summary>Hooks the handler for <paramref name="name"/>; null for a name nobody registered.</summary>
    internal static UIEventHook? Hook(string name, UIEventHandle handle, SceneObject go) =>
        s_hooks.TryGetValue(name, out var hook) ? hook(handle, go) : null;

    /// <summary>The source component an event needs on the object, or the error the script sees.</summary>
    public static T Require<T>(SceneObject go, string evtStr) where T : class =>
        go.GetComponent<T>() ?? throw new UIEventSourceMissingException(
            $"UITools.AddEvtArg: the event \"{evtStr}\" needs a {typeof(T).Name} on '{go.Name}'");

    /// <summary>Puts the handler's no-argument call into a toolkit list once; the entry is the binding's list entry.</summary>
    public static UIEventHook NonCall(CallbackList list, UIEventHandle handle)
    {
        var entry = list.Add(handle.HandleNonCallBack);
        return new UIEventHook(() => list.Remove(entry), entry);
    }

    /// <summary>Puts one of the handler's calls into a toolkit list taking one argument.</summary>
    public static UIEventHook Entry<T>(CallbackList<T> list, Action<T> call)
    {
        var entry = list.Add(call);
        return new UIEventHook(() => list.Remove(entry));
    }

    private static void Listener(string name, Func<PointerEvents, UIEventHandle, Action> subscribe) =>
        Register(name, (h, go) => new UIEventHook(subscribe(PointerEvents.Get(go), h)));

    private static void NonList<T>(string name, Func<T, CallbackList> list) where T : class =>
        Register(name, (h, go) => NonCall(list(Require<T>(go, name)), h));

    private static void PathTween(string name, Action<PathTweenEvent, Action<SceneObject>> add, Action<PathTweenEvent, Action<SceneObject>> remove) =>
        Register(name, (h, go) =>
        {
            var e = go.GetComponent<PathTweenEvent>() ?? go.AddComponent<PathTweenEvent>();
            Action<SceneObject> call = h.HandleGoCallBack;
            add(e, call);
            return new UIEventHook(() => remove(e, call));
        });
}
