/*
 * Unpacks a zip in phases that Extract runs in a fixed order: plan, expand, commit, clean up. Plan
 * judges the archive by its directory alone and yields the normalized names that both later phases
 * use. Expand writes and verifies the contents in a staging folder, and Commit then moves them
 * into the target, keeping a record from which Rollback undoes a partial move. These phases signal
 * failure by throwing, and Extract turns the exception into a return code. No state passes from
 * one extraction to the next; only the limits and the two callbacks are shared.
 */
using System.IO.Compression;
using System.IO.Hashing;

namespace Tessarin;

/// <summary>
/// Unpacks a zip archive into a folder. Every entry is checked first (names stay below the
/// target, sizes within the limits), then expanded into a staging folder beside the target;
/// only when the whole archive expanded cleanly are the files moved into place. Replaced
/// files are kept aside until the last file is in, so a failure at any point leaves the
/// target as it was.
/// </summary>
public sealed class ArchiveExtractor
{
    /// <summary>One buffer serves all entries; files are written straight from it, unbuffered.</summary>
    public const int ReadBufferSize = 1 << 16;
    /// <summary>
    /// Stands between the target's name and a random suffix: "/data/game" stages in
    /// "/data/game.unpacking-" plus 32 hex digits. Creating a staging folder and finding stale ones
    /// both rely on it.
    /// </summary>
    private const string StagingMark = ".unpacking-";

    /// <summary>
    /// Kept by reference and read at each check, so a limit changed later applies to this extractor
    /// too.
    /// </summary>
    private readonly ArchiveLimits _limits;
    private readonly Func<string, long> _freeSpace;
    private readonly Action<string, string, Exception>? _report;

    /// <param name="freeSpace">Free bytes on the volume of a path.</param>
    /// <param name="report">Told of every failure as (name "ZipError", message, exception), for the crash reporter.</param>
    public ArchiveExtractor(ArchiveLimits limits, Func<string, long> freeSpace, Action<string, string, Exception>? report = null)
    {
        _limits = limits;
        _freeSpace = freeSpace;
        _report = report;
    }

