using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Where the data folder and its parts lie. Every folder path ends in "/". The roots come
/// from the engine's folders (the host calls <see cref="UseFolders"/>), or are set directly.
/// </summary>
public static partial class Util
{
    private static Folders? s_folders;
    private static Folders? s_userFolders;
    private static string? s_dataPath;
    private static string? s_contentRoot;
    private static string? s_cacheRoot;

    /// <summary>
    /// The folders in use: those given to <see cref="UseFolders"/>, else the running engine's,
    /// else the per-user folders.
    /// </summary>
    public static Folders Folders =>
        s_folders ?? GameEngine.Current?.Options.Folders ?? (s_userFolders ??= Folders.ForUser("orvenkit", null, AppContext.BaseDirectory));

    /// <summary>Takes every root from <paramref name="folders"/>, dropping roots set directly.</summary>
    public static void UseFolders(Folders? folders)
    {
        s_folders = folders;
        s_dataPath = s_contentRoot = s_cacheRoot = null;
    }

    /// <summary>The writable data folder; setting it overrides the engine's data root.</summary>
    public static string DataPath
    {
        get => s_dataPath ?? AsFolder(Folders.DataRoot);
        set => s_dataPath = value is null ? null : AsFolder(value);
    }

    /// <summary>The package's read-only content root; setting it overrides the engine's.</summary>
    public static string AppContentRoot
    {
        get => s_contentRoot ?? AsFolder(Folders.PackagedContent);
        set => s_contentRoot = value is null ? null : AsFolder(value);
    }

    /// <summary>The temporary cache root; setting it overrides the engine's.</summary>
    public static string CacheRoot
    {
        get => s_cacheRoot ?? AsFolder(Folders.Cache);
        set => s_cacheRoot = value is null ? null : AsFolder(value);
    }

    public static string LuaDirectory => DataPath + "lua/";
    public static string BundleDirectory => DataPath + "AssetBundle/";
    public static string LanguageDirectory => DataPath + "CSLanguage/";
    public static string CacheFilePath => CacheRoot + "CacheFile/";
    public static string StreamingBundleDirectory => AppContentPath(false) + "zip/ab/";

    /// <summary>Where a hot update stages its files before they go into place; stale once a new package is unpacked.</summary>
    public static string UpdateStagingDirectory => DataPath + "UpdateStaging/";

    /// <summary>Where a downloaded installation package is kept.</summary>
    public static string AppDownloadDirectory => DataPath + "apk/";

    /// <summary>false: the packaged content folder of this platform; true: the packaged content root.</summary>
    public static string AppContentPath(bool isCommon = false) =>
        isCommon ? AppContentRoot : AppContentRoot + LumtableAppUtil.osDir + "/";

    /// <summary>The ending of the host's own bundle files ("Info.assetbundle"); fixed, unlike the scripts' <see cref="Orvenkit.AppConst.ExtName"/> setting.</summary>
    public const string BundleFileEnding = ".assetbundle";

    public static string GetBundleLocalPathByName(string name) => BundleDirectory + BundleName(name) + BundleFileEnding;
    public static string GetEngineBundleLocalPath(string name) => BundleDirectory + BundleName(name);
    public static string GetEngineBundleStreamingPath(string name) => StreamingBundleDirectory + BundleName(name);

    /// <summary>
    /// The hot-update descriptor address for this build's channel and branch. Computing it
    /// uses up nothing; the request step calls <see cref="HotUpdateAddress.ConsumeRedirectUse"/>.
    /// </summary>
    public static string HotUpdateInfoUrl(IPreferenceStore prefs, string? channelId, string? branch) =>
        new HotUpdateAddress(prefs).GetUrl(channelId, branch);

    /// <summary>
    /// The file a downloaded installation package is written to: the last path segment of
    /// <paramref name="downloadUrl"/>, without query, in the download folder.
    /// </summary>
    public static string GetAppDownloadPath(string downloadUrl)
    {
        string s = downloadUrl;
        int cut = s.IndexOfAny(['?', '#']);
        if (cut >= 0) s = s[..cut];
        string name = Uri.UnescapeDataString(s[(s.LastIndexOf('/') + 1)..]);
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\', '\0', ':']) >= 0)
            throw new ArgumentException($"no file name in the download address \"{downloadUrl}\"", nameof(downloadUrl));
        return AppDownloadDirectory + name;
    }

    // Bundle names come from the server's lists; a name must not lead out of the bundle folder.
    private static string BundleName(string name) =>
        SafePath.NormalizeRelative(name) is { } n && !n.EndsWith('/') && n == name.Replace('\\', '/')
            ? n
            : throw new ArgumentException($"the bundle name \"{name}\" leads outside the bundle folder", nameof(name));

    private static string AsFolder(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.EndsWith('/') ? full : full + "/";
    }
}
