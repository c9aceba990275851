/*
 * Drives the download and group functions from Lua and checks that the results get back into Lua.
 * A test usually serves content, runs a chunk, steps frames until the callback or a finished group
 * shows up, and then reads the recorded calls or Lua globals. A value is visible to the test only
 * if the chunk stores it in a global, not in a local.
 */
using System.Text;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

/// <summary>Downloads started by a script, with their results back in the script.</summary>
public sealed class ScriptDownloadTests : GroupDownloadTestBase
{
    [Fact]
    public void A_script_asks_for_a_text_and_its_OnTextDownload_receives_it()
    {
        Serve("/news.txt", Encoding.UTF8.GetBytes("jackpot tonight"));

        RunLua($"Tessarin.WWWFileUtil.DownloadText('{Url("/news.txt")}')");
        Assert.True(StepUntil(() => CallsTo(ScriptDownloadResults.OnTextDownload).Count == 1));

        Assert.Equal("jackpot tonight", LuaGlobal("calls[1].value"));
        // Code 2 comes with a result, code 3 with an error text. The number is converted first
        // because its boxed type depends on the Lua bridge, and Assert.Equal on objects compares
        // types too.
        Assert.Equal(2L, Convert.ToInt64(LuaGlobal("calls[1].code")));
    }

    [Fact]
    public void A_script_gets_the_picture_width_and_a_cache_name_from_the_url()
    {
        Serve("/avatars/7/face.png", Png(Color.Red, 5));

        // The C# out parameter reaches Lua as a second return value. cacheName has no "local" so
        // that LuaGlobal can read it after the chunk ends.
        RunLua($$"""
            local ok, name = Tessarin.WWWFileUtil.ChangeURLToNative('{{Url("/avatars/7/face.png")}}')
            cacheName = name
            Tessarin.WWWFileUtil.DownloadTexture('{{Url("/avatars/7/face.png")}}', name)
            """);
        Assert.True(StepUntil(() => CallsTo(ScriptDownloadResults.OnTextureDownload).Count == 1));

        // The last two URL segments, "7" and "face.png", are joined without a separator. The bare
        // name passed as the local path ends up under CacheFilePath.
        Assert.Equal("7face.png", LuaGlobal("cacheName"));
        Assert.Equal(5L, Convert.ToInt64(LuaGlobal("calls[1].value.Width")));
        Assert.True(File.Exists(Path.Combine(Util.CacheFilePath, "7face.png")));
    }

    [Fact]
    public void A_script_downloads_a_group_follows_its_progress_and_hears_of_each_instance()
    {
        Publish(("Theme/Panel.template", Encoding.UTF8.GetBytes("""{ "name": "Panel" }""")), ("Theme/felt.png", Png(Color.Green, 64)));
        InitManager();

        // make_array builds a typed string array for AddGroupData out of the Lua table.
        RunLua("""
            local VM = Tessarin.VersionManager
            local assets = luanet.make_array(luanet.import_type('System.String'), { 'Theme/Panel.template', 'Theme/felt.png' })
            VM.AddGroupData('Theme', assets, false)
            VM.Download('Theme', nil, true)
            """);
        Assert.True(StepUntil(() => Finished("Theme")));
        RunLua("""
            local VM = Tessarin.VersionManager
            VM.GetRealDownloadProgress('Theme', function(v) real = v end)
            panel = VM.LoadAndInstance('Theme/Panel.template')
            """);
        // The progress value is handed to a callback, so the test waits for the global to be set.
        // This progress ends at 1, while GetDownloadProgress ends at 100.
        Assert.True(StepUntil(() => LuaGlobal("real") is not null));

        Assert.Equal(100.0, Convert.ToDouble(LuaGlobal("Tessarin.VersionManager.GetDownloadProgress('Theme')")));
        Assert.Equal(1.0, Convert.ToDouble(LuaGlobal("real")));
        Assert.Equal("Panel", LuaGlobal("panel.Name"));
        Assert.Equal("Theme/Panel.template", LuaGlobal("notes[1]"));
    }

    [Fact]
    public void A_script_call_with_a_path_outside_its_folders_is_refused_and_reported()
    {
        // The ".." makes this path resolve to /etc/v.mp4. The refusal is reported during the call
        // itself, so the checks follow without stepping a frame.
        RunLua($"Tessarin.WWWFileUtil.DownloadMP4('{Url("/v.mp4")}', '/tmp/../etc/v.mp4')");

        var call = Assert.Single(CallsTo(ScriptDownloadResults.OnTextDownload));
        Assert.Equal(3, call.Code);
        Assert.StartsWith("Refused: ", (string)call.Value);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_script_error_in_the_picture_callback_is_logged_and_the_cache_file_is_still_written()
    {
        Serve("/pics/p.png", Png(Color.Blue));
        // This replaces the callback with one that throws, so no call can be waited for and the
        // test watches for the cache file instead. The map must still end up empty: a script error
        // may not leave the transfer registered.
        RunLua("function LuaAPI.OnTextureDownload(url, code, tex) error('broken screen') end");

        WWWFileUtil.DownloadTexture(Url("/pics/p.png"), "p.png");
        Assert.True(StepUntil(() => File.Exists(Path.Combine(Util.CacheFilePath, "p.png"))));

        Assert.Equal(1, bed.Count(EngineLogKind.Error, "broken screen"));
        Assert.Empty(WWWFileUtil.Instance.downloadingMap);
    }
}
