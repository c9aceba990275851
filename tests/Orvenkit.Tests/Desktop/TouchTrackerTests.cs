/*
 * Checks that TouchTracker derives phases and movement by matching the touch points of a frame
 * with the previous ones by finger id. One tracker serves the whole test, so each line depends on
 * the calls before it.
 */
using System.Numerics;
using Orvenkit.Desktop;
using Orvenkit.Engine;

namespace Orvenkit.Tests.Desktop;

public class TouchTrackerTests
{
    [Fact]
    public void Touch_points_get_phases_and_deltas_frame_by_frame()
    {
        var tracker = new TouchTracker();
        string Frame(params (int, Vector2)[] points) =>
            string.Join(" ", tracker.Update(points).Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}"));

        Assert.Equal("1:Began@0,0+0,0", Frame((1, new Vector2(0, 0))));
        Assert.Equal("1:Moved@5,0+5,0 2:Began@9,9+0,0", Frame((1, new Vector2(5, 0)), (2, new Vector2(9, 9))));
        // The missing finger 1 is reported once more as Ended, at its last position and after the
        // live touches.
        Assert.Equal("2:Stationary@9,9+0,0 1:Ended@5,0+0,0", Frame((2, new Vector2(9, 9))));
        Assert.Equal("2:Ended@9,9+0,0", Frame());
        Assert.Equal("", Frame());
    }
}
