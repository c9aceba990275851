using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Orvenkit.DevServer.Game;
using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.DevServer;

/// <summary>
/// The development server on Kestrel, bound to 127.0.0.1 only: the game server on one port
/// (frames, through a connection handler) and HTTP routes on another. Tests start it in-process.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ListenOptions _tcpListen;
    private readonly ListenOptions _httpListen;

    private DevServerHost(WebApplication app, ListenOptions tcp, ListenOptions http, GameServer game, SampleGame? sample)
    {
        _app = app;
        _tcpListen = tcp;
        _httpListen = http;
        Game = game;
        Sample = sample;
    }

    public GameServer Game { get; }
    /// <summary>The sample game's commands, when the options asked for them.</summary>
    public SampleGame? Sample { get; }
    public int TcpPort => _tcpListen.IPEndPoint!.Port;
    public int HttpPort => _httpListen.IPEndPoint!.Port;
    public Uri HttpBase => new("http://127.0.0.1:" + HttpPort + "/");
    public IServiceProvider Services => _app.Services;

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null, string[]? args = null)
    {
        var host = Build(options ?? new DevServerOptions(), args ?? Array.Empty<string>());
        await host._app.StartAsync();
        return host;
    }

    public static DevServerHost Build(DevServerOptions options, string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.Verbose) builder.Logging.AddSimpleConsole();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));

        var game = new GameServer(options);
        ScriptedCommands.Register(game.Commands);
        var sample = options.Sample is { } sampleOptions ? SampleGame.Register(game, sampleOptions) : null;
        builder.Services.AddSingleton(game);

        ListenOptions? tcp = null, http = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.TcpPort, lo =>
            {
                lo.UseConnectionHandler<GameConnectionHandler>();
                tcp = lo;
            });
            k.Listen(IPAddress.Loopback, options.HttpPort, lo => http = lo);
        });

        var app = builder.Build();
        HttpRoutes.Map(app);
        // Kestrel calls the listen callbacks while the server is configured, before start.
        _ = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<KestrelServerOptions>>().Value;
        return new DevServerHost(app, tcp!, http!, game, sample);
    }

    public Task StartAsync() => _app.StartAsync();

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>A loopback port with nobody listening: connects to it are refused.</summary>
    public static int FindRefusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        Game.Stop();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Sample?.Dispose();
    }
}
