using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Hands download results to the scripts' two entry points; with no Lua module nothing is called.</summary>
public static class ScriptDownloadResults
{
    public const string OnTextDownload = "LuaAPI.OnTextDownload";
    public const string OnTextureDownload = "LuaAPI.OnTextureDownload";
    public const int Success = 2;
    public const int Failure = 3;

    public static void Text(string url, int result, string text) =>
        Scripts()?.CallFunction(OnTextDownload, url, result, text);

    public static void Texture(string url, int result, Texture2D texture) =>
        Scripts()?.CallFunction(OnTextureDownload, url, result, texture);

    private static IScriptCaller? Scripts() => RuvadIrozar.Instance?.FindModule<IScriptCaller>(RuvadIrozar.LuaModuleName);
}
