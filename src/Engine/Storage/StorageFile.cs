namespace Orvenkit.Engine;

/// <summary>Small file steps shared by the stores: whole-file replacement and keeping unreadable files.</summary>
internal static class StorageFile
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="path"/> and renames it over,
    /// so a crash mid-write leaves the old file whole. With <paramref name="ownerOnly"/> the file is created
    /// readable by the owner alone before any byte is written.
    /// </summary>
    public static void WriteReplacing(string path, byte[] content, bool ownerOnly)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (ownerOnly) EnsureOwnerOnlyFolder(folder);
        else Directory.CreateDirectory(folder);

        string temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Creates the folder readable by the owner only, or narrows an existing one to that.</summary>
    public static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerFolder);
        if (File.GetUnixFileMode(folder) != OwnerFolder) File.SetUnixFileMode(folder, OwnerFolder);
    }

    /// <summary>Narrows an existing file to owner read and write; true when it had been wider.</summary>
    public static bool NarrowToOwner(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        var mode = File.GetUnixFileMode(path);
        if (mode == OwnerFile) return false;
        File.SetUnixFileMode(path, OwnerFile);
        return true;
    }

    /// <summary>Renames an unreadable file to a free "name.corrupt-time" beside it and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }

    /// <summary>Moves a corrupt file aside and says where it went, for the log line.</summary>
    public static string MoveAsideForLog(string path)
    {
        try { return "moved to '" + MoveAside(path) + "'"; }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { return "could not be moved aside: " + m.Message; }
    }
}
