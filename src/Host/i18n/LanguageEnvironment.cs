using System.Globalization;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// What the localization layer takes from the rest of the host: the preferences, the device
/// language, the channel name, the language folder and where label tables are read from.
/// The defaults are the host's own; tests replace them.
/// </summary>
public static class LanguageEnvironment
{
    /// <summary>Where the chosen language is stored.</summary>
    public static Func<IPreferenceStore> Preferences { get; set; } = () => PersistentDataMgr.Store;

    /// <summary>The device's language code as the platform gives it; on the desktop the current UI culture.</summary>
    public static Func<string> DeviceLanguage { get; set; } = DefaultDeviceLanguage;

    /// <summary>The channel record's application name; null when there is no record.</summary>
    public static Func<string?> ChannelAppName { get; set; } = DefaultChannelAppName;

    /// <summary>The folder of "SupportLanguage.txt" and the host text tables.</summary>
    public static Func<string> LanguageDirectory { get; set; } = () => Util.LanguageDirectory;

    /// <summary>The packaged "SupportLanguage.txt", read while the data folder has none yet (before the first unpacking); null when there is none.</summary>
    public static Func<string?> PackagedSupportFile { get; set; } = DefaultPackagedSupportFile;

    /// <summary>Debug build switch: label tables come from the built-in resources.</summary>
    public static Func<bool> DebugMode { get; set; } = () => AppConst.DebugMode;

    /// <summary>Developers' local hotfix mode: label tables come from bundles even in debug builds.</summary>
    public static Func<bool> LocalHotfix { get; set; } = () => Tessarin.LocalHotfix.isLocalHotfix;

    /// <summary>The real asset path of a template path (the resource manager's application variant).</summary>
    public static Func<string, string> RealAssetPath { get; set; } = ResourceManager.GetRealAssetPath;

    /// <summary>The text of a built-in text asset, or null when there is none.</summary>
    public static Func<string, string?> BuiltinText { get; set; } = DefaultBuiltinText;

    /// <summary>The text of a text asset inside the bundle that holds an asset path (asset path, asset name), or null.</summary>
    public static Func<string, string, string?> BundleText { get; set; } = DefaultBundleText;

    public static void Reset()
    {
        Preferences = () => PersistentDataMgr.Store;
        DeviceLanguage = DefaultDeviceLanguage;
        ChannelAppName = DefaultChannelAppName;
        LanguageDirectory = () => Util.LanguageDirectory;
        PackagedSupportFile = DefaultPackagedSupportFile;
        DebugMode = () => AppConst.DebugMode;
        LocalHotfix = () => Tessarin.LocalHotfix.isLocalHotfix;
        RealAssetPath = ResourceManager.GetRealAssetPath;
        BuiltinText = DefaultBuiltinText;
        BundleText = DefaultBundleText;
    }

    // A message box asks for its button texts; that must not raise the missing-record error
    // itself, so the record is read here only when it is there to be read.
    private static string? DefaultChannelAppName()
    {
        if (AppData._channelData is { } loaded) return loaded.AppName;
        bool packaged = GameEngine.Current?.Resources.Exists(AppData.ChannelResourcePath) == true;
        return packaged ? AppData.ChannelData?.AppName : null;
    }

    private static string? DefaultPackagedSupportFile() =>
        PackagedContent.Current.FullPath(AppStartupState.PackagedLanguageFolder + ZidirConst.SupportLanguageFileName);

    private static string DefaultDeviceLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Makes the resource manager translate every instance it hands out into the player's language.</summary>
    public static void ConnectResourceManager()
    {
        AssetEnvironment.ApplyLanguage ??= ApplyPlayerLanguage;
    }

    private static void ApplyPlayerLanguage(string path, SceneObject instance) =>
        MultiLanguageUtil.ChangeSceneObjectLanuage(path, instance, MultiLanguageUtil.GetPlayerLanguageShort());

    private static string? DefaultBuiltinText(string path) =>
        ResourceManager.LoadTextAsset(path) is { Length: > 0 } text ? text : null;

    // The label table is a text asset in the bundle the configuration names for its asset path:
    // the data folder's copy first, else the packaged one.
    private static string? DefaultBundleText(string assetPath, string assetName)
    {
        string bundle = LumtableAssetbundleConfig.getInstance().GetAssetBundleName(assetPath);
        if (string.IsNullOrEmpty(bundle))
        {
            // Before the first unpacking there is no list to ask: the start-up screens keep their own texts.
            if (LumtableAssetbundleConfig.getInstance().IsLoaded) Logger.Warning("no bundle holds the label table " + assetPath);
            else Logger.Log("no bundle list yet for the label table " + assetPath);
            return null;
        }
        string local = Util.GetEngineBundleLocalPath(bundle);
        string file = File.Exists(local) ? local : Util.GetEngineBundleStreamingPath(bundle);
        return ResourceManager.LoadTextAssetBundle(file, assetName);
    }
}
