using System.Text;

namespace Orvenkit.ArtGen;

public static class Program
{
    public const string DefaultFolder = "sample/assets/UI/Common";

    /// <summary>Usage: [--out DIR] [--check]. Writes the sample's atlas; --check only compares it with the files there.</summary>
    public static int Main(string[] args) => GeneratorCommand.Run(args, "ArtGen", DefaultFolder,
        folder =>
        {
            var built = AtlasFiles.Build(CommonAtlas.Name, CommonAtlas.Sprites);
            return GeneratorCommand.Holds(Path.Combine(folder, CommonAtlas.Name + ".png"), built.Png) &&
                   GeneratorCommand.Holds(Path.Combine(folder, CommonAtlas.Name + ".json"), Encoding.UTF8.GetBytes(built.Json));
        },
        folder =>
        {
            var (pngPath, jsonPath) = AtlasFiles.Write(folder, CommonAtlas.Name, CommonAtlas.Sprites);
            return $"wrote {pngPath} and {jsonPath} ({CommonAtlas.Sprites.Count} sprites)";
        });
}
