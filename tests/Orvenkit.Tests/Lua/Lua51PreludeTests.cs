/*
 * Checks the prelude that gives a newer Lua the functions, environments and module system of Lua
 * 5.1, and that makes cjson return whole numbers as integers. Each test gets a fresh interpreter
 * from NewState, which loads the C modules when asked and then installs the prelude. Most checks
 * are asserts inside the Lua text: a failing one raises a Lua error, which DoString throws as a
 * .NET exception and so fails the test.
 */
using System.Text;
using Tessarin;

namespace Orvenkit.Tests.Lua;

public class Lua51PreludeTests
{
    // The C modules opened and set as globals the way the Lua module does it, then the prelude.
    private static NLua.Lua NewState(bool withCModules = true)
    {
        // Has to come before the first Lua object is made, because its constructor already calls
        // into the native library.
        LuaNativeLibrary.EnsureLoaded();
        var lua = new NLua.Lua();
        lua.State.Encoding = Encoding.UTF8;
        if (withCModules)
        {
            // The system folder goes to the front of package.cpath so that require looks there
            // first. Both modules are loaded before Install, so the prelude finds them in place.
            // Tests that pass false need no cjson on the machine.
            lua.DoString(@"
                package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.4/?.so;' .. package.cpath
                cjson = require 'cjson'
                require 'cjson.safe'");
        }
        Lua51Prelude.Install(lua.State);
        return lua;
    }

    /// <summary>
    /// Some cases pin down where 5.1 differs from today's operators or has rules of its own.
    /// math.mod takes the sign of the dividend, so -7 and 3 give -1 where the % operator gives 2.
    /// table.maxn looks at all numeric keys, gaps included, so 10 wins over 2.5. table.foreachi
    /// stops at the first non-nil result.
    /// </summary>
    [Theory]
    [InlineData("unpack({ 1, 2, 3 }) == 1 and select('#', unpack({ 1, 2, 3 })) == 3")]
    [InlineData("loadstring('return 1 + ...')(41) == 42")]
    [InlineData("select(2, loadstring('return +')) ~= nil")]
    [InlineData("table.getn({ 1, 2, 3 }) == 3")]
    [InlineData("not pcall(table.getn, 'abc')")]
    [InlineData("table.maxn({ 1, 2, [10] = 'x', [2.5] = 'y', a = 1 }) == 10 and table.maxn({}) == 0")]
    [InlineData("math.pow(2, 10) == 1024")]
    [InlineData("math.mod(7, 3) == 1 and math.mod(-7, 3) == -1")]
    [InlineData("math.log10(1000) == 3 and math.ldexp(0.5, 4) == 8")]
    [InlineData("select(1, math.frexp(8)) == 0.5 and select(2, math.frexp(8)) == 4")]
    [InlineData("math.atan2(1, 1) == math.pi / 4")]
    [InlineData("(function() local s = '' for w in string.gfind('one two', '%a+') do s = s .. w .. ';' end return s end)() == 'one;two;'")]
    [InlineData("table.foreach({ a = 1 }, function(k, v) return k .. v end) == 'a1'")]
    [InlineData("table.foreachi({ 'x', 'y' }, function(i, v) if i == 2 then return v end end) == 'y'")]
    [InlineData("package.loaders == package.searchers and type(gcinfo()) == 'number'")]
    public void FiveOneNamesWork(string expression)
    {
        using var lua = NewState(withCModules: false);
        // The comparison happens in Lua and only the first result is read. Expecting exactly true
        // also rejects nil and values that are merely truthy.
        Assert.Equal(true, lua.DoString("return " + expression)[0]);
    }

    [Fact]
    public void CjsonIntegralNumbersComeBackAsIntegers()
    {
        using var lua = NewState();
        // Without the conversion, id would be a float and 'cmd' .. t.id would read cmd1.0.
        // 9007199254740993 is 2^53 + 1, which a double cannot hold exactly, so it has to stay a
        // float, as does 1e300. The same check runs on the required module, the global, the safe
        // module and a new instance.
        lua.DoString(@"
            local function check(cj, what)
              local t = cj.decode('{""id"":1,""ratio"":1.5,""big"":9007199254740993,""huge"":1e300,""neg"":-3,""list"":[2,{""deep"":4.0}],""none"":null}')
              assert('cmd' .. t.id == 'cmd1', what .. ': ' .. tostring(t.id))
              assert(math.type(t.id) == 'integer', what)
              assert(t.ratio == 1.5 and math.type(t.ratio) == 'float', what .. ': 1.5')
              assert(math.type(t.big) == 'float', what .. ': beyond 2^53')
              assert(math.type(t.huge) == 'float', what .. ': 1e300')
              assert(t.neg == -3 and math.type(t.neg) == 'integer', what .. ': negative')
              assert(math.type(t.list[1]) == 'integer' and math.type(t.list[2].deep) == 'integer', what .. ': nested')
              assert(t.none == cj.null, what .. ': null')
              assert(math.type(cj.decode('7')) == 'integer', what .. ': top level')
              assert(string.format('%d', cj.decode('[3]')[1]) == '3', what .. ': format')
            end
            check(require 'cjson', 'require')
            check(cjson, 'global')
            check(require 'cjson.safe', 'safe')
            check(cjson.new(), 'new instance')
            assert(require('cjson').decode == cjson.decode, 'one function for both')
            local value, message = require('cjson.safe').decode('{bad')
            assert(value == nil and type(message) == 'string', 'safe errors pass through')
            assert(not pcall(cjson.decode, '{bad'), 'decode still raises')");
    }

    [Fact]
    public void InstallingTwiceChangesNothing()
    {
        using var lua = NewState();
        // Kept in a Lua global so that the later chunk can compare function identities. A second
        // Install that wrapped decode again would produce a different function and add a layer
        // with each call.
        lua.DoString("first = { cjson.decode, cjson.new, setfenv, unpack, require('cjson.safe').decode }");
        Lua51Prelude.Install(lua.State);
        lua.DoString(@"
            local now = { cjson.decode, cjson.new, setfenv, unpack, require('cjson.safe').decode }
            for i = 1, 5 do assert(first[i] == now[i], 'changed: ' .. i) end
            assert(math.type(cjson.decode('[5]')[1]) == 'integer')");
    }

    [Fact]
    public void SetfenvAndGetfenvWorkOnLuaFunctions()
    {
        using var lua = NewState(withCModules: false);
        // readx and alsoReadx share the chunk's one _ENV upvalue, so setfenv must give readx its
        // own; writing to the shared one would change both. pure reads no global and has no such
        // upvalue, so its environment has to be remembered elsewhere. In outer, getfenv(2) is
        // stored before returning because a tail call would drop outer's frame and shift the
        // levels.
        lua.DoString(@"
            x = 'global'
            local function readx() return x end
            local function alsoReadx() return x end
            local env = { x = 'inside' }
            assert(setfenv(readx, env) == readx, 'returns the function')
            assert(readx() == 'inside', 'new environment')
            assert(alsoReadx() == 'global', 'a function sharing the upvalue keeps its own')
            assert(getfenv(readx) == env, 'getfenv of the function')
            assert(getfenv(alsoReadx) == _G, 'untouched')
            assert(getfenv(0) == _G and getfenv() == _G, 'level 0 and the caller')

            -- Level 1: the calling function, from inside it.
            local function selfish()
              setfenv(1, { tostring = tostring, y = 5 })
              return tostring(y)
            end
            assert(selfish() == '5', 'level 1')
            local function outer() local e = getfenv(2) return e end
            assert(outer() == _G, 'level 2')

            -- A loaded chunk, as 5.1 scripts sandbox them.
            local chunk = loadstring('z = 10; return z')
            local box = {}
            setfenv(chunk, box)
            assert(chunk() == 10 and box.z == 10 and z == nil, 'chunk in a box')

            -- A function that reads no global keeps what it was given.
            local function pure(a) return a end
            local given = {}
            setfenv(pure, given)
            assert(getfenv(pure) == given, 'no _ENV upvalue')

            local ok, message = pcall(setfenv, print, {})
            assert(not ok and message:find('C function', 1, true), message)
            ok, message = pcall(setfenv, 0, {})
            assert(not ok and message:find('level 0', 1, true), message)
            ok, message = pcall(setfenv, readx, 'x')
            assert(not ok and message:find('table expected', 1, true), message)
            ok, message = pcall(getfenv, 50)
            assert(not ok and message:find('invalid level', 1, true), message)
            assert(getfenv(print) == _G, 'a C function sees the globals')");
    }

    [Fact]
    public void ModuleBuildsTheTableByDottedName()
    {
        // The random part keeps runs that happen at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "orvenkit-lua51-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "game", "cards"));
        try
        {
            // require passes the module name to the chunk, so the dots stand for game.cards.deck.
            // After module, new globals such as size land in the module's table, while the earlier
            // local stays reachable as an upvalue.
            File.WriteAllText(Path.Combine(folder, "game", "cards", "deck.lua"), @"
                local before = 'kept local'
                module(..., package.seeall)
                size = 52
                function describe() return string.format('%s has %d', _NAME, size) end
                function local_seen() return before end");
            // Without package.seeall the module's environment has no view of the globals, so print
            // inside reach is nil.
            File.WriteAllText(Path.Combine(folder, "plain.lua"), @"
                module('plain')
                value = 1
                function reach() return print end");
            using var lua = NewState(withCModules: false);
            // The path is handed over as a value rather than pasted into the script, so characters
            // such as a backslash need no escaping.
            lua.State.PushString(folder);
            lua.State.SetGlobal("folder");
            // module walks the dotted name from the globals, making missing tables and reusing
            // those it finds, so old and new end up side by side. notatable is the number 5, so
            // the walk to notatable.sub cannot go on and must raise a name conflict.
            lua.DoString(@"
                package.path = folder .. '/?.lua;' .. package.path
                local deck = require 'game.cards.deck'
                assert(deck == game.cards.deck, 'global by dotted name')
                assert(package.loaded['game.cards.deck'] == deck, 'package.loaded')
                assert(deck.describe() == 'game.cards.deck has 52', deck.describe())
                assert(deck._M == deck and deck._PACKAGE == 'game.cards.', 'names')
                assert(deck.local_seen() == 'kept local', 'locals')
                assert(size == nil and describe == nil, 'globals untouched')
                local plain = require 'plain'
                assert(plain.value == 1 and plain.reach() == nil, 'no seeall: no globals')
                assert(require 'game.cards.deck' == deck, 'reused')

                game.cards.existing = { old = true }
                local f = loadstring('module(""game.cards.existing""); new = true')
                f()
                assert(game.cards.existing.old and game.cards.existing.new, 'an existing table is reused')
                notatable = 5
                local ok, message = pcall(loadstring('module(""notatable.sub"")'))
                assert(not ok and message:find('name conflict', 1, true), message)");
        }
        finally
        {
            // Runs when a Lua assert throws too. The interpreter is declared inside the try, so it
            // is disposed before the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }
}
