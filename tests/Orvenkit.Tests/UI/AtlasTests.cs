/*
 * Exercises Atlas.Load on real files written under the scene host's root: a JSON description and
 * the PNG it names. One test reads back a good atlas; the other feeds in broken descriptions and
 * expects null plus a logged error instead of an exception. The UIScene has to exist first,
 * because it supplies both the folder and the log.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class AtlasTests
{
    [Fact]
    public void LoadsSpritesAndTextureFromFiles()
    {
        using var ui = new UIScene();
        string folder = Path.Combine(ui.Host.Root, "atlases");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "common.png"), Texture2D.Solid(128, 64, Color.Red).EncodeToPng());
        File.WriteAllText(Path.Combine(folder, "common.json"),
            """{"texture":"common.png","sprites":[{"name":"btn","x":2,"y":3,"w":40,"h":20,"border":[5,6,7,8]},{"name":"dot","x":50,"y":0,"w":8,"h":8}]}""");

        var atlas = Atlas.Load(Path.Combine(folder, "common.json"));

        Assert.NotNull(atlas);
        // The JSON gives no atlas name, so the name has to match the file name without its
        // extension.
        Assert.Equal("common", atlas!.Name);
        Assert.Equal((128, 64), (atlas.Texture.Width, atlas.Texture.Height));
        // The border array fills the last four arguments in order, and the check relies on
        // AtlasSprite comparing by value.
        Assert.Equal(new AtlasSprite("btn", 2, 3, 40, 20, 5, 6, 7, 8), atlas.GetSprite("btn"));
        // Leaving out "border" is allowed and means the sprite has none.
        Assert.False(atlas.GetSprite("dot")!.HasBorder);
    }

    [Theory]
    [InlineData("""{"texture":"a.png","sprites":[{"name":"x","x":0,"y":0,"w":0,"h":4}]}""", "bad rectangle")]
    [InlineData("""{"texture":"a.png","sprites":[{"name":"x","x":0,"y":0,"w":4,"h":4,"border":[1,2]}]}""", "border")]
    [InlineData("""{"texture":"a.png"}""", "sprites")]
    [InlineData("""{"texture":"a.png","sprites":[{"x":0,"y":0,"w":4,"h":4}]}""", "without a name")]
    [InlineData("""{"texture":"missing.png","sprites":[]}""", "cannot read texture")]
    [InlineData("""{"texture":"../a.png","sprites":[]}""", "leaves the atlas folder")]
    [InlineData("not json", "bad description")]
    public void BadDescriptionsGiveNoAtlasAndALoggedError(string json, string expected)
    {
        using var ui = new UIScene();
        string folder = Path.Combine(ui.Host.Root, "atlases");
        Directory.CreateDirectory(folder);
        // With a readable a.png in place, the rows that name it can fail only because of their
        // description.
        File.WriteAllBytes(Path.Combine(folder, "a.png"), Texture2D.Solid(8, 8, Color.Red).EncodeToPng());
        // The same image also sits one level up, so "../a.png" does exist and must be refused for
        // its path, not for a missing file.
        File.WriteAllBytes(Path.Combine(ui.Host.Root, "a.png"), Texture2D.Solid(8, 8, Color.Red).EncodeToPng());
        File.WriteAllText(Path.Combine(folder, "bad.json"), json);

        Assert.Null(Atlas.Load(Path.Combine(folder, "bad.json")));
        Assert.Contains(ui.Log, l => l.kind == EngineLogKind.Error && l.text.Contains("atlas 'bad'") && l.text.Contains(expected));
    }
}
