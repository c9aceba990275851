using System.Security.Cryptography;

namespace Orvenkit.DevServer.Game.Sample;

/// <summary>Settings of the sample's slot machine on the dev game server.</summary>
public sealed class SlotsOptions
{
    public SlotsMachine Machine { get; set; } = SlotsMachine.Sample;

    /// <summary>The smallest and largest bet a spin may stake, in coins.</summary>
    public long MinBet { get; set; } = 10;
    public long MaxBet { get; set; } = 1000;

    /// <summary>Where a reel stops, given the reel and its strip's length: uniform by default; tests fix it.</summary>
    public Func<int, int, int> Stop { get; set; } = (_, length) => RandomNumberGenerator.GetInt32(length);
}
