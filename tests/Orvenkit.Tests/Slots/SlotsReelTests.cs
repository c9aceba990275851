/*
 * Drives reels through SlotsBed frame by frame and checks what they show, where they rest and
 * which events they raise. The usual path is Spin, then StopSpin with one result per row, then
 * RunToRest, after which the cells are read from the bottom up. Tests of a refused setup pass
 * init: false, so that the refusal happens in the test and not while the bed is built. The binding
 * test at the end follows the same path, but listens through UITools and the static
 * UIEventHandle.objectHandle.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class SlotsReelTests
{
    [Fact]
    public void A_stop_feeds_fillers_then_the_results_bottom_first_and_rests()
    {
        using var bed = new SlotsBed();
        var reel = bed.Reel;
        reel.Spin();
        Assert.True(reel.StopSpin(new[] { "A", "B", "C" }));
        Assert.True(bed.RunToRest());

        // Shown lists the cells bottom first: the three results fill the rows, and the filler that
        // came in after them stands above the top row.
        Assert.Equal(new[] { "A", "B", "C" }, bed.Shown()[..3]);
        Assert.StartsWith("F", bed.Shown()[3]);
        // Rows are counted from 1 at the bottom and still match the array order after the cells
        // have moved. The reel has four cells for three rows, and placing them at setup is the 4
        // in the count below.
        Assert.Equal(new[] { 1, 2, 3, 4 }, reel.slotsCells.Select(c => c!.row));
        // 5 fillers, the 3 results and 1 filler entered; the results were reported as they came.
        Assert.Equal(4 + 9, bed.Count(SlotsEvents.InstanceSymbol));
        Assert.Equal(new[] { "A", "B", "C" }, bed.Events.Where(e => e.Name == SlotsEvents.SlotSetSprite).Select(e => e.Carried!.GetComponent<SlotsCell>()!.symbolName));
        Assert.True(reel.slotsCells[..3].All(c => c!.isResult));
        Assert.Equal(Vector3.Zero, reel.Transform.LocalPosition);
        Assert.Equal(1, bed.Count(SlotsEvents.StartDamping));
        Assert.Equal(1, bed.Count(SlotsEvents.SlotReelEndSpin));
    }

    [Fact]
    public void A_frame_never_moves_more_than_most_of_a_row()
    {
        // With no ramp time the reel has its full 3000 at the first frame. A frame of 0.1 s would
        // then carry it 300 units, but the move is capped at 190. The zero time also invites a
        // division by zero, hence the NaN check.
        using var bed = new SlotsBed(configure: c => c.spinLastTime = 0f);
        bed.Reel.Spin();
        bed.Host.Step(0.1f);
        Assert.Equal(-190f, bed.Reel.Transform.LocalPosition.Y, 3);
        Assert.Equal(3000f, bed.Reel.GetSpeed());
        Assert.False(float.IsNaN(bed.Reel.moveOffset));
    }

    [Fact]
    public void Speed_level_two_halves_the_ramp_and_the_bounce()
    {
        using var bed = new SlotsBed();
        SlotsData.speedLevel = 2;
        var reel = bed.Reel;
        reel.Spin();
        // 15 frames of 0.025 s reach half the top speed and 15 more reach all of it, so the ramp
        // lasts 0.75 s at this level.
        bed.Host.StepSeconds(0.375f, 0.025f);
        Assert.Equal(1500f, reel.GetSpeed(), 0);
        bed.Host.StepSeconds(0.375f, 0.025f);
        Assert.Equal(3000f, reel.GetSpeed(), 0);

        double started = 0, rested = 0;
        // Both callbacks are set before StopSpin, so neither moment can be missed; they read the
        // engine's clock, not real time.
        reel.startDampingCallBack = _ => started = bed.Engine.Time.Clock.Now;
        reel.stopedCallBack = _ => rested = bed.Engine.Time.Clock.Now;
        reel.StopSpin(new[] { "A", "B", "C" });
        Assert.True(bed.RunToRest(0.025f));
        // The frame that starts the bounce already counts towards it.
        Assert.InRange(rested - started, 0.25 - 0.026, 0.25 + 0.001);
    }

    [Fact]
    public void No_bounce_time_snaps_to_rest_once_the_overshoot_is_travelled()
    {
        using var bed = new SlotsBed(configure: c => c.dampingLastTime = 0f);
        var reel = bed.Reel;
        float lowest = 0;
        reel.Spin();
        reel.StopSpin(new[] { "A", "B", "C" });
        // The position is watched only after stopOffset has reached the three rows: a spinning
        // reel travels far below -30 between rows, which would hide the size of the overshoot.
        // StepUntil gives up after 600 steps and its result is dropped, so Completed is asserted
        // again below.
        bed.Host.StepUntil(() =>
        {
            if (reel.inStop && reel.stopOffset >= 3) lowest = Math.Min(lowest, reel.Transform.LocalPosition.Y);
            return reel.Completed();
        }, 600);
        Assert.True(reel.Completed());
        Assert.Equal(Vector3.Zero, reel.Transform.LocalPosition);
        Assert.True(lowest > -30f, $"coasted to {lowest} before snapping");
    }

    [Fact]
    public void Four_reels_give_one_spin_end_after_the_fourth_reel()
    {
        using var bed = new SlotsBed(cols: 4);
        int ends = 0;
        bed.Controller.spinEndCallBack += () => ends++;
        foreach (var r in bed.Reels) bed.Controller.StartReelSpin(r);
        bed.Host.StepSeconds(0.5f);
        // The stops are 0.2 s apart, so the reels finish one after the other and the board's own
        // end can only be right after the fourth.
        foreach (var r in bed.Reels)
        {
            bed.Controller.StopReelSpin(r, new[] { "A", "B", "C" });
            bed.Host.StepSeconds(0.2f);
        }
        Assert.True(bed.RunToRest());
        // The extra half second gives a late or repeated SlotSpinEnd time to show up in the list.
        bed.Host.StepSeconds(0.5f);
        var names = bed.Events.Select(e => e.Name).Where(n => n is SlotsEvents.SlotReelEndSpin or SlotsEvents.SlotSpinEnd).ToArray();
        Assert.Equal(new[] { "SlotReelEndSpin", "SlotReelEndSpin", "SlotReelEndSpin", "SlotReelEndSpin", "SlotSpinEnd" }, names);
        Assert.Equal(1, ends);
        Assert.Equal(0, bed.Controller.stopCount);
    }

    [Fact]
    public void A_second_stop_is_ignored()
    {
        using var bed = new SlotsBed();
        bed.Reel.Spin();
        Assert.True(bed.Reel.StopSpin(new[] { "A", "B", "C" }));
        // The second call returns false and its results are dropped; the board must still come to
        // rest on the first ones.
        Assert.False(bed.Reel.StopSpin(new[] { "C", "C", "C" }));
        Assert.True(bed.RunToRest());
        Assert.Equal(new[] { "A", "B", "C" }, bed.Shown()[..3]);
    }

    [Fact]
    public void A_tall_result_previews_its_segment_and_the_next_spin_restores_the_strip()
    {
        using var bed = new SlotsBed(configure: c =>
        {
            c.longSymbolConfigs = new[] { new LongSymbolConfig { name = "L1", preShowIdx = 2 } };
            c.usingReplaceSymbols = new[] { "F0" };
        });
        var reel = bed.Reel;
        int len = reel.showReel.Length;
        // preShowIdx 2 picks the strip entry two places before showImgIdx. Adding the length keeps
        // the index from going negative: with a strip of 10 and showImgIdx 1, (1 - 2 + 10) % 10 is
        // 9.
        int at = (reel.showImgIdx - 2 + len) % len;
        string before = reel.showReel[at];
        reel.Spin();
        reel.StopSpin(new[] { "L1", "L1", "L1" });
        // StopSpin writes the tall symbol into the strip at once, before any frame is run, and
        // editLastIdx remembers the place.
        Assert.Equal("L1", reel.showReel[at]);
        Assert.Equal(at, reel.editLastIdx);
        // The next Spin puts the old symbol back and sets editLastIdx to -1, which stands for no
        // edit; otherwise each tall result would leave its mark in the strip.
        reel.Spin();
        Assert.Equal(before, reel.showReel[at]);
        Assert.Equal(-1, reel.editLastIdx);
    }

    [Fact]
    public void A_tall_result_is_fed_in_as_one_picture()
    {
        using var bed = new SlotsBed(configure: c => c.longSymbolConfigs = new[] { new LongSymbolConfig { name = "L1", preShowIdx = 0 } });
        var reel = bed.Reel;
        reel.Spin();
        reel.StopSpin(new[] { "L1", "L1", "L1" });
        Assert.True(bed.RunToRest());
        // Pictures that are destroyed or inactive are left out, and the last of the rest is
        // compared. The picture goes by its own name, Tall, while the result that calls for it is
        // L1.
        var pics = reel.longPicCellList.Where(p => p.IsAlive && p.SceneObject.ActiveSelf && p.symbolName == "Tall").ToList();
        var last = pics[^1];
        // The bottom and the top result cell hold the same picture, so a single one spans all
        // three rows; the middle row stands one Step above the reel's origin.
        Assert.Same(last, reel.slotsCells[0]!.longPicCell);
        Assert.Same(last, reel.slotsCells[2]!.longPicCell);
        // Centred on the middle row.
        Assert.Equal(SlotsBed.Step, last.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The position is (rows - row) * cols + col, with row 1 at the bottom and col from 0. Row 3 of
    /// 3 in column 2 gives 0 * 5 + 2 = 2, and row 1 gives 2 * 5 + 2 = 12.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 5, 2, 2)]
    [InlineData(3, 1, 5, 2, 12)]
    public void Logic_positions_count_rows_from_the_top_left(int rows, int row, int cols, int col, int expected)
    {
        using var bed = new SlotsBed(rows, cols);
        var cell = bed.Reels[col].slotsCells[row - 1]!;
        Assert.Equal(col, cell.col);
        Assert.Equal(expected, cell.GetLogicPos());
    }

    [Fact]
    public void A_spin_takes_every_symbol_from_the_pool()
    {
        using var bed = new SlotsBed();
        // The capture starts after the bed is built, so only the spins are judged: a
        // SpawnInstantiate line from them would mean the pool had run out and made a new object.
        using var log = new LogCapture(quiet: true);
        for (int round = 0; round < 3; round++)
        {
            bed.Reel.Spin();
            bed.Host.StepSeconds(1f);
            bed.Reel.StopSpin(new[] { "A", "B", "C" });
            Assert.True(bed.RunToRest());
        }
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("SpawnInstantiate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a label, a change to the controller, the strip and a piece of the error
    /// expected. Three rows need a strip of at least 3 + 2 = 5: the first strip has 4, while the
    /// second has exactly 5, so it passes the length check and fails on Q alone.
    /// </summary>
    public static TheoryData<string, Action<SlotsController>, string[], string> BadSetups => new()
    {
        { "short strip", _ => { }, new[] { "F0", "F1", "F2", "F3" }, "shorter than 3 rows plus two" },
        { "unknown symbol", _ => { }, new[] { "F0", "F1", "F2", "F3", "Q" }, "不存在该symbolName:Q" },
        { "no row step", c => c.symbolSizePlusMargin = 0, SlotsBed.Fillers, "row step 0" },
        { "upwards", c => c.slotsDirection = SlotsDirection.DownToUp, SlotsBed.Fillers, "never come to rest" },
        { "sideways with a bounce", c => { c.spinType = SpinType.Horizontal; c.slotsDirection = SlotsDirection.RightToLeft; }, SlotsBed.Fillers, "never come to rest" },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void Setups_that_cannot_run_are_refused_with_a_log(string why, Action<SlotsController> configure, string[] strip, string message)
    {
        using var bed = new SlotsBed(configure: configure, init: false);
        using var log = new LogCapture(quiet: true);
        Assert.False(bed.Reel.InitData(strip, 0), why);
        Assert.True(log.Has(EngineLogKind.Error, message), string.Join("\n", log.Lines));
        // A refused InitData must not leave the reel marked as initialised.
        Assert.False(bed.Reel.isFirstInit);
    }

    [Fact]
    public void A_sideways_reel_without_bounce_comes_back_to_its_place()
    {
        // The bounce time has to be 0 here: the same sideways direction with a bounce is refused,
        // as BadSetups shows.
        using var bed = new SlotsBed(configure: c =>
        {
            c.spinType = SpinType.Horizontal;
            c.slotsDirection = SlotsDirection.RightToLeft;
            c.dampingLastTime = 0;
        });
        bed.Reel.Spin();
        bed.Reel.StopSpin(new[] { "A", "B", "C" });
        Assert.True(bed.RunToRest());
        Assert.Equal(Vector3.Zero, bed.Reel.Transform.LocalPosition);
        Assert.Equal(new[] { "A", "B", "C" }, bed.Shown()[..3]);
    }

    [Theory]
    [InlineData(new[] { "A", "B" }, "2 results for 3 rows")]
    [InlineData(new[] { "A", "Q", "C" }, "不存在key：Q")]
    public void A_stop_that_cannot_be_shown_is_refused_and_a_good_one_still_stops(string[] bad, string message)
    {
        using var bed = new SlotsBed();
        using var log = new LogCapture(quiet: true);
        bed.Reel.Spin();
        Assert.False(bed.Reel.StopSpin(bad));
        Assert.True(log.Has(EngineLogKind.Error, message));
        // Half a second more shows that the refused stop has no delayed effect: the reel is still
        // spinning and not stopping. That is why the good stop is accepted, where a second stop
        // after a good one is not.
        bed.Host.StepSeconds(0.5f);
        Assert.True(bed.Reel.inSpin);
        Assert.False(bed.Reel.inStop);
        Assert.True(bed.Reel.StopSpin(new[] { "A", "B", "C" }));
        Assert.True(bed.RunToRest());
        Assert.Equal(new[] { "A", "B", "C" }, bed.Shown()[..3]);
    }

    [Fact]
    public void A_duplicate_symbol_stops_the_setup()
    {
        // The capture has to be open before the bed, because the symbols are registered while the
        // bed is built, even with init: false. B comes after the duplicate, so its absence shows
        // that registration ended there.
        using var log = new LogCapture(quiet: true);
        using var bed = new SlotsBed(init: false, configure: c => c.usingSymbols = new[]
        {
            new SymbolNameObjDic { symbolName = "A", obj = SlotsBed.Symbol("A") },
            new SymbolNameObjDic { symbolName = "A", obj = SlotsBed.Symbol("A2") },
            new SymbolNameObjDic { symbolName = "B", obj = SlotsBed.Symbol("B") },
        });
        Assert.True(log.Has(EngineLogKind.Error, "已经存在Key：A"));
        Assert.False(bed.Controller.SymbolPbjMap.ContainsKey("B"));
    }

    [Fact]
    public void Replacing_the_strip_drops_the_saved_preview()
    {
        using var bed = new SlotsBed(configure: c => c.longSymbolConfigs = new[] { new LongSymbolConfig { name = "L1", preShowIdx = 1 } });
        bed.Reel.Spin();
        bed.Reel.StopSpin(new[] { "L1", "L1", "L1" });
        Assert.True(bed.Reel.editLastIdx >= 0);
        // The reversed strip has the same length, so the saved index would still fit it. If
        // SetShowReel kept the saved symbol, the next Spin would write it into the new strip, and
        // the comparison would fail.
        Assert.True(bed.Reel.SetShowReel(SlotsBed.Fillers.Reverse().ToArray()));
        bed.Reel.Spin();
        Assert.Equal(SlotsBed.Fillers.Reverse(), bed.Reel.showReel);
    }
}

/// <summary>
/// Checks that bindings made by event name report the right id and object, in order, and can be
/// taken off one by one.
/// </summary>
public sealed class SlotsEventBindingTests
{
    [Fact]
    public void Scripts_hear_each_reel_and_the_board_by_event_name()
    {
        using var bed = new SlotsBed(cols: 2);
        var heard = new List<(int Id, string What)>();
        // The handler is static and shared by all bindings, so it must be cleared in the finally
        // block or it would go on hearing later tests. The id tells which binding fired.
        UIEventHandle.objectHandle = (id, arg) => heard.Add((id, (arg as SceneObject)?.Name ?? "?"));
        try
        {
            int end0 = UITools.AddEvtArg(bed.Reels[0].SceneObject, "a", SlotsEvents.SlotReelEndSpin);
            int end1 = UITools.AddEvtArg(bed.Reels[1].SceneObject, "b", SlotsEvents.SlotReelEndSpin);
            int board = UITools.AddEvtArg(bed.Controller.SceneObject, "c", SlotsEvents.SlotSpinEnd);
            foreach (var r in bed.Reels) bed.Controller.StartReelSpin(r);
            bed.Host.StepSeconds(0.5f);
            bed.Controller.StopReelSpin(bed.Reels[0], new[] { "A", "B", "C" });
            // The first reel rests before the second is told to stop, which fixes the order of the
            // three reports.
            Assert.True(bed.Host.StepUntil(() => bed.Reels[0].Completed(), 300));
            bed.Controller.StopReelSpin(bed.Reels[1], new[] { "A", "B", "C" });
            Assert.True(bed.RunToRest());
            Assert.Equal(new[] { (end0, "Reel0"), (end1, "Reel1"), (board, "Board") }, heard);

            UITools.DelEvtArg(end0);
            // Removing the binding takes off only its own delegate; the one left was not added by
            // this test.
            Assert.Equal(1, bed.Reels[0].stopedCallBack!.GetInvocationList().Length);
        }
        finally { UIEventHandle.objectHandle = null; }
    }
}
