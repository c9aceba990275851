namespace Orvenkit.DevServer.Hotfix;

/// <summary>
/// The files of a source folder as last seen, by size and write time, to tell what an edit
/// changed. Hidden files and folders and editors' backup files ("~") are not part of a game.
/// </summary>
public sealed class SourceSnapshot
{
    private readonly Dictionary<string, (long Length, DateTime Written)> _files;

    private SourceSnapshot(Dictionary<string, (long, DateTime)> files) => _files = files;

    public static readonly SourceSnapshot Empty = new(new Dictionary<string, (long, DateTime)>());

    public int Count => _files.Count;

    public static SourceSnapshot Take(string folder)
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return new SourceSnapshot(files);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden, IgnoreInaccessible = true };
        foreach (string file in Directory.EnumerateFiles(folder, "*", options))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.')) || relative.EndsWith('~')) continue;
            try
            {
                var info = new FileInfo(file);
                files[relative] = (info.Length, info.LastWriteTimeUtc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone between the listing and the look: the next snapshot tells.
            }
        }
        return new SourceSnapshot(files);
    }

    /// <summary>Files added, changed or removed since <paramref name="earlier"/>, sorted.</summary>
    public IReadOnlyList<string> ChangesSince(SourceSnapshot earlier)
    {
        var changed = _files.Where(f => !earlier._files.TryGetValue(f.Key, out var before) || before != f.Value).Select(f => f.Key);
        var removed = earlier._files.Keys.Where(k => !_files.ContainsKey(k));
        return changed.Concat(removed).Order(StringComparer.Ordinal).ToList();
    }
}
