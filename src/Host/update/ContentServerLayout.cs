namespace Tessarin;

/// <summary>The addresses of the files on the content server, below a descriptor's script and bundle folders.</summary>
public static class ContentServerLayout
{
    /// <summary>The manifest bundle's name; it travels zipped.</summary>
    public const string ManifestBundleName = "AssetBundle";

    public static string ScriptListAddress(HotUpdateData d) => d.GetLuaPath() + ZidirConst.LuaVersionFileName;
    public static string ScriptArchiveAddress(HotUpdateData d, string name) => string.Format("{0}{1}.zip", d.GetLuaPath(), name);
    public static string ServerInfoAddress(HotUpdateData d) => string.Format("{0}{1}.zip", d.GetBundlePath(), ZidirConst.ServerInfoBundleName);

    /// <summary>A bundle's own file: raw, or zipped for the manifest bundle.</summary>
    public static string BundleAddress(HotUpdateData d, string name) =>
        name == ManifestBundleName ? string.Format("{0}{1}.zip", d.GetBundlePath(), name) : string.Format("{0}{1}", d.GetBundlePath(), name);

    public static string BundleManifestAddress(HotUpdateData d, string name) => string.Format("{0}{1}.manifest", d.GetBundlePath(), name);
}
