using System.Globalization;

namespace Orvenkit.Desktop;

/// <summary>What the desktop program was asked to do on its command line.</summary>
public sealed class DesktopOptions
{
    public const string DataEnvironmentVariable = "ORVENKIT_DATA";
    public const string SettingsEnvironmentVariable = "ORVENKIT_SETTINGS";
    public const int MinimumSize = 64;
    public const int MaximumSize = 16384;

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>From --fixed-fps: each frame advances the game by exactly 1/N s, whatever the clock; null follows the clock.</summary>
    public int? FixedFps { get; private set; }
    /// <summary>PNG written after the last frame, relative to the current folder.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Data folder root from --data or ORVENKIT_DATA; null means the per-user default.</summary>
    public string? DataRoot { get; private set; }
    /// <summary>The packaged content root from --content; null means the program folder's "Content".</summary>
    public string? ContentRoot { get; private set; }
    /// <summary>A JSON file laid over the host settings, from --settings or ORVENKIT_SETTINGS; null means none.</summary>
    public string? SettingsPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>A demo scene instead of the host; null starts the host.</summary>
    public string? Demo { get; private set; }
    /// <summary>The player's language for this run (stored as the choice), e.g. "en" or "zh".</summary>
    public string? Language { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>No window: the host runs on a paced loop and the run's status is the exit code.</summary>
    public bool Headless { get; private set; }
    /// <summary>A Lua file run in the game's Lua state once "Main" has returned; null runs none.</summary>
    public string? ScriptPath { get; private set; }
    /// <summary>An input script (clicks, keys, pause and resume at given frames); null plays none.</summary>
    public string? InputPath { get; private set; }
    /// <summary>Seconds a run may take before it is ended as unfinished; null has no limit (headless: <see cref="DefaultHeadlessTimeout"/>).</summary>
    public int? TimeoutSeconds { get; private set; }
    public const int DefaultHeadlessTimeout = 300;
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Starts the main scene as soon as it is loaded, without the splash's animation.</summary>
    public bool SkipSplash { get; private set; }
    /// <summary>The game server the scripts connect to (host, port); null leaves the scripts' own choice.</summary>
    public (string Host, int Port)? GameServer { get; private set; }

    /// <summary>A WAVE file the microphone hears instead of a device (headless too); null uses the device.</summary>
    public string? MicrophonePath { get; private set; }

    /// <summary>Set when the command line could not be understood; nothing else is to be trusted then.</summary>
    public string? Error { get; private set; }

    public static string Usage(IEnumerable<string> demos) =>
        "usage: Orvenkit.Desktop [options]\n" +
        "  --frames N         run N frames, then exit\n" +
        "  --fixed-fps N      each frame advances the game by exactly 1/N s, whatever the clock (repeatable runs;\n" +
        "                     with --frames the frames run as fast as they can)\n" +
        "  --screenshot FILE  write a PNG of the window after the last frame\n" +
        $"  --data DIR         data folder root (default: ${DataEnvironmentVariable}, else the per-user folder)\n" +
        "  --content DIR      packaged content root (default: the program folder's Content)\n" +
        $"  --settings FILE    JSON file whose members override the host settings (default: ${SettingsEnvironmentVariable})\n" +
        $"  --width N          window width in pixels ({MinimumSize} to {MaximumSize}, default 1280)\n" +
        $"  --height N         window height in pixels ({MinimumSize} to {MaximumSize}, default 720)\n" +
        $"  --demo NAME        show a demo scene instead of the host: {string.Join(", ", demos)}\n" +
        "  --lang CODE        the player's language, e.g. en or zh (stored as the choice)\n" +
        "  --game-server H:P  the game server the scripts connect to\n" +
        "  --skip-splash      no splash animation\n" +
        "  --microphone FILE  the microphone hears this 16-bit PCM WAVE file instead of a device (headless too)\n" +
        "  --input FILE       play an input script (clicks, keys, pause and resume at given frames)\n" +
        "  --script FILE      run a Lua file in the game's Lua state once Main has returned\n" +
        "  --headless         no window; exit with the scripts' status (HostExit.Quit), 3 on a Lua error\n" +
        $"  --timeout S        end a run still going after S seconds with status 4 (headless default {DefaultHeadlessTimeout})\n" +
        "  --verbose          every log line on the console, not only warnings and errors\n" +
        "  --help             show this text";

    /// <summary>Reads "--name value" and "--name=value" forms; <paramref name="environment"/> answers variable look-ups.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var o = new DesktopOptions();
        o.Error = o.Read(args);
        if (o.Error is null && o.DataRoot is null && environment?.Invoke(DataEnvironmentVariable) is { Length: > 0 } env)
            o.DataRoot = env;
        if (o.Error is null && o.Headless && o.Demo is not null) o.Error = "--headless runs the host, not a demo";
        if (o.Error is null && o.SettingsPath is null && environment?.Invoke(SettingsEnvironmentVariable) is { Length: > 0 } settings)
            o.SettingsPath = settings;
        return o;
    }

    private string? Read(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h" or "--headless" or "--verbose" or "--skip-splash")
            {
                if (value is not null) return $"{name} takes no value";
                if (name == "--headless") Headless = true;
                else if (name == "--verbose") Verbose = true;
                else if (name == "--skip-splash") SkipSplash = true;
                else ShowHelp = true;
                continue;
            }
            if (name is not ("--frames" or "--fixed-fps" or "--screenshot" or "--data" or "--content" or "--settings" or "--width" or "--height" or "--demo" or "--lang"
                or "--game-server" or "--input" or "--script" or "--timeout" or "--microphone"))
                return $"unknown option '{arg}'";
            if (value is null)
            {
                if (i + 1 >= args.Count) return $"{name} needs a value";
                value = args[++i];
            }
            if (value.Length == 0) return $"{name} needs a value";
            string? error = name switch
            {
                "--frames" => ReadInt(name, value, 1, int.MaxValue, v => Frames = v),
                "--fixed-fps" => ReadInt(name, value, 1, 1000, v => FixedFps = v),
                "--width" => ReadInt(name, value, MinimumSize, MaximumSize, v => Width = v),
                "--height" => ReadInt(name, value, MinimumSize, MaximumSize, v => Height = v),
                "--screenshot" => Set(() => ScreenshotPath = value),
                "--data" => Set(() => DataRoot = value),
                "--content" => Set(() => ContentRoot = value),
                "--settings" => Set(() => SettingsPath = value),
                "--lang" => Set(() => Language = value),
                "--input" => Set(() => InputPath = value),
                "--script" => Set(() => ScriptPath = value),
                "--microphone" => Set(() => MicrophonePath = value),
                "--timeout" => ReadInt(name, value, 1, int.MaxValue, v => TimeoutSeconds = v),
                "--game-server" => ReadServer(value),
                _ => Set(() => Demo = value),
            };
            if (error is not null) return error;
        }
        return null;
    }

    private string? ReadServer(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return $"--game-server needs HOST:PORT with a port of 1 to 65535, not '{text}'";
        GameServer = (text[..colon], port);
        return null;
    }

    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    private static string? ReadInt(string name, string text, int min, int max, Action<int> apply)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            return $"{name} needs a whole number, not '{text}'";
        if (v < min || v > max)
            return max == int.MaxValue ? $"{name} must be at least {min}" : $"{name} must be between {min} and {max}";
        apply(v);
        return null;
    }
}
