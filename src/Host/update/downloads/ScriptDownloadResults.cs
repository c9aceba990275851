using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Hands download results to the scripts' two entry points; with no Lua module nothing is called.</summary>
public static class ScriptDownloadResults
{
    public const string OnTextDownload = LuaModule.TextDownloadFunction;
    public const string OnTextureDownload = LuaModule.TextureDownloadFunction;
    public const int Success = 2;
    public const int Failure = 3;

    public static void Text(string url, int result, string text) => LuaModule.HandleTextDownload(url, result, text);

    public static void Texture(string url, int result, Texture2D texture) => LuaModule.HandleTextureDownload(url, result, texture);
}
