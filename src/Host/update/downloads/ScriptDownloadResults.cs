using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Hands download results to the scripts' two entry points through the Lua module; with no Lua
/// module nothing is called. A script error in an entry point is logged here, so the download's
/// own work (writing its cache file) still ends.
/// </summary>
public static class ScriptDownloadResults
{
    public const string OnTextDownload = LuaModule.TextDownloadFunction;
    public const string OnTextureDownload = LuaModule.TextureDownloadFunction;
    public const int Success = 2;
    public const int Failure = 3;

    public static void Text(string url, int result, string text) =>
        Guarded(OnTextDownload, url, () => LuaModule.HandleTextDownload(url, result, text));

    public static void Texture(string url, int result, Texture2D texture) =>
        Guarded(OnTextureDownload, url, () => LuaModule.HandleTextureDownload(url, result, texture));

    private static void Guarded(string function, string url, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptError e)
        {
            Logger.Error(function + " failed for " + url + ": " + e.Message);
        }
    }
}
