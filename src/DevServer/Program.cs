namespace Orvenkit.DevServer;

public static class Program
{
    /// <summary>Usage: --tcp-port N --http-port N [--key TEXT] [--verbose]</summary>
    public static async Task Main(string[] args)
    {
        var options = new DevServerOptions { TcpPort = 7100, HttpPort = 7180 };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tcp-port" when i + 1 < args.Length: options.TcpPort = int.Parse(args[++i]); break;
                case "--http-port" when i + 1 < args.Length: options.HttpPort = int.Parse(args[++i]); break;
                case "--key" when i + 1 < args.Length: options.EncryptKey = args[++i]; break;
                case "--verbose": options.Verbose = true; break;
            }
        }
        await using var host = DevServerHost.Build(options, Array.Empty<string>());
        await host.StartAsync();
        Console.WriteLine($"dev server: game tcp 127.0.0.1:{host.TcpPort}, http {host.HttpBase}");
        await host.WaitForShutdownAsync();
    }
}
