/*
 * Hands the shared generator command two callbacks that each rebuild the list from the texts in
 * the folder: one compares its UTF-8 bytes with the file there, the other writes them.
 */
using System.Text;
using Orvenkit.ArtGen;

namespace Orvenkit.CharList;

public static class Program
{
    public const string DefaultFolder = "src/Host/Resources";

    /// <summary>Usage: [--out DIR] [--check]. Writes DIR/NormalChina.txt from the Chinese texts in DIR; --check only compares.</summary>
    public static int Main(string[] args) => GeneratorCommand.Run(args, "CharList", DefaultFolder,
        folder => GeneratorCommand.Holds(Path.Combine(folder, NormalChina.FileName), Encoding.UTF8.GetBytes(NormalChina.Build(folder))),
        folder =>
        {
            string path = Path.Combine(folder, NormalChina.FileName);
            string text = NormalChina.Build(folder);
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            // Less one for the closing newline; IsCjk admits nothing above 0xFFEF, so each
            // character is one UTF-16 unit.
            return $"wrote {path} ({text.Length - 1} characters)";
        });
}
