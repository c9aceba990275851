/*
 * Compares what the art generator writes with the art committed in the sample, then has the engine
 * load the atlases and the packer bundle one. Generate writes an atlas into a folder under _root
 * for the tests to read back. The generator's Main is also run with --check, where exit code 0
 * means the files match, 1 that they differ and 2 that the atlas is unknown. The colour test reads
 * the committed files, so it speaks for the generator only while the byte comparison holds. _log
 * gathers the errors logged meanwhile, and Dispose removes the folder.
 */
using Orvenkit.ArtGen;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit.Engine.UI;
using Orvenkit.Packer;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Sample;

/// <summary>The art generator draws the sample's atlases the same on every run, in the form the engine and the packer read.</summary>
public sealed class ArtGenTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances from sharing a folder, which matters because Dispose
    /// deletes it whole.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvenkit-artgen-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    public static TheoryData<string> AtlasNames => new(Orvenkit.ArtGen.Program.AllAtlases.Select(a => a.Name));

    /// <summary>
    /// Single throws on a name that is missing or listed twice, so a misspelt atlas name fails the
    /// test at once.
    /// </summary>
    private static Orvenkit.ArtGen.Program.AtlasEntry Entry(string name) => Orvenkit.ArtGen.Program.AllAtlases.Single(a => a.Name == name);

    /// <summary>Where the tests' copy of the sample keeps the committed atlas: its folder under "sample/".</summary>
    private static string CommittedFolder(string name) =>
        Path.Combine(AppContext.BaseDirectory, "Sample", Path.GetRelativePath("sample", Entry(name).Folder));

    private (string Png, string Json) Generate(string folder, string name = CommonAtlas.Name) =>
        AtlasFiles.Write(Path.Combine(_root, folder), name, Entry(name).Sprites);

    [Theory]
    [MemberData(nameof(AtlasNames))]
    public void EveryRunWritesTheSameBytesAsTheCommittedAtlas(string name)
    {
        var first = Generate("one", name);
        var second = Generate("two", name);
        string committed = CommittedFolder(name);
        // Both comparisons are needed: the first finds output that changes from run to run, the
        // second finds committed files that are out of date.
        foreach (var (a, b) in new[] { (first.Png, second.Png), (first.Json, second.Json) })
        {
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(Path.Combine(committed, Path.GetFileName(a))));
        }
        Assert.Equal(0, Orvenkit.ArtGen.Program.Main(["--atlas", name, "--check", "--out", committed]));
        // A trailing space leaves the JSON's meaning unchanged, so exit code 1 shows that the
        // check compares the text itself. Only the second copy is altered, after the comparisons
        // above have read it.
        File.AppendAllText(second.Json, " ");
        Assert.Equal(1, Orvenkit.ArtGen.Program.Main(["--atlas", name, "--check", "--out", Path.GetDirectoryName(second.Json)!]));
    }

    [Fact]
    public void AnUnknownAtlasIsAUsageError() => Assert.Equal(2, Orvenkit.ArtGen.Program.Main(["--atlas", "NoSuchAtlas", "--check"]));

    [Theory]
    [MemberData(nameof(AtlasNames))]
    public void TheEngineReadsEverySpriteInsideThePageWithoutOverlaps(string name)
    {
        var (_, json) = Generate("atlas", name);
        var atlas = Atlas.Load(json);

        Assert.NotNull(atlas);
        Assert.Empty(_log.Errors);
        Assert.Equal(Entry(name).Sprites.Select(s => s.Name).Order(StringComparer.Ordinal), atlas!.Sprites.Keys.Order(StringComparer.Ordinal));
        var rects = atlas.Sprites.Values.ToList();
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Texture.Width && r.Y + r.Height <= atlas.Texture.Height, r.Name));
        // Two rectangles overlap when they cross on both axes. The strict comparison lets
        // neighbours touch: one at x 0 with width 10 and another at x 10 pass, as 10 < 10 is
        // false.
        foreach (var a in rects)
            foreach (var b in rects.Where(b => b != a))
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, a.Name + " overlaps " + b.Name);

        if (name != CommonAtlas.Name) return;
        var button = atlas.GetSprite("button_green")!;
        Assert.Equal((16, 16, 16, 16), (button.BorderLeft, button.BorderBottom, button.BorderRight, button.BorderTop));
        Assert.False(atlas.GetSprite("coin")!.HasBorder);
    }

    // Pixels a script writer relies on: the colour at a sprite's centre, its corner see-through.
    [Theory]
    [InlineData("button_green", 'G')]
    [InlineData("button_blue", 'B')]
    [InlineData("button_red", 'R')]
    [InlineData("coin", 'Y')]
    [InlineData("chip", 'R')]
    [InlineData("icon_close", 'W')] // the cross
    [InlineData("white", 'W')]
    [InlineData("healthbar_fill", 'G', HpBarAtlas.Name)]
    [InlineData("healthbar_trail", 'Y', HpBarAtlas.Name)]
    [InlineData("healthbar_1", 'K', HpBarAtlas.Name)] // the dark inside of the frame
    public void SpritesShowTheirColourAtTheCentre(string name, char colour, string atlasName = CommonAtlas.Name)
    {
        // The committed atlas, which the first test shows is what the generator draws.
        var atlas = Atlas.Load(Path.Combine(CommittedFolder(atlasName), atlasName + ".json"))!;
        var s = atlas.GetSprite(name)!;
        var centre = atlas.Texture.GetPixel(s.X + s.Width / 2, s.Y + s.Height / 2);

        Assert.Equal(255, centre.A);
        // 'W' has no arm of its own and falls to the last, as would any letter not listed. A
        // centre of (250, 200, 60) passes as 'Y', since 60 is below 200 - 40, but not as 'R',
        // since 250 is not above 200 + 60.
        bool matches = colour switch
        {
            'R' => centre.R > centre.G + 60 && centre.R > centre.B + 60,
            'G' => centre.G > centre.R + 40 && centre.G > centre.B + 40,
            'B' => centre.B > centre.R + 60 && centre.B > centre.G + 20,
            'Y' => centre.R > 200 && centre.G > 150 && centre.B < centre.G - 40,
            'K' => centre.R < 40 && centre.G < 40 && centre.B < 40,
            _ => centre.R > 240 && centre.G > 240 && centre.B > 240,
        };
        Assert.True(matches, $"{name} at its centre is {centre}");
        if (name != "white") Assert.Equal(0, atlas.Texture.GetPixel(s.X, s.Y).A);
    }

    [Fact]
    public void TheCommittedGroupArtIsWhatTheGeneratorDrawsOnePictureOfEachKindPerTheme()
    {
        string committed = Path.Combine(SampleEndToEnd.SampleWorld.RepositorySample(), "groups");
        var files = GroupArt.Files();

        Assert.Equal(0, Orvenkit.ArtGen.Program.Main(["groups", "--check", "--out", committed]));
        // Only the folder's side is sorted, so GroupArt.Files must already be in ordinal order. A
        // stray file in the folder fails the test just as a missing one does. Backslashes become
        // slashes so that the paths also match on Windows.
        Assert.Equal(files.Select(f => f.Path),
            Directory.GetFiles(committed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(committed, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in files)
        {
            var picture = Texture2D.Decode(bytes);
            Assert.NotNull(picture);
            Assert.Equal(path.EndsWith("table.png") ? (384, 216) : (96, 96), (picture!.Width, picture.Height));
        }
    }

    [Fact]
    public void ThePackerPacksTheAtlasIntoABaseBundleThatLoadsAsAnAtlas()
    {
        // The packer gets a whole source tree. The atlas goes under assets/UI/Common because
        // pack.json names UI/Common as the bundle's asset, and that path with the atlas name is
        // what LoadAsset is asked for below.
        string source = Path.Combine(_root, "source");
        var (png, json) = AtlasFiles.Write(Path.Combine(source, "assets", "UI", "Common"), CommonAtlas.Name, CommonAtlas.Sprites);
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end\n");
        foreach (var f in Directory.GetFiles(Path.Combine(Orvenkit.Tests.Packer.PackerSandbox.FixtureFolder, "languages")))
        {
            Directory.CreateDirectory(Path.Combine(source, "languages"));
            File.Copy(f, Path.Combine(source, "languages", Path.GetFileName(f)));
        }
        File.WriteAllText(Path.Combine(source, "pack.json"), """
            { "version": "1.0.0", "svnVersion": 1, "bundles": [ { "name": "common", "base": true, "assets": ["UI/Common"] } ] }
            """);

        var result = ContentPacker.Pack(new PackOptions { SourceDir = source, OutDir = Path.Combine(_root, "out") });

        using var bundle = AssetBundle.LoadFromFile(Path.Combine(result.BundlePath, "common"));
        var asset = Assert.IsType<AtlasAsset>(bundle!.LoadAsset("UI/Common/" + CommonAtlas.Name));
        Assert.Equal(File.ReadAllText(json), asset.Json);
        // The picture is compared as decoded pixels, so the bundle may hold it in another form
        // than the PNG, while the JSON must come through unchanged.
        Assert.Equal(Texture2D.Decode(File.ReadAllBytes(png))!.Pixels, asset.Texture.Pixels);
        var atlas = Atlas.FromJson(asset.Json, asset.Texture, asset.Name);
        Assert.Equal(CommonAtlas.Sprites.Count, atlas!.Sprites.Count);
        Assert.Empty(_log.Errors);
    }
}
