/*
 * Checks how the content server answers ordinary HTTP: ranges, HEAD and validators, queries, paths
 * it must refuse, other methods, and the record it keeps of requests. Many of the tests compare
 * the reply and also the entry in Server.Requests, since other tests rely on that record. A second
 * class, which sets up its own folder, checks that DevServerHost runs a content server when
 * ContentRoot is set and leaves Content null when no options are given.
 */
namespace Orvenkit.Tests.ContentServer;

public sealed class ContentServerTests : ContentServerTestBase
{
    /// <summary>
    /// The rows form three groups. A range that meets the file gives 206, clipped to its 1000
    /// bytes: "bytes=-100" starts at 1000 - 100 = 900, and "bytes=-5000" is the whole file. A start
    /// at the end or an empty suffix gives 416 with no body. A reversed range, several ranges or
    /// another unit are ignored, and the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, null, 0, 1000)]
    [InlineData("bytes=0-99", 206, "bytes 0-99/1000", 0, 100)]
    [InlineData("bytes=900-", 206, "bytes 900-999/1000", 900, 100)]
    [InlineData("bytes=-100", 206, "bytes 900-999/1000", 900, 100)]
    [InlineData("bytes=-5000", 206, "bytes 0-999/1000", 0, 1000)]
    [InlineData("bytes=990-2000", 206, "bytes 990-999/1000", 990, 10)]
    [InlineData("bytes=1000-", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */1000", 0, 0)]
    [InlineData("bytes=50-20", 200, null, 0, 1000)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 1000)]
    [InlineData("items=0-1", 200, null, 0, 1000)]
    public async Task RangesAreAnsweredAsAStaticServerAnswersThem(string? range, int status, string? contentRange, int from, int length)
    {
        using var response = await Get(FilePath, range);
        var (body, broke) = await ReadAll(response);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(broke);
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var v) ? string.Join(",", v) : null);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(FileBytes.AsSpan(from, length).ToArray(), body);
        Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        var record = Assert.Single(Server.Requests);
        Assert.Equal(new DevServer.Content.ContentRequestRecord(FilePath, range, status, length), record);
    }

    [Fact]
    public async Task HeadGivesTheLengthAndValidatorsWithoutABody()
    {
        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.BaseUrl + FilePath.TrimStart('/')));
        Assert.Equal(200, (int)head.StatusCode);
        // HEAD must announce the length a GET would have, although no body follows.
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Headers.ETag);
        Assert.NotNull(head.Content.Headers.LastModified);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // A range asked "if the file is still this one" is served only while it is.
        foreach (var (ifRange, status) in new[] { (head.Headers.ETag!.Tag, 206), ("\"other\"", 200) })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + FilePath.TrimStart('/'));
            request.Headers.TryAddWithoutValidation("Range", "bytes=10-19");
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var response = await Client.SendAsync(request);
            // With a tag that no longer matches, the answer is the whole file and not an error, so
            // a client resuming a download does not join parts of two versions.
            Assert.Equal(status, (int)response.StatusCode);
        }
        Assert.Equal(["HEAD", "GET", "GET"], Server.Requests.Select(r => r.Method));
    }

    [Fact]
    public async Task TheQueryIsNotPartOfTheFileName()
    {
        WriteFile("/version/upgrade/client_update_config", "{\"SvnVersion\":3}"u8.ToArray());

        using var response = await Get("/version/upgrade/client_update_config?channel=1001_beta");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("{\"SvnVersion\":3}", await response.Content.ReadAsStringAsync());
        var record = Assert.Single(Server.Requests);
        // The record keeps the path and the query apart, the query with its question mark.
        Assert.Equal(("/version/upgrade/client_update_config", "?channel=1001_beta"), (record.Path, record.Query));

        Server.ClearRequests();
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// The rows climb with plain and percent-encoded dots, slashes (%2f) and backslashes (%5c), or
    /// name a folder or a missing file. The answer is 404 for each, so the status does not tell a
    /// refusal from an absence.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/code/%2E%2E/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/code/3/..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/code")]
    [InlineData("/code/3/")]
    [InlineData("/")]
    [InlineData("/code/3/missing.zip")]
    public async Task NothingOutsideTheRootAndNoFolderIsServed(string target)
    {
        // The file really exists one level above the root, so for "/../secret.txt" a 404 means
        // that the path was refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Folder, "secret.txt"), "not for the network");
        Assert.Equal(404, await RawStatus(target));
        // %6C is the letter l, so this finds lua.zip. It shows that escapes are decoded and that
        // the 404s above do not come from refusing them wholesale.
        Assert.Equal(200, await RawStatus("/code/3/%6Cua.zip"));
    }

    [Fact]
    public async Task TheRecordKeepsOnlyTheNewestRequestsUpToItsLimit()
    {
        Server.RequestRecordLimit = 2;
        foreach (var range in new[] { "bytes=0-0", "bytes=1-1", "bytes=2-2" })
            (await Get(FilePath, range)).Dispose();
        // With a limit of 2 the third request pushes out the first, and the rest stay in order of
        // arrival.
        Assert.Equal(["bytes=1-1", "bytes=2-2"], Server.Requests.Select(r => r.Range));
    }

    [Fact]
    public async Task OnlyGetAndHeadAreAnswered()
    {
        using var response = await Client.PostAsync(Server.BaseUrl + FilePath.TrimStart('/'), new ByteArrayContent([1]));
        Assert.Equal(405, (int)response.StatusCode);
        // A refused method still leaves a record.
        Assert.Equal(405, Assert.Single(Server.Requests).Status);
    }
}

public sealed class DevServerContentTests
{
    [Fact]
    public async Task TheDevServerServesAContentFolderWhenGivenOne()
    {
        string root = Path.Combine(Path.GetTempPath(), "orvenkit-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Lua_MD5"), "[]");
        try
        {
            await using (var plain = await DevServer.DevServerHost.StartAsync())
                Assert.Null(plain.Content);
            await using var host = await DevServer.DevServerHost.StartAsync(new DevServer.DevServerOptions { ContentRoot = root });
            // Content is served on a port of its own, apart from the host's HTTP port.
            Assert.NotEqual(host.HttpPort, host.Content!.Port);
            using var client = new HttpClient();
            Assert.Equal("[]", await client.GetStringAsync(host.Content.BaseUrl + "Lua_MD5"));
        }
        finally
        {
            // The host is disposed when the try block ends, so the server has stopped before its
            // folder is deleted.
            Directory.Delete(root, true);
        }
    }
}
