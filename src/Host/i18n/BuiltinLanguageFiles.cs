namespace Tessarin;

/// <summary>
/// The language files shipped in the built-in resources ("CSLanguage/"): the supported list and
/// the host text tables, put into the data folder's language folder where the host reads them.
/// </summary>
public static class BuiltinLanguageFiles
{
    public const string Folder = "CSLanguage";

    /// <summary>Copies each shipped language file that is missing there (all of them with <paramref name="overwrite"/>); returns how many.</summary>
    public static int InstallInto(string resourcesRoot, string languageDirectory, bool overwrite = false)
    {
        string from = Path.Combine(resourcesRoot, Folder);
        if (!Directory.Exists(from))
        {
            Logger.Warning("no built-in language files in " + from);
            return 0;
        }
        Directory.CreateDirectory(languageDirectory);
        int copied = 0;
        foreach (var file in Directory.GetFiles(from, "*.txt"))
        {
            string target = Path.Combine(languageDirectory, Path.GetFileName(file));
            if (!overwrite && File.Exists(target)) continue;
            File.Copy(file, target, true);
            copied++;
        }
        return copied;
    }
}
