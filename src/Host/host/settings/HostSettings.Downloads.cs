using System.Text.Json.Serialization;

namespace Tessarin;

public sealed partial class HostSettings
{
    /// <summary>The largest text a script download may bring.</summary>
    [JsonPropertyName("scriptTextMaxBytes")] public long ScriptTextMaxBytes { get; set; } = 16L << 20;

    /// <summary>The largest picture a script download may bring.</summary>
    [JsonPropertyName("scriptTextureMaxBytes")] public long ScriptTextureMaxBytes { get; set; } = 32L << 20;

    /// <summary>The largest video file a script download may write.</summary>
    [JsonPropertyName("scriptVideoMaxBytes")] public long ScriptVideoMaxBytes { get; set; } = 512L << 20;

    /// <summary>The largest group-download manifest accepted.</summary>
    [JsonPropertyName("groupManifestMaxBytes")] public long GroupManifestMaxBytes { get; set; } = 8L << 20;

    /// <summary>The largest single asset a group download may bring; the manifest's size is held too.</summary>
    [JsonPropertyName("groupAssetMaxBytes")] public long GroupAssetMaxBytes { get; set; } = 1L << 30;

    /// <summary>How many asset files the group-download store fetches at once.</summary>
    [JsonPropertyName("groupParallelTransfers")] public int GroupParallelTransfers { get; set; } = 4;

    /// <summary>How many times a group's file-set download is restarted after a failure.</summary>
    [JsonPropertyName("groupMaxRetryTimes")] public int GroupMaxRetryTimes { get; set; } = 3;

    /// <summary>In debug builds, a folder that stands for the group content (the packer's "groups" source); empty for none.</summary>
    [JsonPropertyName("groupSimulationFolder")] public string GroupSimulationFolder { get; set; } = "";

    private void ValidateDownloads(List<string> problems)
    {
        void Positive(string name, long value)
        {
            if (value <= 0) problems.Add(name + " should be above 0");
        }
        Positive("scriptTextMaxBytes", ScriptTextMaxBytes);
        Positive("scriptTextureMaxBytes", ScriptTextureMaxBytes);
        Positive("scriptVideoMaxBytes", ScriptVideoMaxBytes);
        Positive("groupManifestMaxBytes", GroupManifestMaxBytes);
        Positive("groupAssetMaxBytes", GroupAssetMaxBytes);
        Positive("groupParallelTransfers", GroupParallelTransfers);
        if (GroupMaxRetryTimes < 0) problems.Add("groupMaxRetryTimes should not be negative");
    }
}
