namespace Tessarin;

/// <summary>
/// A run ended by the scripts with a status of their choosing: the desktop program exits with it
/// (a script writer's CI run reads it as the result). Main thread only.
/// </summary>
public static class HostExit
{
    /// <summary>The status the scripts asked for; null while they asked for none.</summary>
    public static int? Code { get; private set; }

    /// <summary>Ends the run after this frame with <paramref name="code"/> (0 to 255; others are logged and taken as 1).</summary>
    public static void Quit(int code)
    {
        if (code is < 0 or > 255)
        {
            Logger.Error("HostExit.Quit: status " + code + " is outside 0..255; ending with 1");
            code = 1;
        }
        Code ??= code;
        Logger.Log("the scripts end the run with status " + code);
        RuvadIrozar.QuitApplication();
    }

    public static void Reset() => Code = null;
}
