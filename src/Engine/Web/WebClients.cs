namespace Orvenkit.Engine;

/// <summary>
/// The shared HTTP clients, one per handler setting, so connections are pooled across requests.
/// Time-outs are per request (the clients' own time-out is off).
/// </summary>
internal static class WebClients
{
    private static readonly Lazy<HttpClient> Following = new(() => Make(true));
    private static readonly Lazy<HttpClient> NotFollowing = new(() => Make(false));

    public static HttpClient For(bool followRedirects) => followRedirects ? Following.Value : NotFollowing.Value;

    private static HttpClient Make(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
            // Picks up DNS changes on long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
