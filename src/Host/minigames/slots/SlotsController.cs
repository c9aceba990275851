/*
 * Holds the settings the reels share and tells listeners when a whole spin is over. OnCreate fills
 * the symbol map, the object pool and the long-symbol table from the configured arrays, so these
 * must be set before it runs. SetupError checks whether the settings can bring a reel to rest.
 * StartReelSpin and StopReelSpin pass the order to one reel, and ReelStopped counts stops in
 * stopCount until SpinEndFunc raises spinEndCallBack.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// The board of reels: symbol templates given to the pool, speed and bounce settings, and the
/// end-of-spin report once <see cref="colCount"/> reels have come to rest.
/// </summary>
public sealed class SlotsController : Component
{
    public SlotsReel[] slotReels { get; set; } = Array.Empty<SlotsReel>();
    public List<SlotsCell> slotsCellList { get; set; } = new();
    public int rowCount { get; set; }
    public int colCount { get; set; }
    /// <summary>
    /// Reels at rest in the current spin; zeroed by each StartReelSpin and again at the end of the
    /// spin.
    /// </summary>
    public int stopCount { get; set; }
    public Action? spinEndCallBack { get; set; }
    public float spinSpeed { get; set; } = 3000f;
    public KeyframeCurve? speedCurve { get; set; } = SlotsData.Linear();
    public float spinLastTime { get; set; } = 1.5f;
    public float symbolWidth { get; set; }
    public float symbolHeight { get; set; }
    public float marginSize { get; set; }
    public float symbolSizePlusMargin { get; set; }
    public float dampingHeight { get; set; }
    public float dampingLastTime { get; set; } = 0.5f;
    public KeyframeCurve? dampingSpeedCurve { get; set; } = SlotsData.Linear();
    public float dampingOffset { get; set; } = 10f;
    public SpinType spinType { get; set; }
    public SlotsDirection slotsDirection { get; set; }
    public SymbolNameObjDic[] usingSymbols { get; set; } = Array.Empty<SymbolNameObjDic>();
    public int instanceSymbolCount { get; set; }
    public string[] usingReplaceSymbols { get; set; } = Array.Empty<string>();
    public SceneObjectPool? ObjectPool { get; private set; }
    public Dictionary<string, Template> SymbolPbjMap { get; } = new(StringComparer.Ordinal);
    public LongSymbolConfig[] longSymbolConfigs { get; set; } = Array.Empty<LongSymbolConfig>();
    /// <summary>
    /// Preview distance by segment symbol name; a repeated name keeps its last value.
    /// </summary>
    public Dictionary<string, int> longSymbolConfigDic { get; } = new(StringComparer.Ordinal);
    public float bet { get; set; }

    static SlotsController() => SlotsEvents.Register();

    protected override void OnCreate()
    {
        ObjectPool = GetComponent<SceneObjectPool>() ?? AddComponent<SceneObjectPool>();
        foreach (var entry in usingSymbols)
        {
            if (entry?.obj is null) continue;
            if (!SymbolPbjMap.TryAdd(entry.symbolName, entry.obj))
            {
                // A repeated name ends the registration: A, B, A, C leaves only A and B with a
                // template and a pool.
                Logger.Error("已经存在Key：" + entry.symbolName);
                break;
            }
            ObjectPool.CreatePool(entry.obj, instanceSymbolCount);
        }
        foreach (var config in longSymbolConfigs)
            if (config is not null) longSymbolConfigDic[config.name] = config.preShowIdx;
    }

    /// <summary>Why the reels cannot run on these settings, or null when they can.</summary>
    public string? SetupError()
    {
        if (rowCount <= 0) return $"rowCount {rowCount} is not positive";
        // The negated comparison refuses NaN as well as zero and negative steps.
        if (!(symbolSizePlusMargin > 0)) return $"row step {symbolSizePlusMargin} is not positive";
        // The stop only comes to rest where the bounce is started and ended.
        bool rests = (spinType, slotsDirection) switch
        {
            (SpinType.Vertical, SlotsDirection.UpToDown) => true,
            (SpinType.Horizontal, SlotsDirection.RightToLeft) => dampingLastTime <= 0,
            _ => false,
        };
        if (!rests) return $"{spinType} reels moving {slotsDirection} never come to rest (only Vertical UpToDown, or Horizontal RightToLeft with no bounce time)";
        // Looks names up in the map that OnCreate fills, so a check made before creation would
        // report any replacement symbol as missing.
        foreach (var name in usingReplaceSymbols)
            if (!SymbolPbjMap.ContainsKey(name ?? "")) return "不存在该symbolName:" + name + " (replacement symbol)";
        return null;
    }

    public void SetReel(SlotsReel[]? reels) => slotReels = reels ?? Array.Empty<SlotsReel>();

    public void StartReelSpin(SlotsReel? reel)
    {
        if (reel is null || !reel.IsAlive) return;
        // Each start clears the count, so all reels of a spin have to be started before the first
        // one stops; an earlier stop would be forgotten and the total would not reach colCount.
        stopCount = 0;
        reel.Spin();
    }

    public void StopReelSpin(SlotsReel? reel, string[]? result)
    {
        if (reel is null || !reel.IsAlive) return;
        reel.StopSpin(result);
    }

    public void SpinEndFunc()
    {
        // Cleared before the callback, so a listener can start the next spin from inside it.
        stopCount = 0;
        try { spinEndCallBack?.Invoke(); }
        catch (Exception e) { Logger.Error($"{SlotsEvents.SlotSpinEnd}: {e}"); }
    }

    internal void ReelStopped()
    {
        stopCount++;
        // Compares with colCount, not with the length of slotReels: with colCount 5 the fifth stop
        // ends the spin, and the two have to agree for the report to come at the right time.
        if (stopCount == colCount) SpinEndFunc();
    }
}
