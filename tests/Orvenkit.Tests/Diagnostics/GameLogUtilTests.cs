/*
 * Checks the game's log files and their upload to a server. The constructor points GameLogUtil at
 * a folder inside the bed and subscribes to the HTTP client, whose replies gather in a list while
 * Replied steps the scene. GameLogUtil keeps one file open at a time, and the tests follow that
 * file as it is switched, fails to open, or is closed for an upload. Both helper classes are
 * static or shared, so set-up and Dispose reset them.
 */
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;
using Tessarin.Net;

namespace Orvenkit.Tests.Diagnostics;

public class GameLogUtilTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly string dir;
    private readonly List<(string Id, object Reply)> replies = new();
    private readonly HttpEventHandler onReply;

    public GameLogUtilTests()
    {
        // The trailing slash matters, because paths here are built by plain concatenation.
        dir = Path.Combine(bed.Host.Root, "logs") + "/";
        Directory.CreateDirectory(dir);
        GameLogUtil.RootPath = dir;
        LumtableHttpClient.ResetForTests();
        onReply = (id, reply) => replies.Add((id, reply));
        // Subscribes after the reset, so the handler sits on the client instance that the tests
        // use.
        LumtableHttpClient.getInstance().ReceiveHttpHandler += onReply;
    }

    public void Dispose()
    {
        // The open log lies inside the bed's folder, so it is closed before the bed goes.
        GameLogUtil.CloseLogFile();
        GameLogUtil.RootPath = "";
        LumtableHttpClient.ResetForTests();
        bed.Dispose();
    }

    // The run state hands replies over each frame; here the test does.
    private bool Replied(int count) => bed.StepUntilReal(() =>
    {
        LumtableHttpClient.getInstance().releaseMessage();
        return replies.Count >= count;
    });

    private string[] Lines(string file) => File.ReadAllLines(dir + file);

    [Fact]
    public void Writing_to_another_file_closes_the_open_one_and_coming_back_appends()
    {
        GameLogUtil.Write("A", "x");
        GameLogUtil.Write("B", "y");
        // The third write has to reopen A for appending; truncating it would lose "x".
        GameLogUtil.Write("A", "z");

        Assert.Equal(new[] { "x", "z" }, Lines("A"));
        Assert.Equal(new[] { "y" }, Lines("B"));
        Assert.Equal("A", GameLogUtil.OpenFileName);
        // B is closed: it can be removed and written again from scratch.
        File.Delete(dir + "B");
        Assert.False(File.Exists(dir + "B"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_logged_and_nothing_is_thrown()
    {
        GameLogUtil.Write("no/such/folder/A", "x");

        Assert.Equal(1, bed.Count(EngineLogKind.Error, "GameLogUtil.Write(no/such/folder/A) failed"));
        // A failed open leaves no file marked as open, so the next write starts cleanly.
        Assert.Equal("", GameLogUtil.OpenFileName);
        GameLogUtil.Write("A", "still works");
        Assert.Equal(new[] { "still works" }, Lines("A"));
    }

    /// <summary>
    /// The file has 16 bytes. 10 to 10 is refused as empty, -1 as a negative start, and 1000 as
    /// lying past the end.
    /// </summary>
    [Theory]
    [InlineData(10, 10, "SendFileSegmentToServer error: start is less then 0 or end start more than end.")]
    [InlineData(-1, 4, "SendFileSegmentToServer error: start is less then 0 or end start more than end.")]
    [InlineData(0, 1000, "SendFileSegmentToServer error: endindex more than file length.")]
    public void A_bad_segment_is_refused_with_its_error(long start, long end, string error)
    {
        File.WriteAllText(dir + "seg.txt", "0123456789abcdef");

        Assert.False(GameLogUtil.SendFileSegmentToServer("s", "http://127.0.0.1:9/up", dir + "seg.txt", start, end, "log"));

        Assert.True(bed.Logged(EngineLogKind.Error, error));
        Assert.Equal(0, LumtableHttpClient.getInstance().ParkedCount);
    }

    [Fact]
    public void Missing_files_are_refused()
    {
        Assert.False(GameLogUtil.SendFileToServer("w", "http://127.0.0.1:9/up", dir + "none.txt", "log"));
        Assert.False(GameLogUtil.SendFileSegmentToServer("s", "http://127.0.0.1:9/up", dir + "none.txt", 0, 2, "log"));
        // Both calls return false, but only the segment upload is held to an error text here.
        Assert.True(bed.Logged(EngineLogKind.Error, "SendFileSegmentToServer error: File not found."));
    }

    [Fact]
    public void The_open_file_is_uploaded_whole_as_one_file_part_and_a_later_write_reopens_it()
    {
        using var server = new UploadServer();
        GameLogUtil.Write("game.log", "first");
        GameLogUtil.Write("game.log", "second");

        Assert.True(GameLogUtil.SendFileToServer("up1", server.Url("/upload"), dir + "game.log", "logfile"));
        // Sending closes the open file first, so its buffered text is on disk and the name is
        // empty until the next write.
        Assert.Equal("", GameLogUtil.OpenFileName);
        Assert.True(Replied(1));

        Assert.Equal(("up1", (object)"ok"), replies[0]);
        var (type, body) = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", type);
        string text = Encoding.UTF8.GetString(body);
        // Write ends each entry with a single \n; the \r\n after it belongs to the multipart
        // framing, not to the file.
        Assert.Contains("Content-Disposition: form-data; name=\"logfile\"; filename=\"game.log\"\r\nContent-Type: multipart/form-data\r\n\r\nfirst\nsecond\n\r\n", text);

        GameLogUtil.Write("game.log", "third");
        Assert.Equal(new[] { "first", "second", "third" }, Lines("game.log"));
    }

    [Fact]
    public void A_segment_goes_up_as_its_bytes_with_the_trimmed_file_name()
    {
        using var server = new UploadServer();
        File.WriteAllText(dir + "seg.txt", "0123456789abcdef");

        // The end is exclusive: 4 to 10 sends six bytes, "456789".
        Assert.True(GameLogUtil.SendFileSegmentToServer("s1", server.Url("/upload"), dir + "seg.txt", 4, 10, "part"));
        Assert.True(Replied(1));

        Assert.True(bed.Logged(EngineLogKind.Message, "send log success"));
        string text = Encoding.UTF8.GetString(Assert.Single(server.Requests).Body);
        Assert.Contains("name=\"part\"; filename=\"seg.txt\"\r\nContent-Type: multipart/form-data\r\n\r\n456789\r\n", text);
    }

    [Fact]
    public void The_upload_helper_trims_the_name_and_reports_a_dead_server_as_an_error_reply()
    {
        using var server = new UploadServer();
        Assert.True(LogUpload.Post("p", server.Url("/x"), new byte[] { 1, 2 }, "f", "  spaced name.txt \t"));
        // True means only that the post was accepted. The failed connection comes later as a reply
        // whose id is "error:" plus the given one.
        Assert.True(LogUpload.Post("dead", "http://127.0.0.1:1/x", new byte[] { 1 }, "f", "a"));
        Assert.False(LogUpload.Post("none", "", new byte[] { 1 }, "f", "a"));

        // Two replies are due, one for "p" and one for "dead". The empty address is refused at
        // once with a logged error and is not waited for.
        Assert.True(Replied(2));
        Assert.Contains("filename=\"spaced name.txt\"", Encoding.UTF8.GetString(Assert.Single(server.Requests).Body));
        Assert.Contains(replies, r => r.Id == "error:dead" && ((string)r.Reply).StartsWith(LumtableHttpClient.ErrorTextPrefix));
        Assert.True(bed.Count(EngineLogKind.Error, "LogUpload refused") == 1);
    }

    [Fact]
    public void Folder_helpers_count_only_files_directly_inside()
    {
        GameLogUtil.DirectoryCreate(dir + "d/sub");
        File.WriteAllBytes(dir + "d/a", new byte[3]);
        File.WriteAllBytes(dir + "d/b", new byte[4]);
        File.WriteAllBytes(dir + "d/sub/c", new byte[100]);

        // 3 + 4 = 7; the 100 bytes in the subfolder are left out.
        Assert.Equal(7, GameLogUtil.DirectorySize(dir + "d"));
        Assert.Equal(0, GameLogUtil.DirectorySize(dir + "missing"));
        GameLogUtil.FileMove(dir + "d/a", dir + "d/a2");
        Assert.True(GameLogUtil.FileExists(dir + "d/a2"));
        // Deleting a missing folder must be harmless, and the last check makes sure that it logs
        // no error either.
        GameLogUtil.DirectoryDelete(dir + "missing", true);
        GameLogUtil.DirectoryDelete(dir + "d", true);
        Assert.False(GameLogUtil.DirectoryExist(dir + "d"));
        Assert.Equal(0, bed.Count(EngineLogKind.Error, "GameLogUtil"));
    }
}
