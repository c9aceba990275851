using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.NetHttp;

/// <summary>The HTTP client tests share one dev server and the process-wide client instance.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpCollection : ICollectionFixture<DevServerFixture>
{
    public const string Name = "NetHttp";
}
