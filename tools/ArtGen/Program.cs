using System.Text;

namespace Orvenkit.ArtGen;

public static class Program
{
    public const string DefaultFolder = "sample/assets/UI/Common";

    /// <summary>An atlas the generator draws, and the folder of the sample that keeps it.</summary>
    public sealed record AtlasEntry(string Name, IReadOnlyList<SpriteSpec> Sprites, string Folder);

    public static readonly IReadOnlyList<AtlasEntry> Atlases =
    [
        new(CommonAtlas.Name, CommonAtlas.Sprites, DefaultFolder),
        new(HpBarAtlas.Name, HpBarAtlas.Sprites, "sample/assets/UI/Cockfight"),
    ];

    /// <summary>
    /// Usage: [--atlas NAME] [--out DIR] [--check]. Writes the sample's atlases (or the one named),
    /// each into its folder unless --out gives one; --check only compares them with the files there.
    /// </summary>
    public static int Main(string[] args)
    {
        var rest = args.ToList();
        var chosen = Atlases;
        int at = rest.IndexOf("--atlas");
        if (at >= 0)
        {
            string? name = at + 1 < rest.Count ? rest[at + 1] : null;
            chosen = Atlases.Where(a => a.Name == name).ToList();
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine($"artgen: no atlas '{name}'; there are {string.Join(", ", Atlases.Select(a => a.Name))}");
                return 2;
            }
            rest.RemoveRange(at, 2);
        }
        int status = 0;
        foreach (var atlas in chosen) status = Math.Max(status, Run(rest.ToArray(), atlas));
        return status;
    }

    private static int Run(string[] args, AtlasEntry atlas) => GeneratorCommand.Run(args, "ArtGen", atlas.Folder,
        folder =>
        {
            var built = AtlasFiles.Build(atlas.Name, atlas.Sprites);
            return GeneratorCommand.Holds(Path.Combine(folder, atlas.Name + ".png"), built.Png) &&
                   GeneratorCommand.Holds(Path.Combine(folder, atlas.Name + ".json"), Encoding.UTF8.GetBytes(built.Json));
        },
        folder =>
        {
            var (pngPath, jsonPath) = AtlasFiles.Write(folder, atlas.Name, atlas.Sprites);
            return $"wrote {pngPath} and {jsonPath} ({atlas.Sprites.Count} sprites)";
        });
}
