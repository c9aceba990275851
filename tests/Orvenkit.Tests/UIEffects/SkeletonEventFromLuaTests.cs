/*
 * Tests that a skeleton's animation completion, bound from Lua with UT.AddEvtArg, arrives in the
 * script's LuaAPI.UI.OnEvent, and no longer does so after UT.DelEvtArg. The constructor creates
 * the UI root before it starts the script. The static UIEventHandleMap is cleared before and after
 * each test so that no binding carries over.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Lua;
using Orvenkit.Tests.Skeleton;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class SkeletonEventFromLuaTests : IDisposable
{
    /// <summary>
    /// OnEvent looks up the global got on each call, so a test can swap in an empty table and count
    /// anew.
    /// </summary>
    private const string Main = """
        LuaAPI = { UI = {} }
        got = {}
        function LuaAPI.UI.OnEvent(id, go) got[#got + 1] = tostring(id) .. ':' .. go.Name end
        function setup(a) A = a end
        UT = Tessarin.UITools
        function Main() end
        """;

    private readonly LuaBed _lua = new();
    private readonly GameEngine _engine;

    public SkeletonEventFromLuaTests()
    {
        _engine = _lua.Bed.Engine;
        UIRoot.CreateStandard(_engine);
        UIEventHandleMap.Clear();
        _lua.Start(Main);
    }

    public void Dispose()
    {
        _lua.Dispose();
        UIEventHandleMap.Clear();
    }

    [Fact]
    public void A_skeletons_completion_reaches_LuaAPI_UI_OnEvent_until_the_binding_is_removed()
    {
        Assert.True(UIEventNames.IsKnown(UIEventNames.SkeletonAnimationComplete));
        var go = new SceneObject(_engine, "Hero");
        go.AddComponent<SkeletonAnimation>().SkeletonData = SkeletonFixture.Load();
        _lua.Module!.CallFunction("setup", go);
        _lua.Run("id = UT.AddEvtArg(A, 'done', 'SkeletonAnimationComplete'); UT.PlaySkeletonAnim(A, 0, 'nod', false)");
        long id = (long)_lua.Global("id")!;
        // Half a second is enough for nod to complete once; the id handed out by AddEvtArg comes
        // back with the object's name.
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(1L, _lua.Global("#got"));
        Assert.Equal($"{id}:Hero", _lua.Global("got[1]"));

        _lua.Run("UT.DelEvtArg(id); got = {}; UT.PlaySkeletonAnim(A, 0, 'nod', false)");
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(0L, _lua.Global("#got"));
    }
}
