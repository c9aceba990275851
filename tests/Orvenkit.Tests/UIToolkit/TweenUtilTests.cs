/*
 * Runs the TweenUtil helpers on objects in a live ToolkitScene and checks where transforms and
 * widgets stand after simulated time. A typical test creates objects, starts a tween, advances
 * frames through Run and compares the result. Script callbacks are read from the scene's Events
 * and warnings from its log. TweenUtil keeps its path points in a static list that outlives a
 * test, so that list is cleared both before and after each one.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class TweenUtilTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public TweenUtilTests() => TweenUtil.ClearPathTweenPoint();

    /// <summary>
    /// The path points are static, so points left here would lead the next path move in another
    /// test class through them.
    /// </summary>
    public void Dispose()
    {
        TweenUtil.ClearPathTweenPoint();
        _s.Dispose();
    }

    /// <summary>
    /// Counts 30 steps to a second, rounds up and adds one, so a tween of exactly this length has
    /// finished: 0.5 seconds gives 15 + 1 = 16 steps.
    /// </summary>
    private void Run(float seconds) => _s.Pointer.Step((int)MathF.Ceiling(seconds * 30) + 1);

    [Fact]
    public void Scale_and_ScaleTo_end_with_z_0()
    {
        var a = _s.Object("A");
        var b = _s.Object("B");
        TweenUtil.Scale(a, 0.5f, 0.5f, 2, 3, 0.2f);
        TweenUtil.ScaleTo(b, 4, 5, 0.2f);
        Run(0.3f);
        Assert.Equal(new Vector3(2, 3, 0), a.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 5, 0), b.Transform.LocalScale);
    }

    /// <summary>
    /// A z scale of 0 has no inverse, so point mapping must not depend on inverting the whole
    /// matrix. In x and y the point is moved and then divided: (120 - 100) / 2 = 10 and (60 - 50) /
    /// 2 = 5.
    /// </summary>
    [Fact]
    public void A_flattened_interface_object_still_maps_points_and_takes_hits()
    {
        var w = _s.Pointer.Hit("Flat", 1, 100, 50, 80, 80);
        w.Transform.LocalScale = new Vector3(2, 2, 0);
        Assert.Equal(new Vector3(10, 5, 0), w.Transform.InverseTransformPoint(new Vector3(120, 60, 0)));
        int id = UITools.AddEvtArg(w.SceneObject, "c", "onClick");
        // The tap lies 70 from the centre at x 100. An unscaled box 80 wide would end at 140,
        // while the doubled one reaches 180, so a hit proves that the scale counts.
        _s.Pointer.Tap(170, 50);
        Assert.Equal(new[] { (id, "Flat") }, _s.Events);
    }

    [Fact]
    public void PositionLocal_places_the_start_at_once_and_moves_after_the_delay()
    {
        var go = _s.Object("Go");
        TweenUtil.PositionLocalWD(go, 10, 20, 110, 20, 0.5f, 1f);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.LocalPosition);
        // These 16 steps, about 0.53 seconds, still fall inside the 1 second delay. The next 34
        // bring the total to 50, past the 45 needed for the delay and the 0.5 second move.
        Run(0.5f);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.LocalPosition);
        Run(1.1f);
        Assert.Equal(new Vector3(110, 20, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void RotationYToWD_turns_about_y_only()
    {
        var go = _s.Object("Go");
        TweenUtil.RotationYToWD(go, 90, 0.2f, 0);
        Run(0.3f);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(0, e.X, 3);
        Assert.Equal(90, e.Y, 3);
        Assert.Equal(0, e.Z, 3);
    }

    [Fact]
    public void Two_path_moves_without_a_clear_share_the_points()
    {
        var first = _s.Object("First");
        var second = _s.Object("Second");
        TweenUtil.AddPathTweenPoint(new Vector3(10, 0, 0));
        TweenUtil.AddPathTweenPoint(new Vector3(20, 0, 0));
        // The last three flags switch the start, update and complete listeners. None of them
        // clears the points, so the second move is given all four.
        TweenUtil.AddPathTweenMove(first, 0.2f, 0, false, "", false, false, false);
        TweenUtil.AddPathTweenPoint(new Vector3(30, 0, 0));
        TweenUtil.AddPathTweenPoint(new Vector3(40, 10, 0));
        TweenUtil.AddPathTweenMove(second, 0.2f, 0, false, "", false, false, true);
        _s.Pointer.Step();

        var tween = Assert.IsType<PathTween>(Assert.Single(_s.Engine.Tweens().TweensOf(second.Transform)));
        // The path starts where the object stands, then the four points.
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(30, 0, 0), new Vector3(40, 10, 0) }, tween.Path!.Points.Skip(1));
        // Starting a move leaves the list as it was. The first object still ends at its own second
        // point, so points added after its call do not reach it.
        Assert.Equal(4, TweenUtil.path.Count);
        Run(0.3f);
        Assert.Equal(new Vector3(20, 0, 0), first.Transform.Position);
        Assert.Equal(new Vector3(40, 10, 0), second.Transform.Position);
    }

    [Fact]
    public void The_option_table_names_linear_for_an_empty_ease_and_the_listeners_by_method()
    {
        var go = _s.Object("Go");
        var args = TweenUtil.PathTweenArgs(go, 1, 0.5f, true, "", true, false, true);
        Assert.Equal("linear", args["easeType"]);
        // Unboxing needs the exact type: a time stored as a boxed int would throw here, although
        // the call passes the literal 1.
        Assert.Equal((1f, 0.5f, true), ((float)args["time"]!, (float)args["delay"]!, (bool)args["islocal"]!));
        Assert.Equal("OnStart", args["onstart"]);
        Assert.Same(go, args["onstarttarget"]);
        Assert.Same(go, args["oncompleteparams"]);
        // A listener that is switched off has no key at all, rather than a null value.
        Assert.False(args.ContainsKey("onupdate"));
        Assert.Equal("easeOutQuad", TweenUtil.PathTweenArgs(go, 1, 0, false, "easeOutQuad", false, false, false)["easeType"]);
    }

    [Fact]
    public void A_path_move_tells_the_bound_script_when_it_completes()
    {
        var go = _s.Object("Go");
        int id = UITools.AddEvtArg(go, "done", PathTweenEvent.OnCompleteEvent);
        TweenUtil.AddPathTweenPoint(new Vector3(5, 5, 0));
        TweenUtil.AddPathTweenMove(go, 0.1f, 0, false, "", false, false, true);
        Run(0.2f);
        // The plain "Go" shows that the entry point taking a single object was used; the one
        // taking two would record "Go," followed by its argument.
        Assert.Equal(new[] { (id, "Go") }, _s.Events);
    }

    /// <summary>
    /// Each of the four calls lacks something: path points, a widget, and twice the object itself.
    /// Each must log one warning with the TweenUtil prefix, hence the exact count of 4.
    /// </summary>
    [Fact]
    public void Bad_calls_warn_and_move_nothing()
    {
        var go = _s.Object("Go");
        TweenUtil.AddPathTweenMove(go, 1, 0, false, "", false, false, false);
        Assert.Null(TweenUtil.BeginTweenHeight(go, 10, 20, 1, 0));
        TweenUtil.PositionWorld(null!, 0, 0, 1, 1, 1);
        TweenUtil.ScaleToOne(null!, 1);
        _s.Pointer.Step();
        Assert.Empty(_s.Engine.Tweens().TweensOf(go.Transform));
        Assert.Null(go.GetComponent<HeightTweener>());
        var warnings = _s.Logged(EngineLogKind.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("no path points"));
        Assert.Contains(warnings, w => w.Contains("has no widget"));
        Assert.Equal(4, warnings.Count(w => w.StartsWith("[TweenUtil.")));
    }

    [Fact]
    public void CleanAllTween_stops_the_tweens_where_they_are()
    {
        var go = _s.Object("Go");
        go.AddComponent<Widget>();
        TweenUtil.BeginTweenAlpha(go, 0, 1, 1, 0);
        TweenUtil.BeginTweenHeight(go, 10, 110, 1, 0);
        Run(0.5f);
        TweenUtil.CleanAllTween(go);
        // Both values are read after the clean and before more time passes. One more second would
        // carry a surviving tween on to alpha 1 and height 110, so equality below proves that both
        // stopped.
        float alpha = go.GetComponent<Widget>()!.Alpha;
        int height = go.GetComponent<Widget>()!.Height;
        Run(1f);
        Assert.InRange(alpha, 0.3f, 0.7f);
        Assert.Equal((alpha, height), (go.GetComponent<Widget>()!.Alpha, go.GetComponent<Widget>()!.Height));
    }
}
