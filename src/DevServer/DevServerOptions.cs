using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.DevServer;

/// <summary>How to start the dev server. Port 0 takes a free port; the chosen one is on the host.</summary>
public sealed class DevServerOptions
{
    /// <summary>The game server's TCP port on 127.0.0.1.</summary>
    public int TcpPort { get; set; }

    /// <summary>The HTTP port on 127.0.0.1.</summary>
    public int HttpPort { get; set; }

    /// <summary>Key text that deciphers bodies sent with mark code 1; agreed with the scripts.</summary>
    public string EncryptKey { get; set; } = "orvenkit-dev-key";

    /// <summary>How many received packets <see cref="Game.GameServer.Received"/> keeps for tests, the latest ones.</summary>
    public int ReceivedLimit { get; set; } = 1000;

    /// <summary>How many body bytes that record keeps at most.</summary>
    public long ReceivedByteLimit { get; set; } = 8 * 1024 * 1024;

    /// <summary>The sample game's commands and their settings; null leaves them out.</summary>
    public SampleGameOptions? Sample { get; set; }

    /// <summary>Log each connection and command through the host logger.</summary>
    public bool Verbose { get; set; }

    /// <summary>A folder to serve as the hot-update content server (the packer's "server/" layout); null serves none.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The content server's port on 127.0.0.1.</summary>
    public int ContentPort { get; set; }
}
