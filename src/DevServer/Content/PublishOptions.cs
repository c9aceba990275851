namespace Orvenkit.DevServer.Content;

/// <summary>What one publication packs: the data revision, the address devices fetch it from, and what replaces "pack.json".</summary>
public sealed class PublishOptions
{
    /// <summary>The data revision; its server folders are new beside the earlier ones.</summary>
    public required int Revision { get; init; }
    /// <summary>The content server's base address, usually <see cref="ContentServer.BaseUrl"/>.</summary>
    public required string ServerUrl { get; init; }
    /// <summary>The application version; null takes "version" of "pack.json".</summary>
    public string? Version { get; init; }
    public string? MinVersion { get; init; }
    public int? MinSvnVersion { get; init; }
    /// <summary>Where a new application is fetched (the descriptor's DownLoadURL).</summary>
    public string? DownloadUrl { get; init; }
    /// <summary>A PEM ECDSA P-256 private key; the lists get ".sig" files when set.</summary>
    public string? SigningKeyPemPath { get; init; }
    /// <summary>Scripts in the clear, as debug builds read them; by default they are scrambled.</summary>
    public bool PlainScripts { get; init; }
    /// <summary>Also write a redirect record into the content root.</summary>
    public ContentRedirect? Redirect { get; init; }
    /// <summary>Where the packer output goes; null takes a new temporary folder (the caller deletes it).</summary>
    public string? OutputFolder { get; init; }
}
