/*
 * Connects script handlers to the callback properties of reels, controller, frame player and
 * flight through event names. Static constructors of the components call Register, which gives
 * UIEventNames one hooking function per name. When run, such a function finds the component on the
 * given object, adds the handler to its callback and returns a UIEventHook holding the matching
 * removal. Raise is the guarded way to invoke callbacks that carry a SceneObject.
 */
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The script event names of the slot reels, the frame player and the flight, registered with the event
/// binding once either kind of component first exists; each hooks the matching callback field.
/// </summary>
public static class SlotsEvents
{
    public const string SlotReelInit = "SlotReelInit";
    public const string InstanceSymbol = "InstanceSymbol";
    public const string ResetSlotsBoard = "ResetSlotsBoard";
    public const string SlotSetSprite = "SlotSetSprite";
    public const string StartDamping = "StartDamping";
    public const string SlotReelEndSpin = "SlotReelEndSpin";
    public const string SlotSpinEnd = "SlotSpinEnd";
    public const string OnFrameAnimFinish = "OnFrameAnimFinish";
    public const string OnTraceAnimFinish = "OnTraceAnimFinish";

    /// <summary>
    /// Several component types call Register, but the names are to be entered only once per
    /// process.
    /// </summary>
    private static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        // The name and the property it hooks can differ, as with SlotReelEndSpin and
        // stopedCallBack, so this table is where the two are matched.
        Reel(SlotReelInit, r => r.initCallBack, (r, a) => r.initCallBack = a);
        Reel(InstanceSymbol, r => r.instanceSymbolCallBack, (r, a) => r.instanceSymbolCallBack = a);
        Reel(ResetSlotsBoard, r => r.resetBoardCallBack, (r, a) => r.resetBoardCallBack = a);
        Reel(SlotSetSprite, r => r.onSetSprite, (r, a) => r.onSetSprite = a);
        Reel(StartDamping, r => r.startDampingCallBack, (r, a) => r.startDampingCallBack = a);
        Reel(SlotReelEndSpin, r => r.stopedCallBack, (r, a) => r.stopedCallBack = a);
        // Registered apart from the reel events because this callback carries no argument and sits
        // on the controller.
        UIEventNames.Register(SlotSpinEnd, (h, go) =>
        {
            var c = UIEventNames.Require<SlotsController>(go, SlotSpinEnd);
            Action call = h.HandleNonCallBack;
            c.spinEndCallBack += call;
            return new UIEventHook(() => c.spinEndCallBack -= call);
        });
        UIEventNames.Register(OnFrameAnimFinish, (h, go) =>
        {
            var p = UIEventNames.Require<FrameAnimPlayer>(go, OnFrameAnimFinish);
            Action<SceneObject> call = h.HandleGoCallBack;
            p.onFinish += call;
            return new UIEventHook(() => p.onFinish -= call);
        });
        UIEventNames.Register(OnTraceAnimFinish, (h, go) =>
        {
            var trace = UIEventNames.Require<TargetTrace>(go, OnTraceAnimFinish);
            // The handler receives the flight's code, so it is called for 1 (about to arrive) as
            // well as for 0 (over).
            Action<int> call = h.HandleIntCallBack;
            trace.onFinish += call;
            return new UIEventHook(() => trace.onFinish -= call);
        });
    }

    /// <summary>
    /// Takes a getter and a setter because a property cannot be passed by reference.
    /// </summary>
    private static void Reel(string name, Func<SlotsReel, Action<SceneObject>?> get, Action<SlotsReel, Action<SceneObject>?> set) =>
        UIEventNames.Register(name, (h, go) =>
        {
            var reel = UIEventNames.Require<SlotsReel>(go, name);
            Action<SceneObject> call = h.HandleGoCallBack;
            set(reel, get(reel) + call);
            // Reads the callback afresh on removal, so handlers added since then stay: after A and
            // B are hooked, removing A leaves B.
            return new UIEventHook(() => set(reel, get(reel) - call));
        });

    /// <summary>Raises one callback; a failing listener is logged and the reel goes on.</summary>
    internal static void Raise(string name, Action<SceneObject>? callback, SceneObject carried)
    {
        // A null callback does nothing. The handlers run as one chain, so one that throws also
        // keeps those after it from running in this raise.
        try { callback?.Invoke(carried); }
        catch (Exception e) { Logger.Error($"{name}: {e}"); }
    }
}
