namespace Orvenkit.Engine;

public sealed partial class EngineOptions
{
    /// <summary>The sound device; none means <see cref="NullAudioOutput"/>.</summary>
    public IAudioOutput? AudioOutput { get; set; }

    /// <summary>The sound input; none means <see cref="NoMicrophone"/>.</summary>
    public IMicrophone? Microphone { get; set; }

    /// <summary>The reachability source; none means the machine's interfaces.</summary>
    public INetworkStatus? NetworkStatus { get; set; }

    /// <summary>The preference store; none means a JSON file in the data folder.</summary>
    public IPreferences? Preferences { get; set; }

    /// <summary>The secret store; none means an owner-only file in the data folder.</summary>
    public ISecureStore? SecureStore { get; set; }

    /// <summary>What opens web addresses; none means <see cref="NullUrlOpener"/>.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The clipboard; none means <see cref="MemoryClipboard"/>.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The file dialog; none means <see cref="NoFileChooser"/>.</summary>
    public IFileChooser? FileChooser { get; set; }

    /// <summary>The desktop notifications; none means <see cref="NullNotifier"/>.</summary>
    public INotifier? Notifier { get; set; }

    /// <summary>The mail program; none means <see cref="NullMailComposer"/>.</summary>
    public IMailComposer? MailComposer { get; set; }

    /// <summary>What reads the drawn screen back; none means <see cref="NullScreenReader"/>.</summary>
    public IScreenReader? ScreenReader { get; set; }

    /// <summary>The program name for the per-user folders when <see cref="Folders"/> is not given.</summary>
    public string ApplicationName { get; set; } = "orvenkit";
}
