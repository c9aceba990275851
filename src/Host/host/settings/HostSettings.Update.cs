using System.Text.Json.Serialization;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class HostSettings
{
    /// <summary>
    /// Base64 DER SubjectPublicKeyInfo of the ECDSA P-256 key the content server's lists are
    /// signed with. Empty: lists are taken unsigned and no signature is asked for.
    /// </summary>
    [JsonPropertyName("contentSigningPublicKey")] public string ContentSigningPublicKey { get; set; } = "";

    /// <summary>Hosts whose scripts and data may come over plain http (besides this machine).</summary>
    [JsonPropertyName("plainHttpHosts")] public List<string> PlainHttpHosts { get; set; } = new();

    /// <summary>
    /// "https", or "http" for a descriptor host that plain http is allowed for (this machine,
    /// <see cref="PlainHttpHosts"/>, local hotfix mode).
    /// </summary>
    [JsonPropertyName("hotUpdateUrlProtocol")] public string HotUpdateUrlProtocol { get; set; } = "https";

    /// <summary>"" for the machine's own answer; "wifi", "carrier" or "none" count the desktop as that network.</summary>
    [JsonPropertyName("reachability")] public string Reachability { get; set; } = "";

    /// <summary>The most bytes a downloaded descriptor, version list or signature may have.</summary>
    [JsonPropertyName("maxUpdateListBytes")] public long MaxUpdateListBytes { get; set; } = 16L << 20;

    /// <summary>The most bytes one downloaded script archive or bundle may have.</summary>
    [JsonPropertyName("maxUpdateFileBytes")] public long MaxUpdateFileBytes { get; set; } = 1L << 30;

    /// <summary>The reachability the host acts on: the setting's answer when it names one, else the engine's.</summary>
    public NetworkReachability ReachabilityOf(INetworkStatus network) => Reachability switch
    {
        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "none" => NetworkReachability.NotReachable,
        _ => network.Reachability,
    };

    /// <summary>Lines for the update settings that do not have their expected form.</summary>
    public IReadOnlyList<string> ValidateUpdate()
    {
        var problems = new List<string>();
        if (Reachability is not ("" or "wifi" or "carrier" or "none"))
            problems.Add($"reachability \"{Reachability}\" should be \"\", \"wifi\", \"carrier\" or \"none\"; the machine's answer is used");
        if (HotUpdateUrlProtocol is not ("https" or "http"))
            problems.Add($"hotUpdateUrlProtocol \"{HotUpdateUrlProtocol}\" should be \"https\" or \"http\"; https is used");
        if (!(MaxUpdateListBytes > 0)) problems.Add("maxUpdateListBytes should be above 0");
        if (!(MaxUpdateFileBytes > 0)) problems.Add("maxUpdateFileBytes should be above 0");
        if (ContentSigningPublicKey.Length > 0 && ContentSignature.ImportKey(ContentSigningPublicKey, out string? why) is null)
            problems.Add("contentSigningPublicKey: " + why);
        return problems;
    }
}
