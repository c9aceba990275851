using System.Text;

namespace Orvenkit.ArtGen;

public static class Program
{
    public const string DefaultFolder = "sample/assets/UI/Common";
    public const string GroupsFolder = "sample/groups";

    /// <summary>An atlas the generator draws, and the folder of the sample that keeps it.</summary>
    public sealed record AtlasEntry(string Name, IReadOnlyList<SpriteSpec> Sprites, string Folder);

    public static readonly IReadOnlyList<AtlasEntry> AllAtlases =
    [
        new(CommonAtlas.Name, CommonAtlas.Sprites, DefaultFolder),
        new(HpBarAtlas.Name, HpBarAtlas.Sprites, "sample/assets/UI/Cockfight"),
    ];

    /// <summary>
    /// Usage: [groups] [--atlas NAME] [--out DIR] [--check]. Writes the sample's atlases (or the one
    /// named), each into its folder unless --out gives one, or with "groups" the art of its download
    /// groups; --check only compares them with the files there.
    /// </summary>
    public static int Main(string[] args) => args is ["groups", ..] ? Groups(args[1..]) : Atlases(args);

    private static int Atlases(string[] args)
    {
        var rest = args.ToList();
        var chosen = AllAtlases;
        int at = rest.IndexOf("--atlas");
        if (at >= 0)
        {
            string? name = at + 1 < rest.Count ? rest[at + 1] : null;
            chosen = AllAtlases.Where(a => a.Name == name).ToList();
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine($"artgen: no atlas '{name}'; there are {string.Join(", ", AllAtlases.Select(a => a.Name))}");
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

    private static int Groups(string[] args) => GeneratorCommand.Run(args, "ArtGen groups", GroupsFolder,
        folder => GroupArt.Files().All(f => GeneratorCommand.Holds(Path.Combine(folder, f.Path), f.Bytes)),
        folder =>
        {
            var files = GroupArt.Files();
            foreach (var (path, bytes) in files)
            {
                string to = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllBytes(to, bytes);
            }
            return $"wrote {files.Count} files of {GroupArt.Themes.Count} groups below {folder}";
        });
}
