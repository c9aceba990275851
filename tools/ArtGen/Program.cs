using System.Text;

namespace Orvenkit.ArtGen;

public static class Program
{
    public const string DefaultFolder = "sample/assets/UI/Common";
    public const string GroupsFolder = "sample/groups";

    /// <summary>
    /// Usage: [groups] [--out DIR] [--check]. Writes the sample's atlas, or with "groups" the art of
    /// its download groups; --check only compares with the files there.
    /// </summary>
    public static int Main(string[] args) => args is ["groups", ..] ? Groups(args[1..]) : Atlas(args);

    private static int Atlas(string[] args) => GeneratorCommand.Run(args, "ArtGen", DefaultFolder,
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
