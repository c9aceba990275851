using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>One symbol on a reel; a tall picture is a cell too, drawn over its segment cells.</summary>
public class SlotsCell : Component
{
    public SlotsReel? slotReel { get; set; }
    public bool isResult { get; set; }
    public bool isShow { get; set; }
    public int occupyRowCount { get; set; } = 1;
    /// <summary>1-based slot, 1 at the bottom.</summary>
    public int row { get; set; }
    public int col { get; set; }
    public SpriteWidget? sprite { get; set; }
    public string symbolName { get; set; } = "";
    public SlotsCell? longPicCell { get; set; }
    public int remainShowCnt { get; set; }
    public int awayLongCenterCnt { get; set; }
    public string parentSymbolName { get; set; } = "";

    protected override void OnCreate() => sprite ??= SceneObject.GetComponentInChildren<SpriteWidget>(true);

    public void ResetInfo() => isResult = false;

    /// <summary>The board position counted row by row from the top left (0).</summary>
    public int GetLogicPos()
    {
        var c = slotReel?.controller;
        return c is null ? col : col + c.colCount * (c.rowCount - row);
    }

    public void SetSymbolDepth(int val)
    {
        if (sprite is not null) sprite.Depth = val;
    }

    /// <summary>The cell has just been placed on a reel (spawned or shifted there).</summary>
    protected internal virtual void OnPlaced() { }
}
