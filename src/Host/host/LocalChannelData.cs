using System.Globalization;
using System.Text.Json;

namespace Tessarin;

/// <summary>The build's channel record, packaged as the JSON resource "Data/Channel".</summary>
public sealed class LocalChannelData
{
    public string? ChannelID;
    public string? Version;
    public string? Branch;
    public int Svn;
    public float LuaVersion;
    public int LuaSvnVersion;
    /// <summary>Not 0: the "Standard" edition; 0: "Pro".</summary>
    public int ModuleCtl;
    public string? AppName;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Reads the record; members may come in any order and absent ones keep their zero value. Throws on malformed text.</summary>
    public static LocalChannelData FromJson(string json) =>
        JsonSerializer.Deserialize<LocalChannelData>(json, JsonOptions) ?? throw new JsonException("the channel record is null");

    /// <summary>The channel id as a version type; a channel id that is not a decimal number throws.</summary>
    public VersionType GetVersionType() => (VersionType)int.Parse(ChannelID ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    public override string ToString() => string.Format(
        " ChannelID: {0} \n Version:{1}\n Branch:{2}\n Svn:{3} \n ModuleControl:{4}\n AppName:{5}",
        ChannelID, Version, Branch, Svn, ModuleCtl, AppName);
}

/// <summary>The distribution channel as a number; the values carry no names.</summary>
public enum VersionType
{
}
