using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A random id made once per installation and kept in the data folder: the desktop's device id.</summary>
public sealed class InstallId
{
    public const string FileName = "install.id";
    private string? cached;

    public string Get()
    {
        if (cached is not null) return cached;
        string root = GameEngine.Current?.Folders.DataRoot ?? Util.Folders.DataRoot;
        string path = Path.Combine(root, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigit))
                return cached = kept;
            string made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(root);
            File.WriteAllText(path, made);
            return cached = made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still one id for this run.
            Logger.Warning("The install id could not be kept: " + e.Message);
            return cached = Guid.NewGuid().ToString("N");
        }
    }
}
