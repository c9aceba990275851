using System.Text.RegularExpressions;

namespace Tessarin;

public sealed partial class AssetStore
{
    /// <summary>
    /// Removes what the manifest in use will never load or resume: part files not named for an
    /// asset it lists with that digest, and files this store downloaded that it no longer lists, or
    /// lists with another digest (their record entries go too). Kept: everything the manifest lists
    /// with the digest it was fetched for, the part files of running transfers, files this store
    /// did not download, and anything behind a link; nothing outside the data folder is touched.
    /// One log line tells what went. Returns how many files were removed.
    /// </summary>
    private int RemoveStaleFiles()
    {
        if (IsSimulation) return 0;
        var files = PlainFiles();
        var busy = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in _transfers.Values)
            if (!t.IsOver && LocalFile(t.Entry.Path) is { } file) busy.Add(PartPath(file, t.Entry));

        var stale = new HashSet<string>(StringComparer.Ordinal);
        int parts = 0;
        foreach (var (relative, full) in files)
        {
            if (PartName().Match(relative) is not { Success: true } m || busy.Contains(full)) continue;
            if (Manifest.Find(m.Groups[1].Value) is { } entry && entry.Md5.StartsWith(m.Groups[2].Value, StringComparison.Ordinal)) continue;
            stale.Add(full);
            parts++;
        }
        var dropped = _downloaded.Where(d => Manifest.Find(d.Key)?.Md5 != d.Value).Select(d => d.Key).ToList();
        foreach (string path in dropped)
        {
            _downloaded.Remove(path);
            if (files.TryGetValue(path, out string? full) && !IsOwnFile(path)) stale.Add(full);
        }
        if (dropped.Count > 0) SaveRecord();

        long bytes = 0;
        var failures = new List<string>();
        foreach (string full in stale)
        {
            try
            {
                long length = new FileInfo(full).Length;
                File.Delete(full);
                bytes += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures.Add(e.Message);
            }
        }
        foreach (string folder in stale.Select(Path.GetDirectoryName).Distinct()) RemoveEmptyFolders(folder!);
        int removed = stale.Count - failures.Count;
        if (stale.Count > 0)
        {
            string line = $"[AssetStore] manifest \"{Manifest.Version}\": removed {removed} stale files ({parts} partial downloads, {bytes} bytes)";
            if (failures.Count > 0) Logger.Warning(line + $"; {failures.Count} could not be removed: {failures[0]}");
            else Logger.Log(line);
        }
        return removed;
    }

    // "<asset>.<first 12 digest digits>.part", as PartPath names them.
    [GeneratedRegex(@"^(.+)\.([0-9a-f]{12})\.part$")]
    private static partial Regex PartName();

    private static bool IsOwnFile(string relative) => relative is AssetManifest.FileName or RecordFileName;

    /// <summary>Every file below the data folder by its "/" path, reached without passing a link; links themselves are left out.</summary>
    private Dictionary<string, string> PlainFiles()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var folders = new Stack<DirectoryInfo>();
        folders.Push(new DirectoryInfo(DataFolder));
        while (folders.Count > 0)
        {
            var folder = folders.Pop();
            try
            {
                if (!folder.Exists) continue;
                foreach (var info in folder.EnumerateFileSystemInfos())
                {
                    if (info.LinkTarget is not null) continue;
                    if (info is DirectoryInfo sub) folders.Push(sub);
                    else files[Path.GetRelativePath(DataFolder, info.FullName).Replace('\\', '/')] = info.FullName;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Warning($"[AssetStore] {folder.FullName} could not be read for cleanup: {e.Message}");
            }
        }
        return files;
    }

    // The folders a group's files lived in go once they are empty; the data folder stays.
    private void RemoveEmptyFolders(string folder)
    {
        try
        {
            while (SafePath.IsInside(DataFolder, folder) && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
                folder = Path.GetDirectoryName(folder)!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
