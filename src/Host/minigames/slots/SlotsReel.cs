/*
 * Moves one slot machine column by sliding the reel's own transform and, after each row of travel,
 * jumping it back a row while the cells shift down a slot. InitData must come first, since it
 * records the rest position and builds the cells. Spin then starts the motion, StopSpin hands in
 * the results, and Update carries out scrolling, stopping and bounce frame by frame. MoveAndWrap
 * drives SymbolShiftDown, which takes the entering symbol from the strip or the results.
 * stopOffset and readyStopCount hold the progress of a stop, while longPicCell and SpinCount track
 * a tall picture whose segments are still entering.
 */
using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// One reel: scrolls its cells with the speed ramp, feeds fillers and then the stop's results,
/// overshoots and bounces back to rest. Cells come from and go back to the board's pool.
/// </summary>
public class SlotsReel : Component
{
    public SlotsController? controller { get; set; }
    /// <summary>
    /// Update writes this only before a stop begins, so through the stop and the bounce it keeps
    /// the last free-spin value.
    /// </summary>
    public float speed { get; set; }
    public Vector3[] symbolPos { get; set; } = Array.Empty<Vector3>();
    /// <summary>
    /// Index 0 is the bottom row; the last of the Rows + 1 slots lies above the visible rows, where
    /// new cells enter.
    /// </summary>
    public SlotsCell?[] slotsCells { get; set; } = Array.Empty<SlotsCell?>();
    public bool inSpin { get; set; }
    public bool inStop { get; set; }
    public bool inDamping { get; set; }
    /// <summary>
    /// Progress of a stop: -2 while strip fillers still enter, -1 when results[0] is next, then the
    /// index of the last result fed. Reaching the row count means feeding is over and the overshoot
    /// may begin.
    /// </summary>
    public int stopOffset { get; set; }
    /// <summary>
    /// True once the cells have been built; later InitData calls then only refresh the strip,
    /// column and rest data.
    /// </summary>
    public bool isFirstInit { get; set; }
    /// <summary>
    /// Distance travelled since the last wrap; it stays below one row step between frames.
    /// </summary>
    public float moveOffset { get; set; }
    public float spinLastTime { get; set; }
    public float dampingLastTime { get; set; }
    public string[] showReel { get; set; } = Array.Empty<string>();
    /// <summary>
    /// Strip index of the next symbol to enter. It runs downwards and wraps from 0 to the end of
    /// the strip.
    /// </summary>
    public int showImgIdx { get; set; }
    public string[] results { get; set; } = Array.Empty<string>();
    public int col { get; set; }
    public int row { get; set; }
    public Vector3 dampingTo { get; set; }
    public Action<SceneObject>? onSetSprite { get; set; }
    public Action<SceneObject>? stopedCallBack { get; set; }
    public Action<SceneObject>? initCallBack { get; set; }
    public Action<SceneObject>? instanceSymbolCallBack { get; set; }
    public Action<SceneObject>? startDampingCallBack { get; set; }
    public Action<SceneObject>? resetBoardCallBack { get; set; }
    public SlotsCell? longPicCell { get; set; }
    /// <summary>
    /// Kept oldest first, which lets MoveTallPicturesDown stop at the first picture still in view.
    /// </summary>
    public List<SlotsCell> longPicCellList { get; set; } = new();
    /// <summary>
    /// Shifts made since the first segment of longPicCell entered, so the picture is complete at
    /// occupyRowCount - 1.
    /// </summary>
    public int SpinCount { get; set; }
    public string editShowReelSymbolName { get; set; } = "";
    /// <summary>
    /// Strip index overwritten by PrepareFillers, or -1 when there is nothing for Spin to restore.
    /// </summary>
    public int editLastIdx { get; set; } = -1;
    public int readyStopCount { get; set; }
    public Vector3 defaultPos { get; set; }

    /// <summary>
    /// The runtime runs this once, before the first reel exists, so the events are registered
    /// before any reel raises one.
    /// </summary>
    static SlotsReel() => SlotsEvents.Register();

    private int Rows => controller?.rowCount ?? 0;
    private float RowStep => controller?.symbolSizePlusMargin ?? 0f;

