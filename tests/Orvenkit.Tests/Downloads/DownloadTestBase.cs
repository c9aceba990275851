/*
 * Gives download tests their host, script and server, set up in two stages because the server
 * starts asynchronously. The constructor starts the Lua bed and steps the host once; xUnit then
 * awaits InitializeAsync, which starts the server. Server is null until then, so constructors of
 * derived classes must not use it or Url. Tests place files with Serve, advance the host with
 * StepUntil and read what the script recorded through CallsTo or LuaGlobal.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Orvenkit.Tests.Lua;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

using ContentServer = Orvenkit.DevServer.Content.ContentServer;

/// <summary>
/// A headless host with a root, the Lua module running a script whose download entry points
/// note every call, and a content server on loopback.
/// </summary>
public abstract class DownloadTestBase : IAsyncLifetime
{
    /// <summary>
    /// Each record keeps the entry point's dotted name in fn, and CallsTo compares that text
    /// exactly, so a renamed function must change in both places here.
    /// </summary>
    private const string RecordingMain = """
        LuaAPI = { UI = {} }
        calls = {}
        function LuaAPI.OnTextDownload(url, code, text) calls[#calls + 1] = { fn = "LuaAPI.OnTextDownload", url = url, code = code, value = text } end
        function LuaAPI.OnTextureDownload(url, code, tex) calls[#calls + 1] = { fn = "LuaAPI.OnTextureDownload", url = url, code = code, value = tex } end
        notes = {}
        function LuaAPI.UI.OnNotify(id, obj) notes[#notes + 1] = id end
        function Main() end
        """;

    private readonly LuaBed lua = new();
    private readonly string serverRoot;

    protected DownloadTestBase()
    {
        lua.Start(RecordingMain);
        bed.Host.Step();
        WWWFileUtil.Reset();
        serverRoot = Path.Combine(bed.Host.Root, "server");
    }

    internal HostTestBed bed => lua.Bed;

    protected ContentServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(serverRoot);

    public virtual async Task DisposeAsync()
    {
        WWWFileUtil.Reset();
        await Server.DisposeAsync();
        lua.Dispose();
    }

    protected string Url(string path) => Server.BaseUrl + path.TrimStart('/');

    protected void Serve(string path, byte[] bytes)
    {
        // The leading slash has to go: Path.Combine drops serverRoot when its second part is
        // rooted, and the file would land outside the server's folder.
        string full = Path.Combine(serverRoot, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected static byte[] Png(Color color, int size = 2) => Texture2D.Solid(size, size, color).EncodeToPng();

    /// <summary>What the script's entry point <paramref name="function"/> was called with, as (url, code, value).</summary>
    protected List<(string Url, int Code, object Value)> CallsTo(string function)
    {
        var list = new List<(string, int, object)>();
        // Lua arrays count from 1, hence the loop bounds. Convert accepts the number whether it
        // arrives as an integer or a floating-point value.
        long n = Convert.ToInt64(lua.Global("#calls"));
        for (int i = 1; i <= n; i++)
        {
            if ((string?)lua.Global($"calls[{i}].fn") != function) continue;
            list.Add(((string)lua.Global($"calls[{i}].url")!, Convert.ToInt32(lua.Global($"calls[{i}].code")), lua.Global($"calls[{i}].value")!));
        }
        return list;
    }

    protected object?[] RunLua(string chunk) => lua.Run(chunk);

    protected object? LuaGlobal(string expression) => lua.Global(expression);

    protected bool StepUntil(Func<bool> condition, double seconds = 10) => bed.StepUntilReal(condition, seconds);
}
