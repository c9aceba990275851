namespace Orvenkit.DevServer.Game.Sample;

/// <summary>Settings of the sample game's commands on the dev game server.</summary>
public sealed class SampleGameOptions
{
    /// <summary>The SQLite file that keeps the players; created with its folder when missing.</summary>
    public string PlayersDb { get; set; } = DefaultPlayersDb;

    /// <summary>Coins a new guest starts with.</summary>
    public long StartingCoins { get; set; } = 1000;

    /// <summary>Coins the daily bonus grants.</summary>
    public long BonusAmount { get; set; } = 500;

    /// <summary>The slot machine: its tables, the bet range and where the reels stop.</summary>
    public SlotsOptions Slots { get; set; } = new();

    /// <summary>The clock that decides the bonus day (UTC) and the heartbeat's time; tests set it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Answer a request whose body came enciphered (mark code 1) with an enciphered body. Off by
    /// default: the host hands received bodies to the scripts as they are and the scripts have no
    /// way to decipher them.
    /// </summary>
    public bool EncipherReplies { get; set; }

    /// <summary>Longest device id a login may carry.</summary>
    public int MaxDeviceIdLength { get; set; } = 128;

    /// <summary>Guests the database takes at most; logins of new guests beyond it are refused.</summary>
    public int MaxPlayers { get; set; } = 100_000;

    /// <summary>
    /// Most bytes a voice message may hold; larger ones are refused. The default leaves a pushed
    /// message room in one frame (65536 bytes) and is about 20 s of wide-band speech.
    /// </summary>
    public int MaxVoiceBytes { get; set; } = 48 * 1024;

    /// <summary>Longest recording, in whole seconds, a voice message may claim.</summary>
    public int MaxVoiceSeconds { get; set; } = 60;

    /// <summary>
    /// Voice pushes waiting to be written to one receiver at most; beyond it a receiver that does
    /// not read misses messages (logged) rather than holding the server's memory or the sender up.
    /// </summary>
    public int MaxPendingVoicePushes { get; set; } = 4;

    /// <summary>The smallest and largest bet the cockfight table takes.</summary>
    public long CockfightMinBet { get; set; } = 10;
    public long CockfightMaxBet { get; set; } = 1000;

    /// <summary>Seeds the fights the server decides, so a test can know them; null: unpredictable.</summary>
    public int? CockfightSeed { get; set; }

    public static string DefaultPlayersDb
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
            return Path.Combine(root, "orvenkit-dev", "players.db");
        }
    }
}