    /// <summary>Takes the strip and the column; the first call builds the cells from a random strip place.</summary>
    public bool InitData(string[]? showReel, int col)
    {
        if (controller is null) { Logger.Error("SlotsReel.InitData: the reel has no controller"); return false; }
        if (controller.SetupError() is { } error) { Logger.Error("SlotsReel.InitData: " + error); return false; }
        if (!CheckStrip(showReel, "InitData")) return false;
        // The current position becomes the rest position on each call, so call this only while the
        // reel stands still; mid-spin, a scrolled position would become the place it returns to.
        defaultPos = Transform.LocalPosition;
        float down = controller.slotsDirection == SlotsDirection.UpToDown ? -1f : 1f;
        dampingTo = defaultPos + new Vector3(0f, down * controller.dampingHeight, 0f);
        TakeStrip(showReel!);
        this.col = col;
        longPicCell = null;
        SpinCount = 0;
        if (isFirstInit) return true;

        int rows = Rows;
        EnsureSlots();
        // The loop below reads rows + 1 entries downwards, so the start must be at least rows + 1
        // to leave a valid next index. With 3 rows and a start of 4 it reads 4, 3, 2 and 1, and
        // showImgIdx becomes 0.
        int idx = GlobalRandom.Range(rows + 1, this.showReel.Length);
        var builder = new TallPictureBuilder(this);
        for (int k = 0; k <= rows; k++)
        {
            var cell = CreateCell(this.showReel[idx], k)!;
            builder.Add(cell);
            // The cell in the top slot is outside the visible rows and gets no SlotReelInit.
            if (k < rows) SlotsEvents.Raise(SlotsEvents.SlotReelInit, initCallBack, cell.SceneObject);
            SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, cell.SceneObject);
            idx--;
        }
        showImgIdx = idx;
        isFirstInit = true;
        return true;
    }

    /// <summary>Puts <paramref name="symbolReel"/> (bottom first) on the reel at once, with fresh cells.</summary>
    public bool ResetBoard(string[]? symbolReel)
    {
        if (controller is null || symbolReel is null) { Logger.Error("SlotsReel.ResetBoard: no controller or no symbols"); return false; }
        EnsureSlots();
        if (symbolReel.Length > slotsCells.Length) { Logger.Error($"SlotsReel.ResetBoard: {symbolReel.Length} symbols for {slotsCells.Length} slots"); return false; }
        // All names are checked before anything is returned to the pool, so a refused board leaves
        // the present one untouched.
        foreach (var name in symbolReel)
            if (!controller.SymbolPbjMap.ContainsKey(name ?? "")) { Logger.Error("不存在该symbolName:" + name); return false; }
        foreach (var pic in longPicCellList) controller.ObjectPool!.Unspawn(pic.SceneObject);
        longPicCellList.Clear();
        longPicCell = null;
        SpinCount = 0;
        var builder = new TallPictureBuilder(this);
        // Fewer symbols than slots is allowed; the slots above the last symbol then keep their
        // cells.
        for (int k = 0; k < symbolReel.Length; k++)
        {
            if (slotsCells[k] is { } old) Return(old);
            var cell = CreateCell(symbolReel[k], k)!;
            builder.Add(cell);
            SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, cell.SceneObject);
            SlotsEvents.Raise(SlotsEvents.ResetSlotsBoard, resetBoardCallBack, cell.SceneObject);
        }
        return true;
    }

    public bool SetShowReel(string[]? showReel)
    {
        if (!CheckStrip(showReel, "SetShowReel")) return false;
        TakeStrip(showReel!);
        return true;
    }

    public void Spin()
    {
        spinLastTime = 0f;
        dampingLastTime = 0f;
        inDamping = false;
        readyStopCount = 0;
        stopOffset = -2;
        inSpin = true;
        inStop = false;
        moveOffset = 0f;
        // Puts back the strip symbol that the previous stop replaced with its preview.
        if (editLastIdx >= 0 && editLastIdx < showReel.Length) showReel[editLastIdx] = editShowReelSymbolName;
        editLastIdx = -1;
        editShowReelSymbolName = "";
    }

    /// <summary>Stops on <paramref name="results"/> (bottom row first); ignored while stopping, refused when they cannot be shown.</summary>
    public bool StopSpin(string[]? results)
    {
        if (inStop) return false;
        if (controller is null) { Logger.Error("SlotsReel.StopSpin: the reel has no controller"); return false; }
        if (results is null || results.Length < Rows)
        {
            Logger.Error($"SlotsReel.StopSpin: {results?.Length ?? 0} results for {Rows} rows; the reel spins on");
            return false;
        }
        for (int i = 0; i < Rows; i++)
            if (!controller.SymbolPbjMap.ContainsKey(results[i] ?? ""))
            {
                Logger.Error("不存在key：" + results[i] + " (stop result); the reel spins on");
                return false;
            }
        // A copy, because the results are read one by one over later frames and the caller may
        // reuse its array meanwhile.
        this.results = (string[])results.Clone();
        inStop = true;
        // With 3 rows, 5 fillers enter first, then 3 results, then one more filler that pushes
        // results[0] from slot 1 down to slot 0: 9 shifts in all.
        readyStopCount = 2 * Rows - 1;
        if (controller.longSymbolConfigDic.Count > 0) PrepareFillers();
        return true;
    }

    /// <summary>
    /// Walks the strip entries about to enter as fillers, in the same downward order as
    /// SymbolShiftDown. Tall symbols among them are swapped for random replacements, and if
    /// results[0] has a configured position within the fillers, it is written there. Only that
    /// preview edit is remembered and undone by Spin; the replacements stay in the reel's copy of
    /// the strip.
    /// </summary>
    private void PrepareFillers()
    {
        var dic = controller!.longSymbolConfigDic;
        var replace = controller.usingReplaceSymbols;
        // Counted in fillers from 0. With 3 rows there are fillers 0 to 4, and 4 enters directly
        // before results[0]; -1 matches none of them.
        int preview = dic.TryGetValue(results[0], out int p) ? p : -1;
        int idx = showImgIdx;
        for (int n = 0; n < readyStopCount; n++)
        {
            if (n == preview)
            {
                editShowReelSymbolName = showReel[idx];
                editLastIdx = idx;
                showReel[idx] = results[0];
            }
            else if (dic.ContainsKey(showReel[idx]) && replace.Length > 0)
                showReel[idx] = replace[GlobalRandom.Range(0, replace.Length)];
            idx = idx > 0 ? idx - 1 : showReel.Length - 1;
        }
    }

    public float GetSpeed() => speed;
    public Vector3 GetDampingPos() => dampingTo;
    public bool Completed() => !inSpin && !inStop;

    protected override void Update()
    {
        if (!inSpin || controller is not { IsAlive: true } c) return;
        float dt = Engine.Time.DeltaTime * SlotsData.speedLevel;
        spinLastTime += dt;
        float full = c.spinSpeed;
        // A ramp of no length is full speed at once.
        float factor = c.speedCurve is null || c.spinLastTime <= 0 ? 1f : c.speedCurve.Evaluate(spinLastTime / c.spinLastTime);
        // The cap keeps a slow frame from crossing two rows, as MoveAndWrap wraps only once per
        // call. With a row step of 100, a computed move of 300 is cut to 95.
        float step = Math.Min(dt * full * factor, 0.95f * c.symbolSizePlusMargin);
        var pos = Transform.LocalPosition;
        bool rested = false;

        if (!inStop)
        {
            speed = full * factor;
            MoveAndWrap(ref pos, step, () => SymbolShiftDown(false, showImgIdx));
        }
        else if (stopOffset < c.rowCount)
        {
            MoveAndWrap(ref pos, step, FeedStop);
        }
        else
        {
            if (!inDamping)
            {
                // No wrapping here: the results are in place, and the whole reel now slides past
                // its rest position.
                pos = Along(pos, step);
                if (Travelled(pos) >= c.dampingHeight)
                {
                    inDamping = true;
                    // The new position is still in the local pos, so a handler reading the reel's
                    // transform sees the previous frame's value.
                    SlotsEvents.Raise(SlotsEvents.StartDamping, startDampingCallBack, SceneObject);
                }
            }
            if (inDamping)
            {
                dampingLastTime += dt;
                if (c.dampingLastTime > 0 && dampingLastTime < c.dampingLastTime)
                {
                    float f = c.dampingSpeedCurve?.Evaluate(dampingLastTime / c.dampingLastTime) ?? dampingLastTime / c.dampingLastTime;
                    // The bounce is timed from dampingTo, not from where the overshoot ended, so
                    // any excess beyond the damping height is dropped. A curve value of 0.25 gives
                    // three quarters dampingTo and one quarter rest position.
                    pos = dampingTo * (1 - f) + defaultPos * f;
                }
                else
                {
                    // The whole rest position, so a sideways reel also ends where it started.
                    pos = defaultPos;
                    inSpin = false;
                    inStop = false;
                    rested = true;
                }
            }
        }

        // Written before the end events, so their handlers find the reel at rest with Completed()
        // true.
        Transform.LocalPosition = pos;
        if (!rested) return;
        SlotsEvents.Raise(SlotsEvents.SlotReelEndSpin, stopedCallBack, SceneObject);
        c.ReelStopped();
    }

    private void FeedStop()
    {
        if (stopOffset == -2)
        {
            // The filler is fed before the count falls, so readyStopCount = 5 yields exactly five
            // fillers, the fifth switching stopOffset to -1.
            SymbolShiftDown(false, showImgIdx);
            readyStopCount = Math.Max(0, readyStopCount - 1);
            if (readyStopCount == 0) stopOffset = -1;
            return;
        }
        int i = stopOffset + 1;
        if (i < Rows) SymbolShiftDown(true, i);
        else SymbolShiftDown(false, showImgIdx);
        stopOffset++;
    }

    private void MoveAndWrap(ref Vector3 pos, float step, Action shift)
    {
        pos = Along(pos, step);
        moveOffset += step;
        if (moveOffset < RowStep) return;
        // Jumping back one row is hidden by the cells moving on one slot. With a row step of 100,
        // an offset of 80 and a step of 30, the reel goes back 100 and keeps an offset of 10.
        pos = Along(pos, -RowStep);
        moveOffset -= RowStep;
        // Must run before the shift: a tall picture spawned by the shift already stands at its new
        // place and would otherwise drop a row too far.
        MoveTallPicturesDown();
        shift();
    }

    private Vector3 Along(Vector3 pos, float step) => controller!.slotsDirection switch
    {
        SlotsDirection.UpToDown => pos with { Y = pos.Y - step },
        SlotsDirection.DownToUp => pos with { Y = pos.Y + step },
        SlotsDirection.LeftToRight => pos with { X = pos.X + step },
        _ => pos with { X = pos.X - step },
    };

    private float Travelled(Vector3 pos) => controller!.spinType == SpinType.Vertical
        ? Math.Abs(pos.Y - defaultPos.Y)
        : Math.Abs(pos.X - defaultPos.X);

    private void MoveTallPicturesDown()
    {
        float rowStep = RowStep;
        foreach (var pic in longPicCellList)
            pic.Transform.LocalPosition -= new Vector3(0f, rowStep, 0f);
        // The oldest picture leaves once its centre is below the window by more than half its height.
        while (longPicCellList.Count > 0)
        {
            var oldest = longPicCellList[0];
            // For a 3-row picture, a row step of 100 and a bottom slot at 0, the limit is -200;
            // there its top row is centred at -100, one row below the window.
            float limit = symbolPos[0].Y - (oldest.occupyRowCount + 1) * rowStep / 2f;
            if (oldest.IsAlive && oldest.Transform.LocalPosition.Y > limit) break;
            longPicCellList.RemoveAt(0);
            if (ReferenceEquals(oldest, longPicCell)) { longPicCell = null; SpinCount = 0; }
            if (oldest.IsAlive) controller!.ObjectPool!.Unspawn(oldest.SceneObject);
        }
    }

    /// <summary>Shifts every cell down one slot; the entering symbol is a result or a strip entry.</summary>
    public bool SymbolShiftDown(bool isSetResult, int idx)
    {
        if (controller is not { ObjectPool: { } pool } c) return false;
        int rows = Rows;
        // A 3-row picture is complete when SpinCount is 2, so the fourth shift closes it and a
        // following segment can start a new picture.
        if (longPicCell is not null && longPicCell.occupyRowCount == SpinCount + 1)
        {
            SpinCount = 0;
            longPicCell = null;
        }
        // A result index outside the rows falls back to the strip entry with that same index.
        bool fromResults = isSetResult && idx >= 0 && idx < rows;
        if (!fromResults && (idx < 0 || idx >= showReel.Length)) { Logger.Error($"SlotsReel: strip index {idx} of {showReel.Length}"); return false; }
        string name = fromResults ? results[idx] : showReel[idx];
        if (longPicCell is not null) SpinCount++;
        if (!c.SymbolPbjMap.TryGetValue(name, out var template)) { Logger.Error("不存在key：" + name); return false; }
        var cell = Spawn(template);
        if (cell is null) return false;
        cell.slotReel = this;
        // Set before placement, because OnPlaced may read it, as Theme2SlotsCell does for its
        // text.
        cell.symbolName = name;
        cell.isResult = fromResults;
        cell.longPicCell = null;

        if (cell.parentSymbolName.Length == 0)
            SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, cell.SceneObject);
        else if (longPicCell is null)
        {
            var pic = StartTallPicture(cell.parentSymbolName, symbolPos[rows], 0);
            if (pic is not null && pic.occupyRowCount > 1)
            {
                // The bottom segment enters first, so the centre lies above it: 3 rows at a step
                // of 100 raise it by 100. The height is known only once the picture has been
                // spawned, hence the second positioning.
                pic.Transform.LocalPosition = symbolPos[rows] + new Vector3(0f, (pic.occupyRowCount - 1) * RowStep / 2f, 0f);
                longPicCell = pic;
                cell.longPicCell = pic;
            }
            else
            {
                // A one-row picture needs no feeding: the segment is shown as it is.
                if (pic is not null) { longPicCellList.Remove(pic); pool.Unspawn(pic.SceneObject); }
                SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, cell.SceneObject);
            }
        }
        else
        {
            cell.longPicCell = longPicCell;
            SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, cell.SceneObject);
        }

        // The bottom cell leaves only after its successor has been spawned, so the failure exits
        // above keep the slots filled.
        if (slotsCells[0] is { } bottom) Return(bottom);
        // Ascending order matters: each slot is read by the one below before it is overwritten.
        for (int k = 0; k < rows; k++) slotsCells[k] = slotsCells[k + 1];
        slotsCells[rows] = cell;
        // Results do not use up strip entries, so the strip continues where the last filler left
        // it.
        if (!fromResults) showImgIdx = showImgIdx > 0 ? showImgIdx - 1 : showReel.Length - 1;
        for (int k = 0; k <= rows; k++)
            if (slotsCells[k] is { } each) Place(each, k);
        if (fromResults) SlotsEvents.Raise(SlotsEvents.SlotSetSprite, onSetSprite, cell.SceneObject);
        return true;
    }

    private bool CheckStrip(string[]? strip, string call)
    {
        if (controller is null) { Logger.Error($"SlotsReel.{call}: the reel has no controller"); return false; }
        // Two more than the rows is the least that gives InitData's random start one possible
        // index: 3 rows need 5 symbols, and the start is then 4.
        if (strip is null || strip.Length < Rows + 2)
        {
            Logger.Error($"SlotsReel.{call}: a strip of {strip?.Length ?? 0} symbols is shorter than {Rows} rows plus two");
            return false;
        }
        foreach (var name in strip)
            if (!controller.SymbolPbjMap.ContainsKey(name ?? ""))
            {
                Logger.Error("不存在该symbolName:" + name);
                return false;
            }
        return true;
    }

    private void TakeStrip(string[] strip)
    {
        // PrepareFillers writes into the strip, so the reel works on its own copy and the caller's
        // array stays unchanged.
        showReel = (string[])strip.Clone();
        // A preview edit belongs to the strip it was made on.
        editLastIdx = -1;
        editShowReelSymbolName = "";
        // A shorter strip could leave the index past its end: 12 on a strip of 10 becomes 9.
        if (showImgIdx >= showReel.Length) showImgIdx = showReel.Length - 1;
    }

    private void EnsureSlots()
    {
        int slots = Rows + 1;
        if (slotsCells.Length != slots) slotsCells = new SlotsCell?[slots];
        // Positions supplied from outside are kept as long as they cover every slot.
        if (symbolPos.Length >= slots) return;
        // Without slot positions, rows stack one step apart from the reel's origin.
        symbolPos = Enumerable.Range(0, slots).Select(k => new Vector3(0f, k * RowStep, 0f)).ToArray();
    }

    private SlotsCell? CreateCell(string name, int k)
    {
        var cell = Spawn(controller!.SymbolPbjMap[name]);
        if (cell is null) return null;
        cell.symbolName = name;
        cell.isResult = false;
        cell.longPicCell = null;
        // Overwrites the slot without releasing its former cell, which is why ResetBoard returns
        // the old one first.
        slotsCells[k] = cell;
        Place(cell, k);
        return cell;
    }

    private void Place(SlotsCell cell, int k)
    {
        cell.slotReel = this;
        cell.col = col;
        cell.row = k + 1;
        cell.Transform.LocalScale = Vector3.One;
        cell.Transform.LocalPosition = symbolPos[k];
        // Comes last, so an override finds the reel, column, row and position set; Theme2SlotsCell
        // subscribes to slotReel here.
        cell.OnPlaced();
    }

    private SlotsCell? Spawn(Template template)
    {
        var o = controller!.ObjectPool!.Spawn(template, Transform);
        var cell = o.GetComponent<SlotsCell>();
        if (cell is null)
        {
            Logger.Error($"SlotsReel: template '{template.Name}' has no SlotsCell");
            // An object without the component goes straight back to the pool, and callers get
            // null.
            controller.ObjectPool.Unspawn(o);
        }
        return cell;
    }

    private void Return(SlotsCell cell)
    {
        // Cleared so that a pooled cell does not carry a link to its old picture into its next
        // use.
        cell.longPicCell = null;
        controller!.ObjectPool!.Unspawn(cell.SceneObject);
    }

    /// <summary>Spawns a tall picture at a slot, raised up by half rows from its centre.</summary>
    internal SlotsCell? StartTallPicture(string name, Vector3 slot, int awayLongCenterCnt)
    {
        if (!controller!.SymbolPbjMap.TryGetValue(name, out var template)) { Logger.Error("不存在key：" + name); return null; }
        var pic = Spawn(template);
        if (pic is null) return null;
        pic.col = col;
        pic.slotReel = this;
        pic.symbolName = name;
        pic.Transform.LocalScale = Vector3.One;
        // The count is in half rows: with a row step of 100, 2 raises the centre by 100 and 0
        // leaves it on the slot.
        pic.Transform.LocalPosition = slot + new Vector3(0f, RowStep * awayLongCenterCnt / 2f, 0f);
        longPicCellList.Add(pic);
        SlotsEvents.Raise(SlotsEvents.InstanceSymbol, instanceSymbolCallBack, pic.SceneObject);
        return pic;
    }

    /// <summary>Gives segment cells, bottom up, to tall pictures when a board is built at once.</summary>
    private sealed class TallPictureBuilder(SlotsReel reel)
    {
        private SlotsCell? _picture;
        private int _given;

        public void Add(SlotsCell cell)
        {
            // An ordinary symbol ends the current picture, so a later segment starts a new one
            // even under the same name.
            if (cell.parentSymbolName.Length == 0) { _picture = null; return; }
            // With a 3-row picture, three matching segments share it and a fourth starts another.
            if (_picture is null || _given >= _picture.occupyRowCount || _picture.symbolName != cell.parentSymbolName)
            {
                _picture = reel.StartTallPicture(cell.parentSymbolName, cell.Transform.LocalPosition, cell.awayLongCenterCnt);
                _given = 0;
                // Without a picture the cell stays unlinked, and the next segment tries again.
                if (_picture is null) return;
            }
            cell.longPicCell = _picture;
            _given++;
        }
    }
}
