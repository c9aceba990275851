namespace Tessarin;

/// <summary>Platform folder names used in packaged and downloaded paths.</summary>
public static class LumtableAppUtil
{
    public const string iosDis = "ios";
    public const string androidDis = "android";
    public const string windonsDis = "win";

    /// <summary>The platform folder of this build's content.</summary>
    public const string osDir = androidDis;
}
