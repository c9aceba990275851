using System.Text.Json;

namespace Tessarin;

/// <summary>Where a packaged archive is unpacked.</summary>
public enum PackagedArchiveKind
{
    /// <summary>Not a zip archive: skipped without a word.</summary>
    NotArchive,
    /// <summary>A bundle archive, unpacked into the bundle folder.</summary>
    Bundle,
    /// <summary>A script archive, unpacked into the script folder.</summary>
    Script,
    /// <summary>A zip archive of neither kind: skipped with a warning.</summary>
    Unknown,
}

/// <summary>"ZipInfo.txt": the packaged archives to unpack on first run, as paths below the packaged content root.</summary>
public static class PackagedArchiveList
{
    public const string FileName = "ZipInfo.txt";

    /// <summary>Parses the JSON array of strings; throws when the text is anything else.</summary>
    public static string[] Parse(string text)
    {
        var list = JsonSerializer.Deserialize<string[]>(text, UpdateJson.Options)
                   ?? throw new JsonException("\"ZipInfo.txt\" is null");
        if (list.Any(e => e is null)) throw new JsonException("\"ZipInfo.txt\" holds a null entry");
        return list;
    }

    public static string Write(IEnumerable<string> entries) => JsonSerializer.Serialize(entries, UpdateJson.Options);

    /// <summary>The bundle test comes first, so an entry naming both kinds is a bundle archive.</summary>
    public static PackagedArchiveKind Classify(string entry)
    {
        if (!entry.Contains(".zip")) return PackagedArchiveKind.NotArchive;
        if (entry.Contains("/ab/")) return PackagedArchiveKind.Bundle;
        if (entry.Contains("/code/")) return PackagedArchiveKind.Script;
        return PackagedArchiveKind.Unknown;
    }
}
