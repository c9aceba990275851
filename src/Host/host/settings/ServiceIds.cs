/*
 * Holds the plain string values that the JSON serializer fills from the "services" section of the
 * host settings. HostSettings.Load puts a fresh instance in place of a null section, then
 * HostSettings.Validate checks the form of the values: an empty one passes, and a malformed one
 * brings a warning but is kept.
 */
using System.Text.Json.Serialization;

namespace Tessarin;

/// <summary>The outside services' ids and keys of this build, as the settings file gives them.</summary>
public sealed class ServiceIds
{
    [JsonPropertyName("talkingDataChannel")] public string TalkingDataChannel { get; set; } = "";
    [JsonPropertyName("talkingDataAppId")] public string TalkingDataAppId { get; set; } = "";
    [JsonPropertyName("buglyAppIdAndroid")] public string BuglyAppIdAndroid { get; set; } = "";
    [JsonPropertyName("buglyAppIdIos")] public string BuglyAppIdIos { get; set; } = "";
    [JsonPropertyName("oneSignalAppId")] public string OneSignalAppId { get; set; } = "";
    [JsonPropertyName("chatAppKey")] public string ChatAppKey { get; set; } = "";
    [JsonPropertyName("chatDomain")] public string ChatDomain { get; set; } = "";
    [JsonPropertyName("chatAppId")] public string ChatAppId { get; set; } = "";
    [JsonPropertyName("lineChannelId")] public string LineChannelId { get; set; } = "";
    /// <summary>
    /// HostSettings.Validate expects 38 characters here: the 11 of "ca-app-pub-", 16 digits, a
    /// slash and 10 digits.
    /// </summary>
    [JsonPropertyName("adMobUnitId")] public string AdMobUnitId { get; set; } = "";
    [JsonPropertyName("appsFlyerDevKey")] public string AppsFlyerDevKey { get; set; } = "";
    /// <summary>
    /// HostSettings.Validate has no pattern for this id, so whatever text the file gives loads
    /// without a warning.
    /// </summary>
    [JsonPropertyName("appsFlyerAppId")] public string AppsFlyerAppId { get; set; } = "";
    [JsonPropertyName("umengAppKey")] public string UmengAppKey { get; set; } = "";
    [JsonPropertyName("umengChannelId")] public string UmengChannelId { get; set; } = "";
    [JsonPropertyName("topOnAppId")] public string TopOnAppId { get; set; } = "";
    [JsonPropertyName("topOnAppKey")] public string TopOnAppKey { get; set; } = "";
    [JsonPropertyName("topOnChannelId")] public string TopOnChannelId { get; set; } = "";
    [JsonPropertyName("adjustAppToken")] public string AdjustAppToken { get; set; } = "";
}
