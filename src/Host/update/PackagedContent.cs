namespace Tessarin;

/// <summary>
/// Reads the package's read-only content. Paths are relative to the packaged content root and
/// never lead out of it; a missing, unreadable or refused file reads as empty text or no bytes.
/// </summary>
public sealed class PackagedContent
{
    public PackagedContent(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The packaged content root of this run (<see cref="Util.AppContentPath"/> with true).</summary>
    public static PackagedContent Current => new(Util.AppContentPath(true));

    public string Root { get; }

    /// <summary>A path of the platform's packaged content folder, made relative to the root.</summary>
    public static string InPlatformFolder(string relativePath) => LumtableAppUtil.osDir + "/" + relativePath;

    /// <summary>The full path of <paramref name="relativePath"/>; null, with an error logged, when it would leave the root.</summary>
    public string? FullPath(string? relativePath)
    {
        if (SafePath.NormalizeRelative(relativePath) is not { } rel || rel.EndsWith('/'))
        {
            Logger.Error("[PackagedContent] \"" + relativePath?.Replace("\0", "\\0") + "\" refused: not a file path inside the packaged content");
            return null;
        }
        return SafePath.Combine(Root, rel);
    }

    public bool Exists(string relativePath) => FullPath(relativePath) is { } full && File.Exists(full);

    /// <summary>The file's text (UTF-8, a byte-order mark dropped); "" when there is none.</summary>
    public string ReadText(string relativePath) => Read(relativePath, File.ReadAllText) ?? "";

    /// <summary>The file's bytes; empty when there are none.</summary>
    public byte[] ReadBytes(string relativePath) => Read(relativePath, File.ReadAllBytes) ?? [];

    private T? Read<T>(string relativePath, Func<string, T> read) where T : class
    {
        if (FullPath(relativePath) is not { } full || !File.Exists(full)) return null;
        try
        {
            return read(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[PackagedContent] cannot read \"" + full + "\": " + e.Message);
            return null;
        }
    }
}
