using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessarin;

/// <summary>
/// Safe access to the small files below the data folder: names are kept inside the folder,
/// every write replaces the file through a temporary one, and a file that does not parse is
/// kept aside rather than overwritten.
/// </summary>
internal static class KeyFiles
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of <paramref name="fileName"/> inside <paramref name="root"/>, or null (logged) when it would leave it.</summary>
    public static string? Resolve(string root, string? fileName, string caller)
    {
        if (string.IsNullOrEmpty(root))
        {
            Logger.Error(caller + ": the data folder is not set, \"" + fileName + "\" ignored");
            return null;
        }
        if (string.IsNullOrEmpty(fileName) || Path.IsPathRooted(fileName) || fileName.Contains('\0'))
        {
            Logger.Error(caller + ": file name \"" + fileName?.Replace("\0", "\\0") + "\" refused, it must be a relative path inside the data folder");
            return null;
        }
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(rootFull, fileName));
        if (!full.StartsWith(rootFull, PathComparison) || full.Length == rootFull.Length)
        {
            Logger.Error(caller + ": file name \"" + fileName + "\" refused, it leaves the data folder");
            return null;
        }
        return full;
    }

    /// <summary>The whole text; a missing file is created empty, with its folder.</summary>
    public static string ReadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            return "";
        }
        return File.ReadAllText(path, Utf8);
    }

    /// <summary>Writes beside the file first, then swaps it in, so a crash leaves the old or the new text, never half.</summary>
    public static void Write(string path, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(Utf8.GetBytes(content));
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// The JSON object in the file; empty when the file is missing, blank or unreadable.
    /// Before a write (<paramref name="keepCorruptAside"/>) an unreadable file is renamed
    /// beside itself so its contents survive.
    /// </summary>
    public static Dictionary<string, TValue> Load<TValue>(string path, string fileName, bool keepCorruptAside, string caller)
    {
        string text = ReadOrCreate(path);
        if (string.IsNullOrWhiteSpace(text)) return new Dictionary<string, TValue>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, TValue>>(text) ?? new Dictionary<string, TValue>();
        }
        catch (JsonException e)
        {
            if (!keepCorruptAside)
            {
                Logger.Error(caller + ": \"" + fileName + "\" is not a valid key file (" + e.Message + "), read as empty");
                return new Dictionary<string, TValue>();
            }
            string aside = MoveAside(path);
            Logger.Error(caller + ": \"" + fileName + "\" is not a valid key file (" + e.Message + "), kept as \"" + Path.GetFileName(aside) + "\"");
            return new Dictionary<string, TValue>();
        }
    }

    public static void Save<TValue>(string path, Dictionary<string, TValue> data) =>
        Write(path, JsonSerializer.Serialize(data));

    /// <summary>Renames an unreadable file when it holds anything, so a replacement does not destroy it.</summary>
    public static void KeepAsideIfUnreadable(string path, string fileName, string caller)
    {
        if (!File.Exists(path)) return;
        string text = File.ReadAllText(path, Utf8);
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text);
        }
        catch (JsonException e)
        {
            string aside = MoveAside(path);
            Logger.Error(caller + ": \"" + fileName + "\" is not a valid key file (" + e.Message + "), kept as \"" + Path.GetFileName(aside) + "\"");
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        File.Move(path, aside);
        return aside;
    }
}
