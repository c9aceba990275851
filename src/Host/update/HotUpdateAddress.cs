namespace Tessarin;

/// <summary>
/// The address of the hot-update descriptor: the built-in one, or for a limited number of
/// requests the one a redirect record named. Computing the address changes nothing; a
/// request that was actually sent takes one redirect use through <see cref="ConsumeRedirectUse"/>.
/// </summary>
public sealed class HotUpdateAddress
{
    /// <summary>How many descriptor requests a redirect record serves.</summary>
    public const int RedirectUses = 2;

    private readonly IPreferenceStore _prefs;

    public HotUpdateAddress(IPreferenceStore prefs) => _prefs = prefs;

    /// <summary>True while a redirect record has uses left.</summary>
    public bool IsRedirected =>
        _prefs.GetInt(ZidirConst.HotUpdateURLValidCount, 0) > 0 && _prefs.HasKey(ZidirConst.HotUpdateURLProtocolKey);

    /// <summary>The descriptor address for the channel and branch of this build.</summary>
    public string GetUrl(string? channelId, string? branch)
    {
        string protocol = ZidirConst.HotUpdateURLProtocol, host = ZidirConst.HotUpdateURLHost, path = ZidirConst.HotUpdateURLPath;
        if (IsRedirected)
        {
            protocol = _prefs.GetString(ZidirConst.HotUpdateURLProtocolKey, protocol);
            host = _prefs.GetString(ZidirConst.HotUpdateURLHostKey, host);
            path = _prefs.GetString(ZidirConst.HotUpdateURLPathKey, path);
        }
        return string.Format("{0}://{1}/{2}?{3}", protocol, host, path, BuildQuery(channelId, branch));
    }

    /// <summary>"channel=" + the channel id, with "_" + the branch when there is one.</summary>
    public static string BuildQuery(string? channelId, string? branch) =>
        "channel=" + channelId + (string.IsNullOrEmpty(branch) ? "" : "_" + branch);

    /// <summary>Counts one descriptor request made with the redirected address.</summary>
    public void ConsumeRedirectUse()
    {
        if (!IsRedirected) return;
        _prefs.SetInt(ZidirConst.HotUpdateURLValidCount, _prefs.GetInt(ZidirConst.HotUpdateURLValidCount, 0) - 1);
    }

    /// <summary>
    /// Stores a redirect record's address for the next <see cref="RedirectUses"/> requests.
    /// A record that is empty, incomplete or names an address not allowed is logged and ignored.
    /// </summary>
    public bool ApplyRedirect(string? body)
    {
        var record = RedirectRecord.Parse(body, out string? reason);
        if (record is null)
        {
            Logger.Warning("[HotUpdateAddress] redirect record ignored: " + reason);
            return false;
        }
        _prefs.SetString(ZidirConst.HotUpdateURLProtocolKey, record.Protocol);
        _prefs.SetString(ZidirConst.HotUpdateURLHostKey, record.Host);
        _prefs.SetString(ZidirConst.HotUpdateURLPathKey, record.Path);
        _prefs.SetInt(ZidirConst.HotUpdateURLValidCount, RedirectUses);
        return true;
    }

    /// <summary>Forgets any redirect (skipping the hot update does this).</summary>
    public void ClearRedirect()
    {
        _prefs.DeleteKey(ZidirConst.HotUpdateURLProtocolKey);
        _prefs.DeleteKey(ZidirConst.HotUpdateURLHostKey);
        _prefs.DeleteKey(ZidirConst.HotUpdateURLPathKey);
        _prefs.DeleteKey(ZidirConst.HotUpdateURLValidCount);
    }
}
