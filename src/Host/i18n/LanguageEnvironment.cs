using System.Globalization;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// What the localization layer takes from the rest of the host: the preferences, the device
/// language, the channel name, the language folder and where label tables are read from.
/// Each has a working default; start-up and tests replace them.
/// </summary>
public static class LanguageEnvironment
{
    /// <summary>Where the chosen language is stored.</summary>
    public static Func<IPreferenceStore> Preferences { get; set; } = DefaultPreferences;

    /// <summary>The device's language code as the platform gives it; on the desktop the current UI culture.</summary>
    public static Func<string> DeviceLanguage { get; set; } = DefaultDeviceLanguage;

    /// <summary>The channel record's application name; null when there is no record.</summary>
    public static Func<string?> ChannelAppName { get; set; } = () => null;

    /// <summary>The folder of "SupportLanguage.txt" and the host text tables.</summary>
    public static Func<string> LanguageDirectory { get; set; } = () => Util.LanguageDirectory;

    /// <summary>Debug build switch: label tables come from the built-in resources.</summary>
    public static Func<bool> DebugMode { get; set; } = () => AppConst.DebugMode;

    /// <summary>Developers' local hotfix mode: label tables come from bundles even in debug builds.</summary>
    public static Func<bool> LocalHotfix { get; set; } = () => false;

    /// <summary>The real asset path of a template path (the resource manager's application variant).</summary>
    public static Func<string, string> RealAssetPath { get; set; } = path => path;

    /// <summary>The text of a built-in text asset, or null when there is none.</summary>
    public static Func<string, string?> BuiltinText { get; set; } = DefaultBuiltinText;

    /// <summary>The text of a text asset inside the bundle that holds an asset path (asset path, asset name), or null.</summary>
    public static Func<string, string, string?> BundleText { get; set; } = DefaultBundleText;

    public static void Reset()
    {
        Preferences = DefaultPreferences;
        DeviceLanguage = DefaultDeviceLanguage;
        ChannelAppName = () => null;
        LanguageDirectory = () => Util.LanguageDirectory;
        DebugMode = () => AppConst.DebugMode;
        LocalHotfix = () => false;
        RealAssetPath = path => path;
        BuiltinText = DefaultBuiltinText;
        BundleText = DefaultBundleText;
    }

    private static string DefaultDeviceLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    private static string? DefaultBuiltinText(string path)
    {
        var resources = GameEngine.Current?.Resources;
        return resources is not null && resources.Exists(path) ? resources.LoadText(path) : null;
    }

    private static string? DefaultBundleText(string assetPath, string assetName)
    {
        Logger.Warning("no bundle holds the label table " + assetPath);
        return null;
    }

    private static readonly MemoryPreferences s_memory = new();

    private static IPreferenceStore DefaultPreferences() =>
        GameEngine.Current?.Preferences is { } p ? new EnginePreferences(p) : s_memory;

    private sealed class EnginePreferences(IPreferences p) : IPreferenceStore
    {
        public int GetInt(string key, int defaultValue) => p.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => p.SetInt(key, value);
        public string GetString(string key, string defaultValue) => p.GetString(key, defaultValue);
        public void SetString(string key, string value) => p.SetString(key, value);
        public bool HasKey(string key) => p.HasKey(key);
        public void DeleteKey(string key) => p.DeleteKey(key);
    }

    // Before an engine exists the choice lives for the run only.
    private sealed class MemoryPreferences : IPreferenceStore
    {
        private readonly Dictionary<string, object> _values = new();
        public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public void SetInt(string key, int value) => _values[key] = value;
        public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetString(string key, string value) => _values[key] = value;
        public bool HasKey(string key) => _values.ContainsKey(key);
        public void DeleteKey(string key) => _values.Remove(key);
    }
}
