using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.DevServer;

public static class Program
{
    /// <summary>Usage: --tcp-port N --http-port N [--key TEXT] [--verbose] [--no-sample] [--players-db FILE] [--bonus-amount N] [--encipher-replies]</summary>
    public static async Task Main(string[] args)
    {
        var options = new DevServerOptions { TcpPort = 7100, HttpPort = 7180 };
        var sample = new SampleGameOptions();
        bool withSample = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tcp-port" when i + 1 < args.Length: options.TcpPort = int.Parse(args[++i]); break;
                case "--http-port" when i + 1 < args.Length: options.HttpPort = int.Parse(args[++i]); break;
                case "--key" when i + 1 < args.Length: options.EncryptKey = args[++i]; break;
                case "--verbose": options.Verbose = true; break;
                case "--sample": withSample = true; break;
                case "--no-sample": withSample = false; break;
                case "--players-db" when i + 1 < args.Length: sample.PlayersDb = args[++i]; break;
                case "--bonus-amount" when i + 1 < args.Length: sample.BonusAmount = long.Parse(args[++i]); break;
                case "--encipher-replies": sample.EncipherReplies = true; break;
            }
        }
        options.Sample = withSample ? sample : null;
        await using var host = DevServerHost.Build(options, Array.Empty<string>());
        await host.StartAsync();
        Console.WriteLine($"dev server: game tcp 127.0.0.1:{host.TcpPort}, http {host.HttpBase}");
        if (host.Sample is { } game) Console.WriteLine($"dev server: sample game, players in {game.Players.File}");
        await host.WaitForShutdownAsync();
    }
}
