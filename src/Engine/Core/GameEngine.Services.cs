/*
 * Holds the engine's platform services and the steps that start, drive and shut them down.
 * InitServices fills each service from the options or a fallback. OnFrameStart then feeds elapsed
 * time to the microphone and the tracked audio sources, and OnFrameEnd updates the sound device.
 * DisposeServices aborts tracked web requests, stops the sources and saves the preferences. The
 * Track and Untrack methods maintain the two collections these steps work through.
 */
namespace Orvenkit.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Used without a lock, so tracking and untracking belong on the thread that runs the frames.
    /// </summary>
    private readonly List<AudioSource> _activeSources = new();
    /// <summary>
    /// Touched only while holding a lock on the set itself.
    /// </summary>
    private readonly HashSet<WebRequestOperation> _webRequests = new();

    /// <summary>The data, cache, packaged-content and resources folders. Folders are made when first written.</summary>
    public Folders Folders { get; private set; } = null!;

    /// <summary>Per-user preferences; saved on <see cref="Quit"/> and on dispose as well as on demand.</summary>
    public IPreferences Preferences { get; private set; } = null!;

    /// <summary>Secrets, kept apart from the preferences.</summary>
    public ISecureStore SecureStore { get; private set; } = null!;

    /// <summary>The resources shipped with the program.</summary>
    public BuiltinResources Resources { get; private set; } = null!;

    /// <summary>The sound device the audio sources play through.</summary>
    public IAudioOutput Audio { get; private set; } = null!;

    /// <summary>
    /// Like the other services it is null until InitServices has run, whatever its type says; after
    /// that a fallback stands in for a missing option, so callers need no null check.
    /// </summary>
    public IMicrophone Microphone { get; private set; } = null!;

    public INetworkStatus Network { get; private set; } = null!;

    public IUrlOpener UrlOpener { get; private set; } = null!;

    public IClipboard Clipboard { get; private set; } = null!;

    public IFileChooser FileChooser { get; private set; } = null!;

    public INotifier Notifier { get; private set; } = null!;

    public IMailComposer MailComposer { get; private set; } = null!;

    public IScreenReader ScreenReader { get; private set; } = null!;

    /// <summary>
    /// Opens a web address with the system's handler. Only http and https addresses are handed
    /// over; anything else (file:, javascript:, a relative text) is logged and refused.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) ||
            (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Write(EngineLogKind.Warning, $"OpenURL refused \"{url}\": only http and https addresses are opened");
            return false;
        }
        return UrlOpener.Open(address);
    }

    partial void InitServices(EngineOptions options)
    {
        // Must be set first, as the default preference and secret stores and the resources take
        // their paths from it.
        Folders = options.Folders ?? Folders.ForUser(options.ApplicationName, null, AppContext.BaseDirectory);
        Preferences = options.Preferences ?? new JsonFilePreferences(Path.Combine(Folders.DataRoot, JsonFilePreferences.DefaultFileName));
        SecureStore = options.SecureStore ?? new FileSecureStore(Path.Combine(Folders.DataRoot, FileSecureStore.DefaultFolderName, FileSecureStore.DefaultFileName));
        Resources = new BuiltinResources(Folders.Resources);
        // Template resources load through LoadTemplateFile, which gives null for a file it cannot
        // read.
        Resources.RegisterLoader<Template>("template", LoadTemplateFile);
        Audio = options.AudioOutput ?? new NullAudioOutput();
        Microphone = options.Microphone ?? new NoMicrophone();
        Network = options.NetworkStatus ?? new MachineNetworkStatus();
        UrlOpener = options.UrlOpener ?? new NullUrlOpener();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        FileChooser = options.FileChooser ?? new NoFileChooser();
        Notifier = options.Notifier ?? new NullNotifier();
        MailComposer = options.MailComposer ?? new NullMailComposer();
        ScreenReader = options.ScreenReader ?? new NullScreenReader();
        Quitting += SavePreferences;
    }

    partial void OnFrameStart()
    {
        // Unscaled time, so slowing or pausing the game's clock does not slow sound or recording.
        float dt = Time.UnscaledDeltaTime;
        // A failing device is logged and the frame carries on, so the audio sources below still
        // advance.
        try { Microphone.Update(dt); }
        catch (Exception e) { EngineLog.Error($"Microphone update failed: {e}"); }
        if (_activeSources.Count == 0) return;
        // Walks a copy because the list may shrink meanwhile: dead sources are removed below, and
        // advancing a source may lead to UntrackAudioSource.
        foreach (var source in _activeSources.ToArray())
        {
            if (source.IsAlive) source.Advance(dt);
            else _activeSources.Remove(source);
        }
    }

    partial void OnFrameEnd()
    {
        try { Audio.Update(); }
        catch (Exception e) { EngineLog.Error($"Audio output update failed: {e}"); }
    }

    partial void DisposeServices()
    {
        WebRequestOperation[] running;
        // The copy is made under the lock but Abort is called outside it. Aborting may lead to
        // UntrackWebRequest, which would change the set during the walk.
        lock (_webRequests) running = _webRequests.ToArray();
        foreach (var op in running) op.Abort();
        // Stopping a source may untrack it, hence the copy; the Clear that follows drops those
        // still listed.
        foreach (var source in _activeSources.ToArray()) source.Stop();
        _activeSources.Clear();
        SavePreferences();
    }

    private static Template? LoadTemplateFile(string path)
    {
        // Only a malformed template or an I/O error turns into a logged null; other exceptions go
        // on to the caller.
        try { return Template.Load(path); }
        catch (Exception e) when (e is TemplateFormatException or IOException)
        {
            EngineLog.Error($"template {path} could not be read: {e.Message}");
            return null;
        }
    }

    private void SavePreferences()
    {
        // Runs while quitting and disposing, so a failed save is logged and does not break off the
        // shutdown.
        try { Preferences.Save(); }
        catch (Exception e) { EngineLog.Error($"Preferences could not be saved: {e.Message}"); }
    }

    internal void TrackAudioSource(AudioSource source)
    {
        // A source listed twice would be advanced twice in a frame and play its time at double
        // speed.
        if (!_activeSources.Contains(source)) _activeSources.Add(source);
    }

    internal void UntrackAudioSource(AudioSource source) => _activeSources.Remove(source);

    internal void TrackWebRequest(WebRequestOperation op)
    {
        // Being a set, it ignores a request that is tracked again.
        lock (_webRequests) _webRequests.Add(op);
    }

    internal void UntrackWebRequest(WebRequestOperation op)
    {
        lock (_webRequests) _webRequests.Remove(op);
    }
}
