using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The hot-update descriptor the content server hands out: allowed and newest application
/// versions and data revisions, and where the content lives.
/// </summary>
public sealed class HotUpdateData
{
    public string MinVersion = "";
    public string Version = "";
    public int MinSvnVersion;
    public int SvnVersion;
    public string DownLoadURL = "";
    public string ServerURL = "";
    public string BDicPath = "";
    public string SDicPath = "";
    public string VDic = "";

    /// <summary>Bundle folder on the content server: ServerURL + BDicPath + "/" + platform folder + "/".</summary>
    public string GetBundlePath() => string.Format("{0}{1}/{2}/", ServerURL, BDicPath, LumtableAppUtil.osDir);

    /// <summary>Script folder on the content server: ServerURL + SDicPath + "/".</summary>
    public string GetLuaPath() => string.Format("{0}{1}/", ServerURL, SDicPath);

    /// <summary>Address of the group-download versions.</summary>
    public string GetVersionsPath() => VDic;

    /// <summary>Parses a descriptor; members absent from <paramref name="json"/> keep their defaults. Throws on malformed text.</summary>
    public static HotUpdateData FromJson(string json)
    {
        var d = JsonSerializer.Deserialize<HotUpdateData>(json, UpdateJson.Options)
                ?? throw new JsonException("the hot-update descriptor is null");
        d.MinVersion ??= "";
        d.Version ??= "";
        d.DownLoadURL ??= "";
        d.ServerURL ??= "";
        d.BDicPath ??= "";
        d.SDicPath ??= "";
        d.VDic ??= "";
        return d;
    }

    public string ToJson() => JsonSerializer.Serialize(this, UpdateJson.Options);

    public override string ToString() => string.Format(
        " MinVersion: {0} \n Version:{1}\n ServerURL:{2}\n BDicPath:{3}\n SDicPath:{4}\n MinSvnVersion:{5}\n SvnVersion:{6}\n ApkURL:{7}\n ",
        MinVersion, Version, ServerURL, BDicPath, SDicPath, MinSvnVersion, SvnVersion, DownLoadURL);
}
