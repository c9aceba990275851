/*
 * Gives each test its own running content server and the helpers to question it. xUnit creates the
 * class anew for each test: the constructor writes the folder, InitializeAsync starts the server
 * on it, and DisposeAsync takes both down. Get returns as soon as the headers are in and ReadAll
 * then drains the body, so a test can watch a reply fail halfway.
 */
using System.Net.Sockets;
using System.Text;

namespace Orvenkit.Tests.ContentServer;

using ContentServer = Orvenkit.DevServer.Content.ContentServer;

/// <summary>A content server on a temporary folder holding one 1000-byte file, and a plain HttpClient.</summary>
public abstract class ContentServerTestBase : IAsyncLifetime
{
    protected const string FilePath = "/code/3/lua.zip";

    protected ContentServerTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvenkit-content-" + Guid.NewGuid().ToString("N"));
        // The root is one level down, which leaves tests a place outside the served tree that
        // cleanup still removes.
        Root = Path.Combine(Folder, "root");
        // i * 7 alone would repeat every 256 bytes. Adding i / 256 shifts each block, so byte 0 is
        // 0 and byte 256 is 1, and a slice taken one block off is noticed.
        FileBytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + i / 256)).ToArray();
        WriteFile(FilePath, FileBytes);
    }

    protected string Folder { get; }
    protected string Root { get; }
    protected byte[] FileBytes { get; }
    /// <summary>
    /// Null until InitializeAsync has run, so constructors of derived classes cannot use it.
    /// </summary>
    protected ContentServer Server { get; private set; } = null!;
    protected HttpClient Client { get; } = new();

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(Root);

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        // A file still held open must not fail a test that has otherwise passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected void WriteFile(string path, byte[] bytes)
    {
        string full = Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected Task<HttpResponseMessage> Get(string path, string? range = null, CancellationToken token = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + path.TrimStart('/'));
        // Skipping validation lets malformed ranges such as "bytes=50-20" reach the server.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
    }

    /// <summary>Reads a body until it ends or breaks; the bytes that arrived and whether it broke.</summary>
    protected static async Task<(byte[] Bytes, bool Broke)> ReadAll(HttpResponseMessage response, CancellationToken token = default)
    {
        using var into = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token);
            int n;
            while ((n = await body.ReadAsync(buffer, token)) > 0) into.Write(buffer, 0, n);
            return (into.ToArray(), false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            // Cancellation is not caught here and reaches the caller as an exception.
            return (into.ToArray(), true);
        }
    }

    /// <summary>Sends a request target exactly as written (HttpClient would tidy it) and gives the status code.</summary>
    protected async Task<int> RawStatus(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found" gives 404. If the connection closes without a reply, the line
        // is empty and the index throws, which fails the test.
        return int.Parse(status.Split(' ')[1]);
    }
}
