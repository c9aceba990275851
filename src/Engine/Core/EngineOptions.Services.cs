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

    /// <summary>The program name for the per-user folders when <see cref="Folders"/> is not given.</summary>
    public string ApplicationName { get; set; } = "orvenkit";
}
