/*
 * Runs the toolkit from real Lua scripts to check the calls, conversions and callbacks between the
 * two languages. The constructor builds a UI scene on the LuaBed's engine and loads the Main
 * script; a test passes objects in through Setup, runs a script chunk, steps the host, and reads
 * Lua globals back with Lua or the recorded callbacks with Got. Event bindings and path points are
 * static, so they are cleared before and after each test.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Lua;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

/// <summary>The toolkit as the game's scripts use it: real Lua, the Lua module's routing, the headless host.</summary>
public class FromLuaTests : IDisposable
{
    /// <summary>
    /// The script side of the tests. OnEvent and OnNotify each append one string to got, starting
    /// with E or N and the id, with the arguments joined by colons; an engine object is written as
    /// its Name, other values through tostring. So a press on the button with id 3 becomes
    /// "E:3:Btn:true". The setup function stores up to three objects in the globals A, B and C.
    /// </summary>
    private const string Main = """
        LuaAPI = { UI = {} }
        got = {}
        local function d(v)
            if type(v) == 'userdata' and v.Name then return v.Name end
            return tostring(v)
        end
        function LuaAPI.UI.OnEvent(id, ...)
            local parts = { 'E', tostring(id) }
            for _, v in ipairs({ ... }) do parts[#parts + 1] = d(v) end
            got[#got + 1] = table.concat(parts, ':')
        end
        function LuaAPI.UI.OnNotify(id, ...)
            local parts = { 'N', id }
            for _, v in ipairs({ ... }) do parts[#parts + 1] = d(v) end
            got[#got + 1] = table.concat(parts, ':')
        end
        function setup(a, b, c) A, B, C = a, b, c end
        UT = Tessarin.UITools
        TU = Tessarin.TweenUtil
        luanet.load_assembly('System.Private.CoreLib')
        V3 = luanet.import_type('System.Numerics.Vector3')
        function Main() end
        """;

    private readonly LuaBed _lua = new();
    private readonly GameEngine _engine;
    private readonly SceneObject _root;

    /// <summary>
    /// The static state is cleared before the script starts, so ids and path points left by another
    /// test cannot leak into this one.
    /// </summary>
    public FromLuaTests()
    {
        _engine = _lua.Bed.Engine;
        _root = UIRoot.CreateStandard(_engine).SceneObject;
        UIEventCamera.AddTo(_engine);
        UIEventHandleMap.Clear();
        TweenUtil.ClearPathTweenPoint();
        _lua.Start(Main);
    }

    public void Dispose()
    {
        TweenUtil.ClearPathTweenPoint();
        _lua.Dispose();
        // Cleared after the bed is disposed, so that no record outlives the engine it belongs to.
        UIEventHandleMap.Clear();
    }

    private SceneObject Object(string name, SceneObject? parent = null) => new(_engine, name, parent ?? _root);

    private void Setup(params object[] objects) => _lua.Module!.CallFunction("setup", objects);

    /// <summary>
    /// Evaluates a Lua expression and returns it as a .NET value. Lua integers arrive as long,
    /// hence the casts and the 0L and 2L in the tests.
    /// </summary>
    private object? Lua(string expression) => _lua.Global(expression);

    /// <summary>
    /// Joins the list inside Lua to bring it over as one string. Dropping empty parts makes an
    /// empty got give an empty list instead of one blank entry.
    /// </summary>
    private List<string> Got() => ((string)Lua("table.concat(got, '|')")!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Takes coordinates from the screen centre at (640, 360) with y upwards, while screen y grows
    /// downwards: Tap(10, 20) points at (650, 340). Press and release are reported in separate
    /// steps so that each one is seen by a frame.
    /// </summary>
    private void Tap(float x, float y)
    {
        var screen = new Vector2(640 + x, 360 - y);
        _engine.Input.ReportPointer(screen);
        _engine.Input.ReportKey(KeyCode.Mouse0, true);
        _lua.Bed.Host.Step();
        _engine.Input.ReportKey(KeyCode.Mouse0, false);
        _lua.Bed.Host.Step();
    }

    private SceneObject Button()
    {
        var w = Object("Btn").AddComponent<Widget>();
        // The collider is what makes the widget hittable by the pointer.
        BoxCollider.AddTo(w);
        return w.SceneObject;
    }

    [Fact]
    public void Bindings_made_in_lua_call_LuaAPI_UI_OnEvent_with_their_ids()
    {
        Setup(Button());
        _lua.Run("""
            a = UT.AddEvtArg(A, 'first', 'onClick')
            b = UT.AddEvtArg(A, 'second', 'onClick')
            unknown = UT.AddEvtArg(A, 'x', 'onNowhere')
            """);
        Tap(0, 0);
        long a = (long)Lua("a")!, b = (long)Lua("b")!;
        Assert.NotEqual(a, b);
        Assert.True((long)Lua("unknown")! > 0);
        Assert.Equal(new[] { $"E:{a}:Btn", $"E:{b}:Btn" }, Got());

        // Releases the first binding and binds again on the same object, which gives the same id
        // back. Clearing got drops the strings from the first tap.
        _lua.Run("UT.DelEvtArg(a); again = UT.AddEvtArg(A, 'again', 'onPress'); got = {}");
        Assert.Equal(a, (long)Lua("again")!);
        Tap(0, 0);
        // The press binding now answers under the old id, and the click of the second binding
        // comes after the release.
        Assert.Equal(new[] { $"E:{a}:Btn:true", $"E:{a}:Btn:false", $"E:{b}:Btn" }, Got());
    }

    [Fact]
    public void A_missing_source_is_a_lua_error_pcall_catches_and_the_gesture_checker_notifies_press_and_release()
    {
        Setup(Button());
        // pcall turns the .NET exception into a false result and an error value. Reading Instance
        // creates the gesture checker, which the step further down lets start before the tap.
        _lua.Run("""
            ok, err = pcall(UT.AddEvtArg, A, 't', 'toggleOnChange')
            local g = Tessarin.GuestureCheck.Instance
            """);
        Assert.Equal(false, Lua("ok"));
        Assert.Contains("needs a Toggle on 'Btn'", (string)Lua("tostring(err)")!);
        Assert.Equal(0, UIEventHandleMap.Count);
        _lua.Bed.Host.Step();
        Tap(0, 0);
        Assert.Equal(new[] { "N:GuestureEvent.OnPress:true:Btn", "N:GuestureEvent.OnPress:false:Btn" }, Got());
        _engine.DestroyNow(GuestureCheck.Instance.SceneObject);
    }

    [Fact]
    public void Lookups_depths_and_colour_states_from_lua()
    {
        var root = Object("Root");
        var first = Object("Item", root);
        var second = Object("Item", root);
        // Two siblings are named "Item" and each has a "Leaf"; the path must lead to the one under
        // the first sibling, which is passed to Lua as B.
        Object("Leaf", second);
        var leaf = Object("Leaf", first);
        var sprite = root.AddComponent<SpriteWidget>();
        var label = Object("Text", root).AddComponent<Label>();
        label.Color = new Color(0, 1, 0);
        var dim = Object("Dim").AddComponent<Widget>();
        dim.Color = new Color(1, 0.5f, 0.25f);
        Setup(root, leaf, dim.SceneObject);

        _lua.Run("""
            walked = UT.GetSceneObject('Item/Leaf', A) == B
            same = UT.GetSceneObject('', A) == A
            missing = UT.GetSceneObject('Item/Nope', A)
            depth = UT.ChangePanelDepth(A, 4)
            UT.SetRootGrey(A)
            UT.SetRootNorFromGrey(A)
            UT.SetRootDark(C)
            UT.SetRootNormal(C)
            """);

        Assert.Equal(true, Lua("walked"));
        Assert.Equal(true, Lua("same"));
        Assert.Null(Lua("missing"));
        Assert.Contains(_lua.Bed.Lines, l => l.Text == "Cascade Name  \"Item/Nope\"  is  an  invalid node path.");
        // The object has no Panel of its own, and the call gives 0 instead of raising an error.
        Assert.Equal(0L, Lua("depth"));
        Assert.Equal(Color.White, sprite.Color);
        // Going grey loses the colour: pure green became 0.587 in all three channels, and
        // SetRootNorFromGrey leaves the label that way, while the white sprite ends up white.
        Assert.Equal(new Color(0.587f, 0.587f, 0.587f), label.Color);
        // Dark followed by normal does restore the colour; five decimals allow for rounding on the
        // way there and back.
        Assert.Equal(1f, dim.Color.R, 5);
        Assert.Equal(0.5f, dim.Color.G, 5);
        Assert.Equal(0.25f, dim.Color.B, 5);
    }

    [Fact]
    public void Tweens_from_lua_scale_to_z_0_share_path_points_and_default_to_linear()
    {
        var a = Object("A");
        var b = Object("B");
        var c = Object("C");
        Setup(a, b, c);
        // The path points form one shared list that grows with each AddPathTweenPoint. The move
        // for C is made while the list holds one point, the move for A when it holds two, so C
        // must stop at the first point and A at the second.
        _lua.Run("""
            TU.Scale(A, 0.5, 0.5, 2, 3, 0.1)
            TU.ScaleTo(B, 4, 5, 0.1)
            TU.AddPathTweenPoint(V3(10, 0, 0))
            TU.AddPathTweenMove(C, 0.1, 0, false, '', false, false, false)
            TU.AddPathTweenPoint(V3(20, 10, 0))
            TU.AddPathTweenMove(A, 0.1, 0, false, '', false, false, false)
            points = TU.path.Count
            ease = TU.PathTweenArgs(A, 1, 0, false, '', false, false, false):get_Item('easeType')
            """);
        for (int i = 0; i < 8; i++) _lua.Bed.Host.Step();

        // The Lua helpers take x and y alone, and z ends at 0 rather than staying at 1.
        Assert.Equal(new Vector3(2, 3, 0), a.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 5, 0), b.Transform.LocalScale);
        // Starting a move does not empty the list, so points stay until they are cleared.
        Assert.Equal(2L, Lua("points"));
        Assert.Equal("linear", Lua("ease"));
        Assert.Equal(new Vector3(10, 0, 0), c.Transform.Position);
        Assert.Equal(new Vector3(20, 10, 0), a.Transform.Position);
    }

    [Fact]
    public void A_container_fills_a_lua_table_through_UIInterface()
    {
        var panel = Object("Panel");
        var btn = Object("Btn", panel);
        var container = panel.AddComponent<UIContainer>();
        container.items.Add(new ContainerItem { name = "btn", type = btn });
        container.items.Add(new ContainerItem { name = " ", type = btn });
        var group = new ContainerItem { name = "icons", mold = ContainerMold.Array };
        group.client.Add(new ContainerItem2 { name = "", type = btn });
        container.items.Add(group);
        Setup(panel);

        // Uses both call forms: a table that carries its object in gameObject, and an object
        // passed beside a separate table.
        _lua.Run("""
            t = { gameObject = A }
            Tessarin.UIInterface.UIContainer_FillProperty(t)
            u = {}
            Tessarin.UIInterface.UIContainer_FillProperty(A, u)
            """);
        Assert.Equal("Btn", Lua("t.btn.Name"));
        // The blank name inside the Array group is stored by position, at Lua's first index 1,
        // while the blank name at the top level is skipped.
        Assert.Equal("Btn", Lua("t.icons[1].Name"));
        Assert.Equal(true, Lua("t[' '] == nil and u.btn == t.btn"));
    }
}
