using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

/// <summary>An engine for a window test of the host's screens: folders under a root, the host's resources and language files, English.</summary>
internal static class HostWindowSetup
{
    public static GameEngine CreateEngine(string root)
    {
        var folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "content"),
            Path.Combine(AppContext.BaseDirectory, "Resources"));
        var engine = new GameEngine(new EngineOptions { Folders = folders, ScreenWidth = 1280, ScreenHeight = 720 });
        HostUIScene.InstallLanguageFiles(folders.Resources, Path.Combine(folders.DataRoot, "CSLanguage"));
        LanguageEnvironment.DeviceLanguage = () => "en";
        return engine;
    }

    /// <summary>Puts back what the screens' environment was given, and removes the root.</summary>
    public static void Reset(string root)
    {
        HostUIEnvironment.Reset();
        LanguageEnvironment.Reset();
        MultiLanguageUtil.ClearCache();
        UIAssets.Clear();
        UILanguage.Current = "";
        RuvadIrozar.updateProgress = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
