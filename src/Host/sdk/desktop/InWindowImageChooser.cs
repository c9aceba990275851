namespace Tessarin;

/// <summary>
/// The chooser of last resort, when the desktop has no file dialog: a message box offering the
/// newest picture of the pictures folder. No picture there is a cancel.
/// </summary>
internal static class InWindowImageChooser
{
    public const string TipId = "PickImage";
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };

    public static void Show(string picturesFolder, Action<string?> answer)
    {
        string? newest = null;
        try
        {
            if (Directory.Exists(picturesFolder))
                newest = new DirectoryInfo(picturesFolder).EnumerateFiles()
                    .Where(f => Extensions.Contains(f.Extension.ToLowerInvariant()))
                    .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("The pictures folder could not be read: " + e.Message);
        }
        if (newest is null)
        {
            TipsManager.Instance.Push(TipId, "No picture was found in " + picturesFolder, () => answer(null), () => answer(null));
            return;
        }
        TipsManager.Instance.Push(TipId, "Use the newest picture, " + Path.GetFileName(newest) + "?", () => answer(newest), () => answer(null));
    }
}
