namespace Tessarin;

/// <summary>
/// Opens the C modules scripts rely on: "lpeg", "cjson", "cjson.safe", "socket.core" and "bit" are
/// required once, so they sit in package.loaded, and all but "cjson.safe" are also globals (lpeg,
/// cjson, socket, bit) for scripts written for 5.1. A module that does not load is logged; the rest open.
/// </summary>
public static class LuaCModules
{
    public static readonly (string Module, string? Global)[] Modules =
    {
        ("lpeg", "lpeg"), ("cjson", "cjson"), ("cjson.safe", null), ("socket.core", "socket"), ("bit", "bit"),
    };

    private const string OpenChunk = @"
local folder, modules = ...
package.cpath = folder .. '?.so;' .. package.cpath
local failed = {}
for _, m in ipairs(modules) do
  local ok, lib = pcall(require, m[1])
  if ok then
    package.loaded[m[1]] = lib
    if m[2] then _G[m[2]] = lib end
  else
    failed[#failed + 1] = m[1] .. ': ' .. tostring(lib)
  end
end
return table.concat(failed, '\n')";

    public static void Open(LuaVm vm, string folder)
    {
        string f = folder.Replace('\\', '/');
        if (f.Length > 0 && !f.EndsWith('/')) f += "/";
        var L = vm.State;
        int top = L.GetTop();
        if (L.LoadString(OpenChunk, "=cmodules") != KeraLua.LuaStatus.OK)
        {
            Logger.Error("[Lua] C modules: " + L.ToString(-1, false));
            L.SetTop(top);
            return;
        }
        L.PushString(f);
        L.NewTable();
        for (int i = 0; i < Modules.Length; i++)
        {
            L.NewTable();
            L.PushString(Modules[i].Module);
            L.RawSetInteger(-2, 1);
            if (Modules[i].Global is { } g)
            {
                L.PushString(g);
                L.RawSetInteger(-2, 2);
            }
            L.RawSetInteger(-2, i + 1);
        }
        if (L.PCall(2, 1, 0) != KeraLua.LuaStatus.OK)
            Logger.Error("[Lua] C modules: " + L.ToString(-1, false));
        else if (L.ToString(-1, false) is { Length: > 0 } failed)
            Logger.Error("[Lua] C modules that did not load (folder " + f + "):\n" + failed);
        L.SetTop(top);
    }
}
