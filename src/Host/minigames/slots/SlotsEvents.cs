using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Where the reels' events leave for the scripts: every raised callback also passes here with its
/// event name, the object that raised it and the object it carries. The script event binding listens.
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

    /// <summary>(event name, raiser, carried object).</summary>
    public static event Action<string, SceneObject, SceneObject?>? Raised;

    internal static void Raise(string name, Component raiser, Action<SceneObject>? callback, SceneObject carried)
    {
        try { callback?.Invoke(carried); }
        catch (Exception e) { Logger.Error($"{name}: {e}"); }
        Raised?.Invoke(name, raiser.SceneObject, carried);
    }
}
