using System.Security.Cryptography;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// The content of on-demand group downloads: every file below the source's "groups/" folder is
/// copied loose to the server's groups folder, with "AssetManifest.json" listing each path, its
/// size and its MD5, which is what devices check a downloaded file against.
/// </summary>
public static class GroupStoreBuilder
{
    public const string SourceFolder = "groups";

    /// <summary>The files the source's groups folder holds; a path a device could not keep in its folder is refused.</summary>
    public static List<string> Check(string groupsFolder)
    {
        var files = SourceFiles.List(groupsFolder);
        foreach (string f in files)
            if (!AssetManifest.IsStorePath(f)) throw new PackException($"{SourceFolder}/{f}: the path cannot be kept below a device's download folder");
        return files;
    }

    /// <summary>Copies the files to <paramref name="serverFolder"/> and writes the manifest there; null when there are none.</summary>
    public static AssetManifest? Build(string groupsFolder, IReadOnlyList<string> files, string serverFolder, string version)
    {
        if (files.Count == 0) return null;
        var entries = new List<AssetManifestEntry>();
        foreach (string f in files)
        {
            string from = Path.Combine(groupsFolder, f);
            string to = Path.Combine(serverFolder, f);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            using var s = File.OpenRead(to);
            entries.Add(new AssetManifestEntry(f, s.Length, Convert.ToHexStringLower(MD5.HashData(s))));
        }
        var manifest = new AssetManifest(version, entries);
        File.WriteAllText(Path.Combine(serverFolder, AssetManifest.FileName), manifest.ToJson());
        return manifest;
    }
}
