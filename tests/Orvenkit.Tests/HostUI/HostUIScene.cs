using Orvenkit.Tests.Update;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.I18n;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

/// <summary>
/// A headless engine whose resources folder holds a copy of the program's built-in resources
/// (tests may add templates), the sample language files in its data folder, and the host's
/// screens' environment pointing at it. Everything is put back on dispose.
/// </summary>
internal sealed class HostUIScene : IDisposable
{
    private readonly List<(EngineLogKind Kind, string Text)> _log = new();

    /// <param name="root">The host's folders' root, kept after dispose; null for a new temporary one.</param>
    public HostUIScene(string language = "en", bool languageFiles = true, string? root = null)
    {
        Host = new HeadlessHost(root);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources"), Engine.Resources.Root);
        LanguageDirectory = Path.Combine(Host.Root, "data", "CSLanguage");
        if (languageFiles) InstallLanguageFiles(Engine.Resources.Root, LanguageDirectory);
        MultiLanguageUtil.ClearCache();
        LanguageEnvironment.Preferences = () => Preferences;
        LanguageEnvironment.DeviceLanguage = () => language;
        LanguageEnvironment.LanguageDirectory = () => LanguageDirectory;
        LanguageEnvironment.DebugMode = () => true;
        LanguageEnvironment.ChannelAppName = () => null;
        HostUIEnvironment.Preferences = () => Preferences;
        HostUIEnvironment.ChannelRecord = () => null;
        ResetProgress();
        UIAssets.Clear();
        UILanguage.Current = "";
        EngineLog.Observed += OnLog;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public string LanguageDirectory { get; }
    public MemoryPreferences Preferences { get; } = new();

    public IReadOnlyList<(EngineLogKind Kind, string Text)> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public bool Logged(EngineLogKind kind, string fragment) => Log.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Writes a template under the resources folder at <paramref name="path"/> (no extension).</summary>
    public void AddTemplate(string path, string json)
    {
        string file = Path.Combine(Engine.Resources.Root, path + ".template");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Runs <paramref name="action"/> in the update phase of the next frame.</summary>
    public void RunInFrame(Action action)
    {
        var o = new SceneObject(Engine, "FrameAction");
        var runner = o.AddComponent<FrameAction>();
        runner.Action = action;
        Host.Step();
        Engine.DestroyNow(o);
        if (runner.Failure is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    private sealed class FrameAction : Component
    {
        public Action? Action;
        public Exception? Failure;

        protected internal override void Update()
        {
            var a = Action;
            Action = null;
            try { a?.Invoke(); }
            catch (Exception e) { Failure = e; }
        }
    }

    /// <summary>The host's own language files (the program's "Resources/CSLanguage"), as first-run extraction leaves them.</summary>
    public static void InstallLanguageFiles(string resourcesRoot, string languageDirectory)
    {
        Directory.CreateDirectory(languageDirectory);
        foreach (var file in Directory.GetFiles(Path.Combine(resourcesRoot, "CSLanguage"), "*.txt"))
            File.Copy(file, Path.Combine(languageDirectory, Path.GetFileName(file)), true);
    }

    private static void ResetProgress()
    {
        RuvadIrozar.updateProgress = null;
        RuvadIrozar.lastInfo = "";
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private void OnLog(EngineLogKind kind, string text)
    {
        lock (_log) _log.Add((kind, text));
    }

    public void Dispose()
    {
        EngineLog.Observed -= OnLog;
        PanelManager.getInstance().OnRelease();
        HostUIEnvironment.Reset();
        LanguageEnvironment.Reset();
        ResetProgress();
        MultiLanguageUtil.ClearCache();
        UIAssets.Clear();
        UILanguage.Current = "";
        Host.Dispose();
    }
}
