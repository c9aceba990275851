using Orvenkit.DevServer;

namespace Orvenkit.Tests.NetHttp;

/// <summary>The HTTP client tests share one dev server and the process-wide client instance.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpCollection : ICollectionFixture<HttpServerFixture>
{
    public const string Name = "NetHttp";
}

public sealed class HttpServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
