namespace Orvenkit.DevServer.Hotfix;

/// <summary>What the hot reload loop watches, where it publishes and whom it tells.</summary>
public sealed class DevReloadOptions
{
    /// <summary>The game's source folder (the packer's source layout).</summary>
    public required string Source { get; init; }
    /// <summary>The content server's root folder.</summary>
    public required string ContentRoot { get; init; }
    /// <summary>The project's folder level below "hotupdate/" (the program's localHotfixProject).</summary>
    public required string Project { get; init; }
    /// <summary>The content server's base address, as devices reach it.</summary>
    public required string BaseUrl { get; init; }
    /// <summary>The file the program watches (its devReloadTrigger); rewritten after every publication.</summary>
    public required string TriggerPath { get; init; }
    /// <summary>A PEM ECDSA P-256 private key; the lists get ".sig" files when set.</summary>
    public string? SigningKeyPemPath { get; init; }
    /// <summary>The highest revision devices may hold already (the package's); new ones are above it.</summary>
    public int FloorRevision { get; init; }
    /// <summary>Where the loop reports; one line a call.</summary>
    public Action<string> Log { get; init; } = Console.Error.WriteLine;
}
