/*
 * Gives the language tests a headless engine and replaces the static LanguageEnvironment hooks
 * with values they can set. The hooks, the MultiLanguageUtil caches and the sprite language are
 * process-wide, so the constructor clears and sets them and Dispose puts them back. Tests write
 * files or set properties first and then call the code under test.
 */
using Orvenkit.Tests.Update;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Tests.I18n;

/// <summary>A headless engine with a temporary language folder, preferences in a map and a chosen device language.</summary>
internal sealed class LanguageFixture : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> _log = new();

    public LanguageFixture(string device = "en")
    {
        Host = new HeadlessHost();
        LanguageDirectory = Path.Combine(Host.Root, "data", "CSLanguage");
        Directory.CreateDirectory(LanguageDirectory);
        Device = device;
        // Drops tables and lists that an earlier test may have left in the static caches.
        MultiLanguageUtil.ClearCache();
        // The hooks read the properties at each call, so a test may change Device or
        // PackagedSupportFile after construction.
        LanguageEnvironment.Preferences = () => Preferences;
        LanguageEnvironment.DeviceLanguage = () => Device;
        LanguageEnvironment.LanguageDirectory = () => LanguageDirectory;
        LanguageEnvironment.PackagedSupportFile = () => PackagedSupportFile;
        LanguageEnvironment.DebugMode = () => true;
        LanguageEnvironment.ChannelAppName = () => null;
        LanguageEnvironment.BuiltinText = path => BuiltinTexts.TryGetValue(path, out var t) ? t : null;
        EngineLog.Observed += OnLog;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public string LanguageDirectory { get; }
    public string Device { get; set; }
    public string? PackagedSupportFile { get; set; }
    public MemoryPreferences Preferences { get; } = new();
    public Dictionary<string, string> BuiltinTexts { get; } = new();

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Log
    {
        // Returns a copy, so callers can go through it while more lines are logged.
        get { lock (_log) return _log.ToArray(); }
    }

    public bool Logged(EngineLogKind kind, string fragment) => Log.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void WriteLanguageFile(string name, string text) => File.WriteAllText(Path.Combine(LanguageDirectory, name), text);

    public void WriteSupported(string json)
    {
        string path = Path.Combine(LanguageDirectory, ZidirConst.SupportLanguageFileName);
        File.WriteAllText(path, json);
        // A rewrite within the file system's time resolution must still be seen as new.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(_writes++));
    }

    /// <summary>
    /// Seconds added to the file time of the next write: 0 for the first, 1 for the second, so
    /// quick rewrites still differ.
    /// </summary>
    private int _writes;

    private void OnLog(EngineLogKind kind, string text)
    {
        lock (_log) _log.Add((kind, text));
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this fixture alive and logging into later
        // tests.
        EngineLog.Observed -= OnLog;
        LanguageEnvironment.Reset();
        MultiLanguageUtil.ClearCache();
        Orvenkit.Engine.UI.UILanguage.Current = "";
        Host.Dispose();
    }
}
