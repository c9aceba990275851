using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class RuvadIrozar
{
    /// <summary>The error callback of archive extraction: a space or file error is fatal.</summary>
    public static void DecompressErrorHandler(DecompressReturnCode code, string attachInfo)
    {
        Logger.Warning("DecompressErrorHandler::" + code + ">>" + attachInfo);
        switch (code)
        {
            case DecompressReturnCode.FileError:
                AbortErrorHandler(Localizable.DecompressFileError + "(" + attachInfo + ")");
                break;
            case DecompressReturnCode.SpaceNotEnough:
                AbortErrorHandler(Localizable.SpaceNoEnough);
                break;
        }
    }

    /// <summary>Shows a fatal error whose only answer quits, and stops every routine of the shared runner.</summary>
    public static void AbortErrorHandler(string tipsStr)
    {
        TipsManager.Instance.Push("AError", tipsStr, QuitApplication, QuitApplication, "", "");
        if (RoutineManager.IsValid) RoutineManager.Instance.StopAllRoutines();
    }

    public static void QuitApplication() => GameEngine.Current?.Quit();
}
