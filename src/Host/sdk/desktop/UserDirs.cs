/*
 * Scans the user-dirs file for the first usable pictures entry and falls back to a folder under
 * the home when the file is missing, unreadable or has none. The result may not exist on disk.
 */
namespace Tessarin;

/// <summary>The desktop's per-user folders as the XDG user-dirs file names them.</summary>
internal static class UserDirs
{
    /// <summary>XDG_PICTURES_DIR of ~/.config/user-dirs.dirs, else ~/Pictures.</summary>
    public static string Pictures()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        try
        {
            string file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
                foreach (string line in File.ReadLines(file))
                {
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // With home /home/a, "$HOME/Bilder" in quotes becomes /home/a/Bilder.
                    string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"').Replace("$HOME", home);
                    // A relative value is skipped and the scan goes on.
                    if (Path.IsPathFullyQualified(value)) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Pictures");
    }
}
