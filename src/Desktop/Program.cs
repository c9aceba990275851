/*
 * Starts the desktop program: it checks the command line, sets up folders and devices, builds the
 * engine and runs it headless or in a window. All checks of options and input files come before
 * the log, audio and engine are opened, so a bad command line ends with code 2 and nothing to
 * undo. A RunMonitor is shared by both ways of running and supplies the exit code. Settings kept
 * in static members are written before Build starts the game or a demo.
 */
using Orvenkit.Desktop.Demos;
using Orvenkit.Desktop.Platform;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;

namespace Orvenkit.Desktop;

public static class Program
{
    public const string AppName = "orvenkit";

    /// <summary>0 when all went well, 1 when the window or the screenshot failed, 2 for a bad command line.</summary>
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options.Error is { } error)
        {
            Console.Error.WriteLine($"{AppName}: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage(DemoCatalog.Names));
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage(DemoCatalog.Names));
            return 0;
        }
        IDemo? demo = null;
        // The lookup runs only when a demo was named. If none was, demo stays null, and Build
        // later takes that to mean the game itself.
        if (options.Demo is { } name && (demo = DemoCatalog.Find(name)) is null)
        {
            Console.Error.WriteLine($"{AppName}: unknown demo '{name}'; known: {string.Join(", ", DemoCatalog.Names)}");
            return 2;
        }

        string? dataRoot = options.DataRoot is null ? null : Path.GetFullPath(options.DataRoot);
        var folders = Folders.ForUser(AppName, dataRoot, AppContext.BaseDirectory);
        // Called this early so that the methods compiled during the rest of the start are covered
        // by the profile.
        StartProfile(folders.Cache);
        if (options.ContentRoot is { } content)
        {
            string contentRoot = Path.GetFullPath(content);
            if (!Directory.Exists(contentRoot))
            {
                Console.Error.WriteLine($"{AppName}: the content folder '{content}' does not exist");
                return 2;
            }
            // Only the content folder is replaced; the data, cache and resource folders stay as
            // they were resolved above.
            folders = new Folders(folders.DataRoot, folders.Cache, contentRoot, folders.Resources);
        }
        if (options.SettingsPath is { } settings)
        {
            string settingsPath = Path.GetFullPath(settings);
            // CheckOverlay gives the text of a problem, or null when the file can be used. The
            // path is made absolute first, so it no longer depends on the current directory.
            if (Tessarin.HostSettings.CheckOverlay(settingsPath) is { } problem)
            {
                Console.Error.WriteLine($"{AppName}: the settings file '{settings}' {problem}");
                return 2;
            }
            Tessarin.HostSettings.OverlayPath = settingsPath;
        }
        InputScript? input = null;
        if (options.InputPath is { } inputPath)
        {
            if (!File.Exists(inputPath))
            {
                Console.Error.WriteLine($"{AppName}: the input script '{inputPath}' does not exist");
                return 2;
            }
            input = InputScript.Parse(File.ReadAllText(inputPath), out var problem);
            if (problem is not null)
            {
                Console.Error.WriteLine($"{AppName}: the input script '{inputPath}', {problem}");
                return 2;
            }
        }
        string? script = options.ScriptPath is null ? null : Path.GetFullPath(options.ScriptPath);
        if (script is not null && !File.Exists(script))
        {
            Console.Error.WriteLine($"{AppName}: the script '{options.ScriptPath}' does not exist");
            return 2;
        }
        SampleBufferMicrophone? fileMicrophone = null;
        // Open runs only when a path was given, and a null result then means failure, with the
        // reason in micProblem.
        if (options.MicrophonePath is { } micPath && (fileMicrophone = Audio.WavFileMicrophone.Open(micPath, out var micProblem)) is null)
        {
            Console.Error.WriteLine($"{AppName}: the microphone file '{micPath}' {micProblem}");
            return 2;
        }
        if (options.GameServer is { } server)
        {
            // These are static and must hold the chosen server before Build starts the game.
            global::Orvenkit.AppConst.SocketAddress = server.Host;
            global::Orvenkit.AppConst.SocketPort = server.Port;
        }

        // The using declarations are disposed in reverse order: monitor, engine, bus, microphone,
        // audio and the log last. The bus therefore outlives the engine whose notifier and file
        // chooser use it, and the log is still open while the others close.
        using var log = DesktopLog.Open(folders.DataRoot, options.Verbose);
        // Opened before the engine, which takes its output, and closed after it.
        using var audio = options.Headless ? null : AudioDevice.Open();
        // The real microphone is opened only for a window run without a microphone file; a file
        // takes its place in either mode.
        using var microphone = options.Headless || fileMicrophone is not null ? null : Audio.OpenAlMicrophone.TryCreate();
        using var bus = new SessionBus();
        using var engine = new GameEngine(new EngineOptions
        {
            Folders = folders,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            AudioOutput = audio?.Output,
            Microphone = (IMicrophone?)fileMicrophone ?? microphone,
            UrlOpener = new XdgUrlOpener(),
            Clipboard = new XclipClipboard(),
            FileChooser = new DesktopFileChooser(new PortalFileChooser(bus), new ZenityFileChooser()),
            Notifier = new DBusNotifier(bus),
            MailComposer = new XdgMailComposer(),
            ScreenReader = new RaylibScreenReader(),
        });
        // A limit from the command line wins in both modes. Without one, a headless run gets the
        // default and a window run gets null.
        int? timeout = options.TimeoutSeconds ?? (options.Headless ? DesktopOptions.DefaultHeadlessTimeout : null);
        using var monitor = new RunMonitor(engine, script, input, failOnLuaError: options.Headless, timeout);
        // Kept as a function because the headless branch calls it directly, while WindowLoop.Run
        // is handed it to call itself.
        void Build(GameEngine e)
        {
            if (demo is not null) DemoCatalog.Load(e, demo);
            else Tessarin.HostStart.Start(e, options.Language, options.SkipSplash ? 0f : 1.5f);
        }
        if (options.Headless)
        {
            Build(engine);
            HeadlessLoop.Run(engine, monitor, options.Frames, options.FixedFps);
            engine.Quit();
            return Finish(monitor);
        }
        int code = WindowLoop.Run(engine, options, Build, monitor);
        // A failure of the window loop takes precedence; only a code of 0 lets the monitor's
        // status decide.
        return code != 0 ? code : Finish(monitor);
    }

    // The methods the last start compiled are compiled again on spare cores while this one starts.
    private static void StartProfile(string cache)
    {
        try
        {
            Directory.CreateDirectory(cache);
            // The root must be set before StartProfile, which takes a file name inside that
            // folder.
            System.Runtime.ProfileOptimization.SetProfileRoot(cache);
            System.Runtime.ProfileOptimization.StartProfile(StartProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the start's speed depends on it.
        }
    }

    private const string StartProfileName = "start.jitprofile";

    // A run ends with the scripts' status; a Lua error or the time limit says why on the console.
    private static int Finish(RunMonitor monitor)
    {
        // Other statuses are returned without a message, so a script's own exit code reaches the
        // shell unchanged.
        int status = monitor.Status();
        if (status == RunMonitor.LuaErrorStatus) Console.Error.WriteLine($"{AppName}: a Lua error ended the run:\n{monitor.FirstLuaError}");
        else if (status == RunMonitor.TimeoutStatus) Console.Error.WriteLine($"{AppName}: the run did not finish in time");
        return status;
    }
}
