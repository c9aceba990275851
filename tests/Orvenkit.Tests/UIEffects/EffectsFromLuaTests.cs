/*
 * Drives the blur, skeleton, frame animation, line graph and clip player from Lua, to prove that
 * scripts can reach them and get their events back. The bed starts the Main script, Setup hands it
 * a .NET object as the global A, Run executes a chunk, and Global reads a result. Events arrive in
 * the script's LuaAPI.UI.OnEvent, which appends "id:name" to the list got. The event map, blur
 * state and texture pool are static and are cleared around each test.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Lua;
using Orvenkit.Tests.Skeleton;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

/// <summary>The effects and animation widgets as the scripts reach them.</summary>
public class EffectsFromLuaTests : IDisposable
{
    /// <summary>
    /// Run at the start of each test. It defines the OnEvent handler the engine side calls, and
    /// short names for the tools and the vector type that later chunks use.
    /// </summary>
    private const string Main = """
        LuaAPI = { UI = {} }
        got = {}
        function LuaAPI.UI.OnEvent(id, go) got[#got + 1] = tostring(id) .. ':' .. go.Name end
        function setup(a) A = a end
        UT = Tessarin.UITools
        luanet.load_assembly('System.Private.CoreLib')
        V3 = luanet.import_type('System.Numerics.Vector3')
        function Main() end
        """;

    private readonly LuaBed _lua = new();
    private readonly GameEngine _engine;

    public EffectsFromLuaTests()
    {
        _engine = _lua.Bed.Engine;
        UIRoot.CreateStandard(_engine);
        UIEventHandleMap.Clear();
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
        // Started last, so the script begins with a UI root in place and no bindings or blur left
        // from another test.
        _lua.Start(Main);
    }

    public void Dispose()
    {
        _lua.Dispose();
        UIEventHandleMap.Clear();
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
        _engine.Time.TimeScale = 1f;
    }

    /// <summary>
    /// Needs the module that Start loads; a later call replaces A.
    /// </summary>
    private void Setup(object target) => _lua.Module!.CallFunction("setup", target);

    [Fact]
    public void A_skeletons_completion_reaches_LuaAPI_UI_OnEvent_until_the_binding_is_removed()
    {
        Assert.True(UIEventNames.IsKnown(UIEventNames.SkeletonAnimationComplete));
        var go = new SceneObject(_engine, "Hero");
        go.AddComponent<SkeletonAnimation>().SkeletonData = SkeletonFixture.Load();
        Setup(go);
        // The binding is made before the animation is played, so its completion cannot be missed.
        // The id returned comes back in the event and is also the key for removing the binding.
        _lua.Run("id = UT.AddEvtArg(A, 'done', 'SkeletonAnimationComplete'); UT.PlaySkeletonAnim(A, 0, 'nod', false)");
        long id = (long)_lua.Global("id")!;
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(1L, _lua.Global("#got"));
        Assert.Equal($"{id}:Hero", _lua.Global("got[1]"));

        // Plays the same animation again for the same time; with the binding gone, got must stay
        // empty.
        _lua.Run("UT.DelEvtArg(id); got = {}; UT.PlaySkeletonAnim(A, 0, 'nod', false)");
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(0L, _lua.Global("#got"));
    }

    [Fact]
    public void A_frame_animations_finish_reaches_LuaAPI_UI_OnEvent_as_OnFrameAnimFinish()
    {
        var go = new SceneObject(_engine, "Boom");
        // Kept inactive while the atlas, name and config are filled in, so the player starts with
        // all of them present.
        go.SetActive(false);
        go.AddComponent<SpriteWidget>().Atlas = new Atlas("Boom", Texture2D.Solid(16, 16, Color.White, "Boom"), [new AtlasSprite("f0", 0, 0, 16, 16)]);
        var player = go.AddComponent<FrameAnimPlayer>();
        player.AnimationName = "Boom";
        player.ConfigText = new TextResource("Boom", System.Text.Encoding.UTF8.GetBytes(
            """{"Name":"Boom","width":16,"height":16,"LoopInterval":0,"IsLoop":false,"LoopTimes":1,"EndRemove":false,"Frames":[{"Name":"f0","Delta":0.1}]}"""));
        // Activation starts the player, and the binding below is still in time because the clock
        // does not move until StepSeconds. One loop of a single 0.1 s frame ends well within 0.5
        // s.
        go.SetActive(true);
        Setup(go);
        _lua.Run("id = UT.AddEvtArg(A, 'boom', 'OnFrameAnimFinish')");
        long id = (long)_lua.Global("id")!;
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(FrameAnimPlayState.End, player.state);
        Assert.Equal(1L, _lua.Global("#got"));
        Assert.Equal($"{id}:Boom", _lua.Global("got[1]"));

        _lua.Run("UT.DelEvtArg(id); got = {}; A:GetComponent(luanet.ctype(Tessarin.FrameAnimPlayer)):Play()");
        _lua.Bed.Host.StepSeconds(0.5f);
        Assert.Equal(FrameAnimPlayState.End, player.state);
        Assert.Equal(0L, _lua.Global("#got"));
    }

    [Fact]
    public void Scripts_switch_the_blur_and_feed_the_line_graph()
    {
        var camera = new SceneObject(_engine, "blur camera");
        camera.AddComponent<Camera>();
        var blur = camera.AddComponent<TessarinBlurEffect1>();
        // Lets the blur component start before the script touches the switch.
        _lua.Bed.Host.Step();
        _lua.Run("""
            Blur = Tessarin.TessarinBlurEffect1
            Blur.SwitchBlur = true
            on = Blur.SwitchBlur
            """);
        Assert.True(TessarinBlurEffect1.SwitchBlur);
        Assert.True((bool)_lua.Global("on")!);
        Assert.True(blur.Enabled);
        _lua.Bed.Host.StepSeconds(0.3f);
        // Lua numbers come back as double or long, hence the casts and the 3L below. The spread is
        // a float in .NET, so it is compared to three places.
        Assert.Equal(0.6, (double)_lua.Global("Blur.instance.blurSpread")!, 3);
        Assert.Equal(3L, _lua.Global("Blur.instance.iterations"));
        _lua.Run("Blur.SwitchBlur = false");
        Assert.False(blur.Enabled);
        Assert.Null(_lua.Global("Blur.cacheBuffer"));

        var line = new SceneObject(_engine, "graph");
        line.AddComponent<LineRenderer>();
        var liner = line.AddComponent<CrashLiner>();
        _lua.Bed.Host.Step();
        Setup(liner);
        // The second (1, 2) repeats a point already in the list and is dropped, so three calls
        // leave two points.
        _lua.Run("A:AddListPoint(1, 2); A:AddListPoint(1, 2); A:AddListPoint(3, 4); n = A.resultList.Count");
        Assert.Equal(2L, _lua.Global("n"));
        // Generating between two end points leaves 20 points in the list, and clearing leaves
        // none.
        _lua.Run("A:GenerateListPoint(V3(10, 5, 0), V3(0, 0, 0)); n = A.resultList.Count; A:ClearLinerData(); cleared = A.resultList.Count");
        Assert.Equal((20L, 0L), ((long)_lua.Global("n")!, (long)_lua.Global("cleared")!));
        Assert.NotNull(_lua.Global("Tessarin.CrashLiner"));
    }

    [Fact]
    public void A_script_plays_a_clip_that_keeps_moving_while_the_game_is_paused()
    {
        var card = new SceneObject(_engine, "Card");
        // The clip is added under the name the script plays, so PlayAnimation finds it on the
        // object and need not load the path.
        card.AddComponent<ClipAnimation>().AddClip(
            AnimationClip.Parse("""{"length": 1.0, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 100]]}]}""", "slide"), "slide");
        _engine.Time.TimeScale = 0f;
        Setup(card);
        _lua.Run("Tessarin.ResourceManager.PlayAnimation(A, 'slide', 'Anim/Slide', true)");
        _lua.Bed.Host.StepSeconds(0.5f);
        // Half of a one-second slide from 0 to 100 is 50, reached although the time scale is 0.
        Assert.Equal(50f, card.Transform.LocalPosition.X, 1);
        Assert.Equal(0.5f, card.GetComponent<RealTimeAnimation>()!.time, 2);

        // A nil object must neither raise a script error nor move the card.
        _lua.Run("Tessarin.ResourceManager.PlayAnimation(nil, 'slide', 'Anim/Slide', true)");
        Assert.Equal(50f, card.Transform.LocalPosition.X, 1);
    }
}
