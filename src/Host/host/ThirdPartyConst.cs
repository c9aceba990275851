/*
 * Gives the host code one static place to read service ids and keys, each forwarded from the
 * current host settings; nothing is stored here, and only the crash service id is chosen by
 * platform.
 */
namespace Tessarin;

/// <summary>The outside services' ids and keys; build settings read from the host settings file.</summary>
public static class ThirdPartyConst
{
    /// <summary>
    /// Evaluated anew on each access, so replacing HostSettings.Current changes what the next read
    /// returns; a service already started keeps the id it was given.
    /// </summary>
    private static ServiceIds Ids => HostSettings.Current.Services;

    /// <summary>
    /// Passed on without a check or fallback here, as are the ids below, so callers must handle an
    /// empty setting themselves.
    /// </summary>
    public static string TalkingDataChannel => Ids.TalkingDataChannel;
    public static string TalkingDataAppId => Ids.TalkingDataAppId;
    /// <summary>
    /// Also what BuglyAppId returns for any osDir other than iosDis.
    /// </summary>
    public static string BuglyAppIdAndroid => Ids.BuglyAppIdAndroid;
    public static string BuglyAppIdIos => Ids.BuglyAppIdIos;

    /// <summary>The crash service id of this platform's build.</summary>
    public static string BuglyAppId => LumtableAppUtil.osDir == LumtableAppUtil.iosDis ? BuglyAppIdIos : BuglyAppIdAndroid;

    public static string OneSignalAppId => Ids.OneSignalAppId;
    public static string ChatAppKey => Ids.ChatAppKey;
    public static string ChatDomain => Ids.ChatDomain;
    public static string ChatAppId => Ids.ChatAppId;
    public static string LineChannelId => Ids.LineChannelId;
    public static string AdMobUnitId => Ids.AdMobUnitId;
    public static string AppsFlyerDevKey => Ids.AppsFlyerDevKey;
    public static string AppsFlyerAppId => Ids.AppsFlyerAppId;
    public static string UmengAppKey => Ids.UmengAppKey;
    public static string UmengChannelId => Ids.UmengChannelId;
    public static string TopOnAppId => Ids.TopOnAppId;
    public static string TopOnAppKey => Ids.TopOnAppKey;
    public static string TopOnChannelId => Ids.TopOnChannelId;
    public static string AdjustAppToken => Ids.AdjustAppToken;
}
