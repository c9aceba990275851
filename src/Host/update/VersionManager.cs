using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// On-demand group downloads. Until the group scheduler lands this holds what the start-up and
/// the hot update call: clearing the download records works; the rest logs and lets the caller go on.
/// </summary>
public sealed class VersionManager : Component
{
    /// <summary>The folder below the persistent data folder that group downloads write.</summary>
    public const string DownloadFolderName = "Bundles";

    public static VersionManager? Instance { get; private set; }

    private static string s_downloadUrl = "";

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Initialises the asset store (a routine).</summary>
    public IEnumerator Init()
    {
        Logger.Log("[VersionManager] Init: group downloads are not available in this build");
        yield break;
    }

    /// <summary>Runs <see cref="Init"/> on the live instance, or logs that there is none.</summary>
    public static IEnumerator InitInstance()
    {
        if (Instance is { } manager) return manager.Init();
        Logger.Log("[VersionManager] Init: no VersionManager in the scene");
        return Enumerable.Empty<object>().GetEnumerator();
    }

    public static void SetDownloadURL(string? downloadURL)
    {
        s_downloadUrl = downloadURL ?? "";
        Logger.Log("[VersionManager] download address: " + s_downloadUrl);
    }

    public static string DownloadURL => s_downloadUrl;

    /// <summary>Deletes the group-download folder with its contents and makes it again, empty.</summary>
    public static void ClearDownloadData()
    {
        string folder = Path.Combine(Util.Folders.DataRoot, DownloadFolderName);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[VersionManager] ClearDownloadData failed: " + e.Message);
        }
    }
}