    /// <summary>
    /// A null input counts as a failed archive, not a caller's exception, and is noticed only after
    /// the space check. The stream stays open for the caller to dispose.
    /// </summary>
    public DecompressReturnCode Extract(Stream? input, string outputDir)
    {
        string target;
        try
        {
            // The trailing separator must go: with "/data/game/" the staging folder would land
            // inside the target, and the stale-folder search would have no name to match.
            target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir));
        }
        catch (Exception e)
        {
            Fail(outputDir, e);
            return DecompressReturnCode.FileError;
        }
        // Compared with a fixed floor, not with the archive's expanded size; exactly the minimum
        // is enough. A shortage is logged and returned but does not reach the report callback.
        long free = _freeSpace(target);
        if (free < _limits.MinFreeBytes)
        {
            Logger.Warning($"[ZipUtils] only {free} bytes free, {_limits.MinFreeBytes} needed; nothing unpacked into \"{outputDir}\"");
            return DecompressReturnCode.SpaceNotEnough;
        }
        string? staging = null;
        try
        {
            if (input is null) throw new ArgumentNullException(nameof(input), "no archive given");
            using var zip = new ZipArchive(input, ZipArchiveMode.Read, leaveOpen: true);
            // Planned while staging is still null, so a refused archive has created no folder and
            // the finally block has nothing to remove.
            var plan = Plan(zip);
            RemoveStaleStaging(target);
            // Assigned before the folder exists, so the finally block also removes a half-finished
            // expansion.
            staging = target + StagingMark + Guid.NewGuid().ToString("N");
            string fresh = Path.Combine(staging, "new"), replaced = Path.Combine(staging, "old");
            Expand(plan, fresh);
            Commit(plan, fresh, replaced, target);
            return DecompressReturnCode.OK;
        }
        catch (Exception e)
        {
            Fail(outputDir, e);
            return DecompressReturnCode.FileError;
        }
        finally
        {
            // After a successful commit this also discards the replaced files held in "old".
            if (staging is not null) TryDeleteFolder(staging);
        }
    }

    private sealed record ArchivePlan(List<string> Folders, List<(string Name, ZipArchiveEntry Entry)> Files);

    private ArchivePlan Plan(ZipArchive zip)
    {
        var entries = zip.Entries;
        // Counts folder entries and repeated names as well.
        if (entries.Count > _limits.MaxEntries)
            throw new InvalidArchiveException($"the archive holds {entries.Count} entries, more than the {_limits.MaxEntries} allowed");
        var folders = new List<string>();
        var files = new List<(string, ZipArchiveEntry)>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in entries)
        {
            // Only the normalized name is used from here on. A trailing "/" has to survive
            // normalization, as it is what marks a folder entry.
            string name = SafePath.NormalizeRelative(entry.FullName)
                          ?? throw new InvalidArchiveException($"the entry \"{entry.FullName}\" would be written outside the target folder");
            if (name.EndsWith('/'))
            {
                folders.Add(name.TrimEnd('/'));
                continue;
            }
            // Sums declared sizes, counting both entries of a repeated name although only one will
            // be expanded.
            total += entry.Length;
            if (total > _limits.MaxExpandedBytes)
                throw new InvalidArchiveException($"the archive expands to more than the {_limits.MaxExpandedBytes} bytes allowed");
            // With the default limits, 5,000,000 bytes packed into 10,000 is 500-fold and refused,
            // while 1,000,000 packed into 100 passes because it is below 1 MiB. Treating a
            // compressed length of 0 as 1 keeps the division in the message finite.
            if (entry.Length > _limits.RatioCheckMinBytes && entry.Length > _limits.MaxCompressionRatio * Math.Max(1, entry.CompressedLength))
                throw new InvalidArchiveException(
                    $"the entry \"{name}\" expands {entry.Length / (double)Math.Max(1, entry.CompressedLength):0}-fold, more than the {_limits.MaxCompressionRatio}-fold allowed");
            // A name given twice: the later entry wins, as if written over the earlier one.
            if (index.TryGetValue(name, out int at)) files[at] = (name, entry);
            else
            {
                // The count before adding is the position the file is about to take. For entries
                // a, b, a the second "a" replaces position 0, and the order stays a, b.
                index[name] = files.Count;
                files.Add((name, entry));
            }
        }
        return new ArchivePlan(folders, files);
    }

    private void Expand(ArchivePlan plan, string fresh)
    {
        Directory.CreateDirectory(fresh);
        // A name used both as a folder and as a file fails here in staging, before the target is
        // touched.
        foreach (string folder in plan.Folders) Directory.CreateDirectory(SafePath.Combine(fresh, folder));
        var buffer = new byte[ReadBufferSize];
        long total = 0;
        foreach (var (name, entry) in plan.Files)
        {
            string path = SafePath.Combine(fresh, name);
            // An archive need not list the folders its files lie in.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var source = entry.Open();
            using var sink = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            var crc = new Crc32();
            long written = 0;
            int n;
            while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Counted before writing, so the block that crosses a limit never reaches the
                // disk.
                written += n;
                total += n;
                // The declared sizes were checked; these catch an archive whose entries lie about them.
                if (written > entry.Length)
                    throw new InvalidArchiveException($"the entry \"{name}\" expands beyond its declared {entry.Length} bytes");
                if (total > _limits.MaxExpandedBytes)
                    throw new InvalidArchiveException($"the archive expands to more than the {_limits.MaxExpandedBytes} bytes allowed");
                sink.Write(buffer, 0, n);
                crc.Append(buffer.AsSpan(0, n));
            }
            if (written != entry.Length)
                throw new InvalidDataException($"the entry \"{name}\" ends after {written} of its {entry.Length} bytes");
            // The reader stops at the declared size; a wrong checksum shows damaged data or a size that lied.
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
                throw new InvalidDataException($"the entry \"{name}\" does not match its checksum");
        }
    }

    /// <summary>
    /// Records how far one file got, which decides its undo: a backup without Placed means only the
    /// old file was moved away; Placed without a backup means a new file to delete; both mean
    /// delete, then restore.
    /// </summary>
    private sealed class Placement(string dest)
    {
        public string Dest { get; } = dest;
        public string? Backup { get; set; }
        public bool Placed { get; set; }
    }

    private static void Commit(ArchivePlan plan, string fresh, string replaced, string target)
    {
        var created = new List<string>();
        var steps = new List<Placement>();
        try
        {
            EnsureFolder(target, created);
            foreach (string folder in plan.Folders) EnsureFolder(SafePath.Combine(target, folder), created);
            foreach (var (name, _) in plan.Files)
            {
                string dest = SafePath.Combine(target, name);
                EnsureFolder(Path.GetDirectoryName(dest)!, created);
                // Checked before anything is moved for this name; File.Exists is false for a
                // folder and would not reveal the clash.
                if (Directory.Exists(dest)) throw new IOException($"a folder stands where the archive puts the file \"{name}\"");
                var step = new Placement(dest);
                // Listed before the first move, so a failure between the two moves is still
                // undone. Backup and Placed are set only after their move succeeded.
                steps.Add(step);
                if (File.Exists(dest))
                {
                    string backup = SafePath.Combine(replaced, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
                    File.Move(dest, backup);
                    step.Backup = backup;
                }
                File.Move(SafePath.Combine(fresh, name), dest);
                step.Placed = true;
            }
        }
        catch
        {
            Rollback(steps, created);
            throw;
        }
    }

    private static void Rollback(List<Placement> steps, List<string> created)
    {
        // Each file has its own try, so one that cannot be put back does not stop the others or
        // hide the exception that started the rollback.
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var s = steps[i];
            try
            {
                if (s.Placed) File.Delete(s.Dest);
                if (s.Backup is not null) File.Move(s.Backup, s.Dest, true);
            }
            catch (Exception e)
            {
                Logger.Error($"[ZipUtils] could not put back \"{s.Dest}\": {e.Message}");
            }
        }
        // Backwards, because parents were noted before their children: "a/b" must go before "a"
        // can be empty. A folder that holds anything is left.
        for (int i = created.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Directory.Exists(created[i]) && !Directory.EnumerateFileSystemEntries(created[i]).Any()) Directory.Delete(created[i]);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Creates a folder and its missing parents, noting each one made so a failure can remove them.</summary>
    private static void EnsureFolder(string folder, List<string> created)
    {
        // Walks up to the nearest existing folder, then creates downwards. With "/data" present,
        // "/data/x/y" notes "/data/x" first, then "/data/x/y". A single CreateDirectory call would
        // not tell which parents were new.
        var missing = new Stack<string>();
        for (string? f = folder; !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f)) missing.Push(f);
        while (missing.Count > 0)
        {
            string f = missing.Pop();
            Directory.CreateDirectory(f);
            created.Add(f);
        }
    }

    // A staging folder is left behind only when the process ended mid-unpack.
    private static void RemoveStaleStaging(string target)
    {
        // Null when the target is a root folder, which has no siblings to search.
        string? parent = Path.GetDirectoryName(target);
        if (parent is null || !Directory.Exists(parent)) return;
        foreach (string stale in Directory.EnumerateDirectories(parent, Path.GetFileName(target) + StagingMark + "*")) TryDeleteFolder(stale);
    }

    /// <summary>
    /// Failure to delete is only logged, since an exception thrown from Extract's finally block
    /// would replace its return code.
    /// </summary>
    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"[ZipUtils] could not remove the staging folder \"{folder}\": {e.Message}");
        }
    }

    private void Fail(string outputDir, Exception e)
    {
        Logger.Error($"[ZipUtils] unpacking into \"{outputDir}\" failed, the folder was left as it was: {e.GetType().Name}: {e.Message}");
        _report?.Invoke("ZipError", "outputDirPath = " + outputDir, e);
    }
}
