using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class AppUpdateState
{
    /// <summary>A new application exists: install it, or (when allowed) go on with <paramref name="cancelEvent"/>.</summary>
    public void AskDownloadNewApp(bool mustUpdate, Action cancelEvent)
    {
        TipsManager.Instance.Push("UpdateApp", Localizable.NewVersionApp, ShowDesktopUpdate, cancelEvent,
            Localizable.GoDownLoad, mustUpdate ? Localizable.ExitGame : Localizable.Skip);
    }

    // The desktop installs nothing itself: one button opens the download page and quits.
    private static void ShowDesktopUpdate() =>
        TipsManager.Instance.Push("PCUpdate", Localizable.PCConnectAdministrator, null, OpenDownloadPageAndQuit, "", "");

    private static void OpenDownloadPageAndQuit()
    {
        GameEngine.Current?.OpenURL(AppData.HotUpdateData?.DownLoadURL);
        RuvadIrozar.QuitApplication();
    }
}
