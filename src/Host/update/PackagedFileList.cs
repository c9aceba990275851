namespace Tessarin;

/// <summary>"files.txt": every packaged file, one path per line relative to the packaged content folder.</summary>
public static class PackagedFileList
{
    public const string FileName = "files.txt";

    /// <summary>The listed paths; line ends of either kind, blank lines dropped.</summary>
    public static List<string> Parse(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToList();

    public static string Write(IEnumerable<string> paths) => string.Join("\n", paths) + "\n";
}
