namespace Orvenkit.Packer;

/// <summary>
/// The output folder is built whole in a staging folder beside it and then moved into place, so
/// a failed run leaves no half-built output and the previous one stays intact.
/// </summary>
public static class OutputFolder
{
    private const string StagingMark = ".packing-";
    private const string ReplacedMark = ".replaced-";

    /// <summary>Throws unless the folder is missing, empty, or was written by the packer.</summary>
    public static void CheckReplaceable(string outDir)
    {
        if (File.Exists(outDir)) throw new PackException($"the output '{outDir}' is a file, not a folder");
        if (!Directory.Exists(outDir) || !Directory.EnumerateFileSystemEntries(outDir).Any()) return;
        if (!File.Exists(Path.Combine(outDir, OutputLayout.MarkerFile)))
            throw new PackException($"the output folder '{outDir}' holds files the packer did not write; give a new or empty folder");
    }

    /// <summary>A new, empty staging folder beside <paramref name="outDir"/>, after removing those a killed run left.</summary>
    public static string CreateStaging(string outDir)
    {
        string parent = Path.GetDirectoryName(outDir) ?? throw new PackException($"the output folder '{outDir}' has no parent folder");
        Directory.CreateDirectory(parent);
        string name = Path.GetFileName(outDir);
        foreach (var stale in Directory.EnumerateDirectories(parent, name + StagingMark + "*")
                     .Concat(Directory.EnumerateDirectories(parent, name + ReplacedMark + "*")))
            TryDelete(stale);
        string staging = outDir + StagingMark + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>Moves the finished staging folder to <paramref name="outDir"/>, replacing what was there.</summary>
    public static void Publish(string staging, string outDir)
    {
        if (Directory.Exists(outDir) && !Directory.EnumerateFileSystemEntries(outDir).Any()) Directory.Delete(outDir);
        if (!Directory.Exists(outDir))
        {
            Directory.Move(staging, outDir);
            return;
        }
        string replaced = outDir + ReplacedMark + Guid.NewGuid().ToString("N");
        Directory.Move(outDir, replaced);
        try
        {
            Directory.Move(staging, outDir);
        }
        catch
        {
            Directory.Move(replaced, outDir);
            throw;
        }
        TryDelete(replaced);
    }

    public static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next run, which removes it first.
        }
    }
}
