/*
 * Holds script loading to its limits and its settings: module names that leave the script folder,
 * files over the size limit, a C module folder that does not exist, and defaults for settings left
 * out. Tests that need other settings replace HostSettings.Current before LuaBed starts the
 * module, then watch require through pcall or look in the bed's log.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Lua;

public class LuaLoaderLimitsTests : IDisposable
{
    private readonly LuaBed lua = new();

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/hostname")]
    public void A_module_name_that_leads_out_of_the_script_folder_is_refused(string name)
    {
        File.WriteAllText(Path.Combine(lua.DataFolder, "outside.lua"), "return 'escaped'");
        lua.Start("function Main() end");

        var r = lua.Run("return pcall(require, '" + name + "')");

        Assert.Equal(false, r[0]);
        Assert.Contains("leads outside", (string)r[1]!);
    }

    [Fact]
    public void A_script_file_over_the_size_limit_is_refused_with_a_logged_error()
    {
        // The limit goes in before Start makes the module. Main has 19 bytes and stays under 64,
        // while Big.lua has 109 and does not, so only the require fails.
        HostSettings.Current = new HostSettings { Lua = new LuaSettings { MaxScriptFileBytes = 64 } };
        lua.Script("Game/Big.lua", "return '" + new string('x', 100) + "'");
        lua.Start("function Main() end");

        var r = lua.Run("return pcall(require, 'Game.Big')");

        Assert.Equal(false, r[0]);
        Assert.Contains("the limit is 64", (string)r[1]!);
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Error, "Game/Big.lua has"));
    }

    [Fact]
    public void C_modules_missing_from_the_configured_folder_are_logged_and_the_vm_still_runs()
    {
        HostSettings.Current = new HostSettings { Lua = new LuaSettings { CModuleFolder = Path.Combine(lua.DataFolder, "no-modules") } };
        lua.Start("function Main() ran = true end");

        Assert.Equal(true, lua.Global("ran"));
        Assert.Contains(lua.Bed.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("C modules that did not load"));
    }

    [Fact]
    public void The_lua_settings_come_from_the_settings_file_with_defaults_for_what_it_leaves_out()
    {
        string file = Path.Combine(lua.DataFolder, "settings.json");
        File.WriteAllText(file, "{ \"lua\": { \"cModuleFolder\": \"/opt/lua/\" } }");
        var read = HostSettings.Load(file);
        // Both loads read the same path, so the second sees an empty object and has to fill the
        // whole lua section with defaults.
        File.WriteAllText(file, "{ }");
        var bare = HostSettings.Load(file);

        Assert.Equal("/opt/lua/", read.Lua.CModuleFolder);
        Assert.Equal(16L * 1024 * 1024, read.Lua.MaxScriptFileBytes);
        Assert.Equal("/usr/lib/x86_64-linux-gnu/lua/5.4/", bare.Lua.CModuleFolder);
    }
}
