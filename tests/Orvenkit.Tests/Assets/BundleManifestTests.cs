/*
 * Checks the bundle manifest, which records for each bundle its dependencies and digest and is
 * saved as JSON. Tests fill a manifest through Add or Parse and compare the ordered lists it
 * returns. Dependency problems met while walking the graph go to the log, which the tests read
 * through a capture of their own, while malformed JSON throws.
 */
using Orvenkit.Engine.Bundles;

namespace Orvenkit.Tests.Assets;

public class BundleManifestTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void AllDependenciesComeBeforeWhatNeedsThem()
    {
        var m = new BundleManifest();
        m.Add("ui", new[] { "fonts", "common" }, "1");
        m.Add("fonts", new[] { "common" }, "2");
        m.Add("common", Array.Empty<string>(), "3");

        // ui names fonts first, but fonts needs common, so the walk puts common ahead of it.
        // Loading the list from left to right then works.
        Assert.Equal(new[] { "common", "fonts" }, m.GetAllDependencies("ui"));
        // The direct list was added as fonts, common, so insertion order is not kept.
        Assert.Equal(new[] { "common", "fonts" }, m.GetDirectDependencies("ui"));
        Assert.Empty(m.GetAllDependencies("common"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal("2", m.GetDigest("fonts"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ACycleIsLoggedAndBroken()
    {
        var m = new BundleManifest();
        m.Add("a", new[] { "b" }, "");
        m.Add("b", new[] { "c" }, "");
        m.Add("c", new[] { "a" }, "");

        // The walk from a reaches b, then c, then meets a again and stops. c is finished first,
        // then b, and a is left out of its own list.
        Assert.Equal(new[] { "c", "b" }, m.GetAllDependencies("a"));
        Assert.Contains("dependency cycle a -> b -> c -> a", Assert.Single(_log.Errors));
    }

    [Fact]
    public void JsonRoundTripsAndIsTheSameWhateverTheOrderOfAdding()
    {
        var one = new BundleManifest();
        one.Add("b", new[] { "a" }, "bb");
        one.Add("a", Array.Empty<string>(), "aa");
        var two = new BundleManifest();
        two.Add("a", Array.Empty<string>(), "aa");
        // The repeated "a" must collapse to one entry, or the two JSON texts would differ.
        two.Add("b", new[] { "a", "a" }, "bb");

        Assert.Equal(one.ToJson(), two.ToJson());
        var back = BundleManifest.Parse(one.ToJson());
        Assert.Equal(new[] { "a", "b" }, back.GetAllBundles());
        Assert.Equal(new[] { "a" }, back.GetAllDependencies("b"));
        Assert.Equal(one.ToJson(), back.ToJson());
    }

    /// <summary>
    /// The cases are text that is not JSON, an entry without a name, a name listed twice, a bundle
    /// that needs itself, and a name holding a parent folder step.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("""{ "bundles": [ { "dependencies": [] } ] }""")]
    [InlineData("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }""")]
    [InlineData("""{ "bundles": [ { "name": "a", "dependencies": ["a"] } ] }""")]
    [InlineData("""{ "bundles": [ { "name": "../a" } ] }""")]
    public void MalformedJsonIsRefused(string json) => Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(json));

    [Fact]
    public void TheDigestIsTheLowerCaseMd5OfTheFile() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", BundleManifest.ComputeDigest("abc"u8.ToArray()));
}
