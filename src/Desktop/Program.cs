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
        if (options.Demo is { } name && (demo = DemoCatalog.Find(name)) is null)
        {
            Console.Error.WriteLine($"{AppName}: unknown demo '{name}'; known: {string.Join(", ", DemoCatalog.Names)}");
            return 2;
        }

        string? dataRoot = options.DataRoot is null ? null : Path.GetFullPath(options.DataRoot);
        var folders = Folders.ForUser(AppName, dataRoot, AppContext.BaseDirectory);
        if (options.ContentRoot is { } content)
        {
            string contentRoot = Path.GetFullPath(content);
            if (!Directory.Exists(contentRoot))
            {
                Console.Error.WriteLine($"{AppName}: the content folder '{content}' does not exist");
                return 2;
            }
            folders = new Folders(folders.DataRoot, folders.Cache, contentRoot, folders.Resources);
        }
        if (options.SettingsPath is { } settings)
        {
            string settingsPath = Path.GetFullPath(settings);
            if (Tessarin.HostSettings.CheckOverlay(settingsPath) is { } problem)
            {
                Console.Error.WriteLine($"{AppName}: the settings file '{settings}' {problem}");
                return 2;
            }
            Tessarin.HostSettings.OverlayPath = settingsPath;
        }
        // Opened before the engine, which takes its output, and closed after it.
        using var audio = AudioDevice.Open();
        using var microphone = Audio.OpenAlMicrophone.TryCreate();
        using var bus = new SessionBus();
        using var engine = new GameEngine(new EngineOptions
        {
            Folders = folders,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            AudioOutput = audio.Output,
            Microphone = microphone,
            UrlOpener = new XdgUrlOpener(),
            Clipboard = new XclipClipboard(),
            FileChooser = new DesktopFileChooser(new PortalFileChooser(bus), new ZenityFileChooser()),
            Notifier = new DBusNotifier(bus),
            MailComposer = new XdgMailComposer(),
            ScreenReader = new RaylibScreenReader(),
        });
        return WindowLoop.Run(engine, options, e =>
        {
            if (demo is not null) DemoCatalog.Load(e, demo);
            else Tessarin.HostStart.Start(e, options.Language);
        });
    }
}
