namespace Orvenkit.Engine;

/// <summary>
/// The folders the engine offers: a writable data root, a cache, the read-only packaged
/// content shipped with the program, and the built-in resources folder.
/// </summary>
public sealed class Folders
{
    public Folders(string dataRoot, string cache, string packagedContent, string resources)
    {
        DataRoot = dataRoot;
        Cache = cache;
        PackagedContent = packagedContent;
        Resources = resources;
    }

    /// <summary>Writable, per user, survives restarts. Every later subsystem keeps its files below it.</summary>
    public string DataRoot { get; }
    public string Cache { get; }
    /// <summary>Read-only content packaged with the program.</summary>
    public string PackagedContent { get; }
    /// <summary>Built-in resources shipped with the program.</summary>
    public string Resources { get; }

    /// <summary>Replaces the free-space answer (tests set exact byte counts); null restores the real query.</summary>
    public Func<string, long>? FreeSpaceOverride { get; set; }

    /// <summary>Free bytes on the volume holding <paramref name="path"/>.</summary>
    public long FreeSpace(string path)
    {
        if (FreeSpaceOverride is { } f) return f(path);
        try
        {
            string full = Path.GetFullPath(path);
            while (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } up) full = up;
            return new DriveInfo(full).AvailableFreeSpace;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Per-user folders under the XDG base folders, for the program named <paramref name="appName"/>.</summary>
    public static Folders ForUser(string appName, string? dataRootOverride, string programFolder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        string cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".cache");
        string data = dataRootOverride ?? Path.Combine(dataHome, appName);
        string cache = dataRootOverride is null ? Path.Combine(cacheHome, appName) : Path.Combine(dataRootOverride, ".cache");
        return new Folders(data, cache, Path.Combine(programFolder, "Content"), Path.Combine(programFolder, "Resources"));
    }
}
