namespace Orvenkit;

/// <summary>Application constants the scripts read under the name Orvenkit.AppConst.</summary>
public static class AppConst
{
    /// <summary>Switches engine log output, the crash reporter's debug mode, the on-screen log and the debug start path.</summary>
    public static bool DebugMode = false;

    public const bool ExampleMode = true;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Orvenkit";
    public const string LuaTempDir = "Lua/";
    /// <summary>Bundle file ending; a build setting (host settings file).</summary>
    public static string ExtName => Tessarin.HostSettings.Current.BundleExtension;
    public const string AppPrefix = "Orvenkit_";
    /// <summary>The local developer web server; a build setting (host settings file).</summary>
    public static string WebUrl => Tessarin.HostSettings.Current.WebUrl;

    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    /// <summary>The program's own folder + "/Orvenkit".</summary>
    public static string FrameworkRoot => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/') + "/" + AppName;
}
