/*
 * Packs the repository's sample into a temporary folder and inspects what came out. Pack goes
 * through the packer's own command line parser, and each test calls it for itself. One test sorts
 * the zipped scripts into clear and scrambled by comparing them with their sources; the other
 * reads bundle manifests for their dependencies.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Orvenkit.Packer;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>The sample packs as a game's content must: scripts partly clear and partly scrambled, panels over a base bundle.</summary>
public class SamplePackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each packs into a folder of its own.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "orvenkit-samplepack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing if packing failed early, and Delete would then throw and hide
        // the real failure.
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    private PackResult Pack()
    {
        var line = PackerCommandLine.Parse(["--source", SampleWorld.RepositorySample(), "--out", _out]);
        Assert.Null(line.Error);
        return ContentPacker.Pack(line.ToOptions());
    }

    [Fact]
    public void Scripts_in_the_clear_folders_stay_readable_and_the_others_are_scrambled()
    {
        var result = Pack();
        using var zip = ZipFile.OpenRead(Path.Combine(result.PackageContentPath, "zip", "code", "lua_game.zip"));
        string source = Path.Combine(SampleWorld.RepositorySample(), "lua");
        var clear = new List<string>();
        var scrambled = new List<string>();
        // An entry is clear only if its bytes equal the source file at the same relative path; an
        // entry without a source makes the read throw.
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            byte[] original = File.ReadAllBytes(Path.Combine(source, entry.FullName));
            (copy.ToArray().AsSpan().SequenceEqual(original) ? clear : scrambled).Add(entry.FullName);
        }

        // The list is exact, so a file added to a clear folder must be added here. Ordinal order
        // puts capitals first: "Texts.lua" comes before "game.pb".
        Assert.Equal(new[]
        {
            "Game/Logic/Data/Config.lua", "Game/Logic/Data/Texts.lua", "Game/Logic/Data/game.pb",
            "Game/Logic/GameUI/Friends/FriendsPanel.lua", "Game/Logic/GameUI/Notice/Notice.lua",
            "Game/Logic/GameUI/Setting/SettingPanel.lua",
        }, clear.Order(StringComparer.Ordinal));
        Assert.Contains("Game/App.lua", scrambled);
        Assert.Contains("Game/Net/GameNet.lua", scrambled);
        Assert.Contains("Game/Logic/Lobby/LobbyView.lua", scrambled);
        Assert.Contains("Game/Logic/GameUI/Cockfight/CockfightPanel.lua", scrambled);
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("setting")]
    [InlineData("message")]
    public void Every_panel_bundle_depends_on_the_base_bundle_with_the_atlas(string bundle)
    {
        var result = Pack();
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(result.BundlePath, bundle + ".manifest"), Encoding.UTF8));
        var dependencies = manifest.RootElement.GetProperty("bundles")[0].GetProperty("dependencies").EnumerateArray().Select(d => d.GetString());

        Assert.Equal(new[] { "common" }, dependencies);
        Assert.Contains(result.Bundles, b => b.name == "common");
    }
}
