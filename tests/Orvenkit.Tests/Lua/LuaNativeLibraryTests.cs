/*
 * Shows that the loaded Lua library accepts the system's compiled C modules through require.
 * EnsureLoaded comes before the first NLua state is made.
 */
using Tessarin;

namespace Orvenkit.Tests.Lua;

public class LuaNativeLibraryTests
{
    [Fact]
    public void DebianCModulesLoadThroughRequire()
    {
        LuaNativeLibrary.EnsureLoaded();
        using var lua = new NLua.Lua();
        lua.DoString("package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.4/?.so;' .. package.cpath");
        var result = lua.DoString(@"
            local lpeg = require 'lpeg'
            local cjson = require 'cjson'
            local socket = require 'socket.core'
            require 'bit'
            return _VERSION, lpeg.match(lpeg.P'a'^1, 'aaab'), cjson.encode({1,2}), type(socket.gettime())");
        Assert.Equal("Lua 5.4", result[0]);
        // lpeg.match returns the position after the match: three letters matched from position 1
        // give 4.
        Assert.Equal(4L, result[1]);
        Assert.Equal("[1,2]", result[2]);
        Assert.Equal("number", result[3]);
    }
}
