namespace Tessarin;

/// <summary>
/// Scripts and data are code the host runs: they come over https, and over plain http only
/// from this machine, in the developers' local hotfix mode, or from hosts the build settings name.
/// </summary>
public static class PlainHttpRule
{
    /// <summary>True when plain http may be used for <paramref name="host"/> (a host name or address, without port).</summary>
    public static bool AllowsPlainHttp(string host)
    {
        if (LocalHotfix.isLocalHotfix) return true;
        if (IsLoopback(host)) return true;
        return HostSettings.Current.PlainHttpHosts?.Any(h => string.Equals(h?.Trim(), host, StringComparison.OrdinalIgnoreCase)) == true;
    }

    /// <summary>
    /// Checks a content address (a descriptor's <c>ServerURL</c>): an absolute https address, or
    /// http where <see cref="AllowsPlainHttp"/> says so. Null when it is fine, else the reason.
    /// </summary>
    public static string? Check(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.Host.Length == 0)
            return $"\"{address}\" is not an absolute web address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return $"\"{address}\" is neither https nor http";
        if (!string.IsNullOrEmpty(uri.UserInfo)) return $"\"{address}\" carries user information";
        return AllowsPlainHttp(uri.IdnHost)
            ? null
            : $"\"{address}\" is plain http to {uri.IdnHost}, which is neither this machine nor a host the settings allow";
    }

    /// <summary>The descriptor's protocol: the setting's "http" only for a host plain http is allowed for, else "https".</summary>
    public static string DescriptorProtocol(string hostWithPort)
    {
        string wanted = HostSettings.Current.HotUpdateUrlProtocol;
        if (wanted != "http") return "https";
        string host = Uri.TryCreate("http://" + hostWithPort + "/", UriKind.Absolute, out var uri) ? uri.IdnHost : hostWithPort;
        if (AllowsPlainHttp(host)) return "http";
        Logger.Warning($"[PlainHttpRule] hotUpdateUrlProtocol \"http\" is not allowed for {hostWithPort}; https is used");
        return "https";
    }

    private static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }
}
