namespace Tessarin;

/// <summary>
/// Files the scripts name for downloads. A relative name lies below the cache folder; an absolute
/// one must lie inside the data folder or the cache root. Anything else is refused.
/// </summary>
public static class ScriptFilePath
{
    /// <summary>The full path, or null (with <paramref name="why"/>) when the name leads outside the allowed folders.</summary>
    public static string? Resolve(string path, out string why)
    {
        why = "";
        try
        {
            if (Path.IsPathRooted(path))
            {
                string full = Path.GetFullPath(path);
                if (SafePath.IsInside(Path.GetFullPath(Util.DataPath), full) || SafePath.IsInside(Path.GetFullPath(Util.CacheRoot), full))
                    return full;
                why = $"the path \"{path}\" lies outside the data and cache folders";
                return null;
            }
            return SafePath.Combine(Util.CacheFilePath, path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"the path \"{path}\" cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, then moves it into place; false when <paramref name="path"/> exists already and <paramref name="replace"/> is false.</summary>
    public static bool WriteThroughTemp(string path, byte[] bytes, bool replace)
    {
        string temp = TempBeside(path);
        try
        {
            File.WriteAllBytes(temp, bytes);
            return MoveIntoPlace(temp, path, replace);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Moves a finished temporary file to <paramref name="path"/>; without <paramref name="replace"/> an existing file wins and the temporary one is left.</summary>
    public static bool MoveIntoPlace(string temp, string path, bool replace)
    {
        if (!replace && File.Exists(path)) return false;
        try
        {
            File.Move(temp, path, replace);
            return true;
        }
        catch (IOException) when (!replace && File.Exists(path))
        {
            return false;
        }
    }

    /// <summary>A new file name in the folder of <paramref name="path"/> (the folder is made).</summary>
    public static string TempBeside(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
