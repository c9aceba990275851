using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Orvenkit.DevServer.Content;
using Orvenkit.DevServer.Game;
using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.DevServer;

/// <summary>
/// The development server on Kestrel, bound to 127.0.0.1 only: the game server on one port
/// (frames, through a connection handler), HTTP routes on another and, when a content folder is
/// given, the content server on a third. Tests start it in-process.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ListenOptions _tcpListen;
    private readonly ListenOptions _httpListen;
    private readonly DevServerOptions _options;

    private DevServerHost(WebApplication app, ListenOptions tcp, ListenOptions http, GameServer game, DevServerOptions options, SampleGame? sample)
    {
        _app = app;
        _options = options;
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
    /// <summary>The content server, once started, when <see cref="DevServerOptions.ContentRoot"/> was given.</summary>
    public ContentServer? Content { get; private set; }

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null, string[]? args = null)
    {
        var host = Build(options ?? new DevServerOptions(), args ?? Array.Empty<string>());
        await host.StartAsync();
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
        return new DevServerHost(app, tcp!, http!, game, options, sample);
    }

    public async Task StartAsync()
    {
        await _app.StartAsync();
        if (_options.ContentRoot is { } root) Content = await ContentServer.StartAsync(root, _options.ContentPort);
    }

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
        if (Content is not null) await Content.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Sample?.Dispose();
    }
}
