namespace Orvenkit.Packer;

/// <summary>What one packer run builds from where, and what replaces the values of "pack.json".</summary>
public sealed class PackOptions
{
    public required string SourceDir { get; init; }
    /// <summary>Replaced as a whole when the build succeeds; left as it was when it fails.</summary>
    public required string OutDir { get; init; }
    /// <summary>The application version; null takes "version" of "pack.json".</summary>
    public string? Version { get; init; }
    /// <summary>The data revision; null takes "svnVersion" of "pack.json".</summary>
    public int? SvnVersion { get; init; }
    /// <summary>The content server's base address; null takes "server.url" of "pack.json".</summary>
    public string? ServerUrl { get; init; }
    /// <summary>The lowest application version that may run; null takes "minVersion" of "pack.json".</summary>
    public string? MinVersion { get; init; }
    /// <summary>The lowest data revision that may run without updating; null takes "minSvnVersion" of "pack.json".</summary>
    public int? MinSvnVersion { get; init; }
    /// <summary>Where a new application is fetched; null takes "server.downloadUrl" of "pack.json".</summary>
    public string? DownloadUrl { get; init; }
    /// <summary>A PEM ECDSA P-256 private key; when set, every "Lua_MD5" and "Info.zip" gets a ".sig" beside it.</summary>
    public string? SigningKeyPath { get; init; }
    /// <summary>The package's build stamp; null derives it from the packaged files, so equal content gives an equal stamp.</summary>
    public int? Timestamp { get; init; }
    /// <summary>Also lay the scripts out one by one under the packaged "lua/", for the debug start path that copies "files.txt".</summary>
    public bool LooseScripts { get; init; }
    /// <summary>Applied to every script before it is packed; none by default.</summary>
    public IScriptTransform? ScriptTransform { get; init; }
    /// <summary>Told one line per step.</summary>
    public Action<string>? Progress { get; init; }
}
