/*
 * Hands the shared generator command two callbacks over the same three files: one compares the
 * picture, atlas table and skeleton in a folder with freshly built ones, the other writes them. A
 * file added to one callback must be added to the other, or the check no longer covers what is
 * written.
 */
using System.Text;
using Orvenkit.ArtGen;

namespace Orvenkit.SkeletonArt;

public static class Program
{
    public const string DefaultFolder = "src/Host/Resources/Skeletons";

    /// <summary>Usage: [--out DIR] [--check]. Writes the mascot's atlas and skeleton; --check only compares them with the files there.</summary>
    public static int Main(string[] args) => GeneratorCommand.Run(args, "SkeletonArt", DefaultFolder,
        folder =>
        {
            var built = AtlasFiles.Build(MascotSkeleton.Name, MascotSkeleton.Sprites);
            // The comparison stops at the first file that does not hold.
            return GeneratorCommand.Holds(Path.Combine(folder, MascotSkeleton.Name + ".png"), built.Png) &&
                   GeneratorCommand.Holds(Path.Combine(folder, MascotSkeleton.Name + ".json"), Encoding.UTF8.GetBytes(built.Json)) &&
                   GeneratorCommand.Holds(Path.Combine(folder, MascotSkeleton.SkeletonFile), Encoding.UTF8.GetBytes(MascotSkeleton.Json));
        },
        folder =>
        {
            var (pngPath, jsonPath) = AtlasFiles.Write(folder, MascotSkeleton.Name, MascotSkeleton.Sprites);
            string skeleton = Path.Combine(folder, MascotSkeleton.SkeletonFile);
            // Encoded exactly as in the check; GetBytes adds no byte order mark.
            File.WriteAllBytes(skeleton, Encoding.UTF8.GetBytes(MascotSkeleton.Json));
            return $"wrote {pngPath}, {jsonPath} and {skeleton}";
        });
}
