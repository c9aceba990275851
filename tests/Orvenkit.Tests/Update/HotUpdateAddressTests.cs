/*
 * Checks which address the hot update request uses: the built-in one, or a redirect kept in
 * preferences. ApplyRedirect parses a JSON record and stores it if it is acceptable, GetUrl builds
 * the address with the channel and branch, ConsumeRedirectUse counts a request, and ClearRedirect
 * drops the record. The preferences are held in memory, so the tests can inspect exactly what was
 * stored, and the sandbox captures the log line written for a refused record.
 */
using Tessarin;

namespace Orvenkit.Tests.Update;

public sealed class HotUpdateAddressTests : IDisposable
{
    private readonly UpdateSandbox _box = new();
    private readonly MemoryPreferences _prefs = new();

    public void Dispose() => _box.Dispose();

    private const string BuiltIn = "https://api.orvenkit.example/version/upgrade/client_update_config";

    /// <summary>
    /// The branch is joined to the channel with an underscore, and a null or empty branch adds
    /// nothing, not even the underscore. The preferences are empty here, so the built-in address is
    /// the base.
    /// </summary>
    [Theory]
    [InlineData("1001", "", BuiltIn + "?channel=1001")]
    [InlineData("1001", null, BuiltIn + "?channel=1001")]
    [InlineData("1001", "beta", BuiltIn + "?channel=1001_beta")]
    public void AddressCarriesChannelAndBranch(string channel, string? branch, string expected) =>
        Assert.Equal(expected, Util.HotUpdateInfoUrl(_prefs, channel, branch));

    [Fact]
    public void ARedirectServesExactlyTwoRequests()
    {
        var address = new HotUpdateAddress(_prefs);
        Assert.True(address.ApplyRedirect("""{"protocol":"https","host":"cdn2.orvenkit.example","path":"hot/config"}"""));
        const string redirected = "https://cdn2.orvenkit.example/hot/config?channel=7_main";

        // Looking at the address is not a request.
        for (int i = 0; i < 5; i++) Assert.Equal(redirected, address.GetUrl("7", "main"));

        var used = new List<string>();
        for (int request = 0; request < 3; request++)
        {
            // The address is read before its use is counted, as a real request would do. Requests
            // one and two get the redirect, and the third falls back to the built-in address.
            used.Add(address.GetUrl("7", "main"));
            address.ConsumeRedirectUse();
        }
        Assert.Equal([redirected, redirected, BuiltIn + "?channel=7_main"], used);
        // The third call to ConsumeRedirectUse finds no uses left and must not push the count
        // below zero. The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _prefs.GetInt(ZidirConst.HotUpdateURLValidCount, -1));
    }

    [Theory]
    [InlineData("""{"protocol":"https","host":"cdn.example.com","path":"p"}""", true)]
    [InlineData("""{"protocol":"https","host":"cdn.example.com:8443","path":"p"}""", true)]
    [InlineData("""{"protocol":"http","host":"127.0.0.1:8080","path":"p"}""", true)]
    [InlineData("""{"protocol":"http","host":"localhost","path":"p"}""", true)]
    [InlineData("""{"protocol":"http","host":"[::1]:9000","path":"p"}""", true)]
    [InlineData("""{"protocol":"http","host":"cdn.example.com","path":"p"}""", false)]
    [InlineData("""{"protocol":"http","host":"10.0.0.5","path":"p"}""", false)]
    [InlineData("""{"protocol":"ftp","host":"cdn.example.com","path":"p"}""", false)]
    [InlineData("""{"protocol":"http","host":"evil.example@127.0.0.1","path":"p"}""", false)]
    [InlineData("""{"protocol":"https","host":"cdn.example.com/x?","path":"p"}""", false)]
    [InlineData("""{"protocol":"https","host":"","path":"p"}""", false)]
    [InlineData("""{"protocol":"https","host":"cdn.example.com"}""", false)]
    [InlineData("""{"protocol":"https","host":"cdn.example.com","path":5}""", false)]
    [InlineData("""["https","cdn.example.com","p"]""", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    public void OnlySecureOrLocalRedirectsAreTaken(string body, bool taken)
    {
        var address = new HotUpdateAddress(_prefs);

        Assert.Equal(taken, address.ApplyRedirect(body));

        Assert.Equal(taken, address.IsRedirected);
        // An accepted record stores exactly four values; a refused one must store none, so no
        // half-written redirect can be picked up later.
        Assert.Equal(taken ? 4 : 0, _prefs.Values.Count);
        // The address must agree with the flag: a refused record still yields the built-in
        // address.
        Assert.Equal(taken, !address.GetUrl("1", "").StartsWith(BuiltIn));
        if (!taken) Assert.Contains(_box.Log, l => l.Text.StartsWith("[HotUpdateAddress] redirect record ignored: "));
    }

    [Fact]
    public void ClearingForgetsTheRedirect()
    {
        var address = new HotUpdateAddress(_prefs);
        address.ApplyRedirect("""{"protocol":"https","host":"h.example","path":"p"}""");

        address.ClearRedirect();

        // Clearing removes the keys themselves, unlike using up the redirect, which leaves a count
        // of 0 in the store.
        Assert.Empty(_prefs.Values);
        Assert.Equal(BuiltIn + "?channel=1", address.GetUrl("1", ""));
    }
}
