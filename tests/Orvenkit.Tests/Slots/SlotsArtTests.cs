/*
 * Compares the committed slots atlas with what its generator draws, then loads it back as the game
 * would and checks its sprites. Both committed copies, the default one and the sample game's, go
 * through the same test.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class SlotsArtTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file. Past the
    /// drive's root the parent is null, and the assertion reports that the repository was not
    /// found.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvenkit.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    [Theory]
    [InlineData(Orvenkit.SlotsAtlas.Program.DefaultFolder)]
    [InlineData(Orvenkit.SlotsAtlas.Program.SampleFolder)] // the sample game's slots bundle carries the same atlas
    public void The_committed_atlas_is_what_the_generator_draws_and_loads_back_whole(string under)
    {
        string folder = Path.Combine(RepositoryRoot(), under);
        Assert.Equal(0, Orvenkit.SlotsAtlas.Program.Main(["--check", "--out", folder]));

        var texture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(folder, "SlotsArt.png")), "SlotsArt")!;
        var atlas = Atlas.FromJson(File.ReadAllText(Path.Combine(folder, "SlotsArt.json")), texture, "SlotsArt")!;
        // The atlas must hold the symbols and the other pieces alike, so a name added to either
        // list needs the atlas drawn again.
        var names = SlotsArt.Symbols.Select(s => s.Name).Concat(SlotsArt.Pieces);
        Assert.All(names, n => Assert.NotNull(atlas.GetSprite(n)));
        Assert.Equal(8, atlas.GetSprite("frame")!.BorderLeft);
        // A symbol's middle is its own colour.
        var a = atlas.GetSprite("A")!;
        // X and Y are the sprite's corner within the whole texture, so the offset of 32 is added
        // to them.
        var middle = texture.GetPixel(a.X + 32, a.Y + 32);
        Assert.Equal(SlotsArt.ColorOf("A").ToColor32(), middle);
    }
}
