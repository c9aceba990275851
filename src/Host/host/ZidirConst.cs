namespace Tessarin;

/// <summary>File, bundle, resource and preference names shared by the host and the scripts.</summary>
public static class ZidirConst
{
    public const string SvnVersionKey = "SvnVersionKey";
    public const string HotUpdateInfoFile = "HotUpdate.txt";
    public const string LuaInfoFileName = "LuaVersionFile.txt";
    public const string LuaVersionFileName = "Lua_MD5";
    public const string ServerInfoBundleName = "Info";
    public const string LocalInfoBundleName = "Info_Local";
    public const string LocalFileVersionName = "Info_Version";
    public const string LanguageBundleName = "language";
    public const string CSLanguageZipName = "CSLanguage.zip";
    public const string SupportLanguage = "SupportLanguage";
    public const string SupportLanguageFileName = "SupportLanguage.txt";
    public const string CSLanguageVersionFileName = "CSLanguageVersion.txt";
    public const string SupportLanguageBundleName = "Language/SupportLanguage";
    public const string TemplateLabelLanguage = "PrefabLabelIn_{0}";
    public const string TemplateLabelLanguageBundleName = "Language/PrefabLabelIn_{0}";
    public const string DeviceTimeStampKey = "DeviceTimeStampKey";
    public const string RunningKey = "RunningKey";
    public const string LoadingViewPath = "UI/Reservation/Prefab/Loading";
    public const string TipsViewPath = "UI/Reservation/Prefab/LocalTipsPanel";
    public const string NetDetectionViewPath = "UI/Reservation/Prefab/UINetWorkDetection";
    public const string CSLanguageVersionKey = "CSLanguageVersionKey";
    public const string HotUpdateURLProtocolKey = "HotUpdateURLProtocolKey";
    public const string HotUpdateURLHostKey = "HotUpdateURLHostKey";
    public const string HotUpdateURLPathKey = "HotUpdateURLPathKey";
    public const string HotUpdateURLValidCount = "HotUpdateURLValidCount";
    public const string IsSkipHotUpdateKey = "IsSkipHotUpdateKey";
    public const string LocalHotUpdateVersionKey = "LocalHotUpdateVersionKey";

    /// <summary>"https"; the build settings may name plain http for a host it is allowed for (this machine, for one).</summary>
    public static string HotUpdateURLProtocol => PlainHttpRule.DescriptorProtocol(HotUpdateURLHost);
    public const string HotUpdateURLPath = "version/upgrade/client_update_config";

    /// <summary>Host of the game's API service; a build setting (host settings file).</summary>
    public static string HotUpdateURLHost
    {
        get => HostSettings.Current.HotUpdateUrlHost;
        set => HostSettings.Current.HotUpdateUrlHost = value;
    }

    /// <summary>Where the configuration CDN serves the redirect record; a build setting (host settings file).</summary>
    public static string CDNHotUpdateURL
    {
        get => HostSettings.Current.CdnHotUpdateUrl;
        set => HostSettings.Current.CdnHotUpdateUrl = value;
    }

    /// <summary>Whether the graphics take ASTC 6x6 RGBA textures; desktop graphics do not.</summary>
    public static bool IsSupportASTC() => false;
}
