using Orvenkit.DevServer;

namespace Orvenkit.Tests.Net;

/// <summary>The network tests share one dev server and the process-wide TCP client state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection : ICollectionFixture<DevServerFixture>
{
    public const string Name = "Net";
}

public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevServerHost.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
