using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

using ContentServer = Orvenkit.DevServer.Content.ContentServer;

/// <summary>A headless host with a root, a recording stand-in for the Lua module and a content server on loopback.</summary>
public abstract class DownloadTestBase : IAsyncLifetime
{
    internal readonly HostTestBed bed = new();
    internal readonly RecordingScriptModule scripts = new();
    private readonly string serverRoot;

    protected DownloadTestBase()
    {
        var root = bed.CreateRoot();
        // Downloads only: no start-up walk.
        root.FSM = new LumtableFSMStateMachine();
        root.AddModule(scripts);
        bed.Host.Step();
        WWWFileUtil.Reset();
        serverRoot = Path.Combine(bed.Host.Root, "server");
    }

    protected ContentServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(serverRoot);

    public virtual async Task DisposeAsync()
    {
        WWWFileUtil.Reset();
        await Server.DisposeAsync();
        bed.Dispose();
    }

    protected string Url(string path) => Server.BaseUrl + path.TrimStart('/');

    protected void Serve(string path, byte[] bytes)
    {
        string full = Path.Combine(serverRoot, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected static byte[] Png(Color color, int size = 2) => Texture2D.Solid(size, size, color).EncodeToPng();

    /// <summary>The script calls made to one entry point, as (url, code, value).</summary>
    protected List<(string Url, int Code, object Value)> CallsTo(string function) =>
        scripts.Calls.Where(c => c.Function == function).Select(c => ((string)c.Args[0], (int)c.Args[1], c.Args[2])).ToList();

    protected bool StepUntil(Func<bool> condition, double seconds = 10) => bed.StepUntilReal(condition, seconds);
}
