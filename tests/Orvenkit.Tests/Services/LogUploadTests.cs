/*
 * Drives the log uploads against a loopback HTTP server and looks at both ends: the request the
 * server got and the reply handed back to the scripts. The route stores each request's content
 * type and body in received, and the client's ReceiveHttpHandler stores each answer in replies. A
 * send returns at once, false when a check refuses it and true when it is under way, so tests that
 * expect an answer call StepUntilReply before they look at the lists. Refused sends are proved by
 * a false result, a log line and an empty received list.
 */
using System.Globalization;
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.EngineServices;
using Orvenkit.Tests.Host;
using Tessarin;
using Tessarin.Net;

namespace Orvenkit.Tests.Services;

/// <summary>Log uploads: the checks before a send, and the bytes reaching a loopback server as one multipart file part.</summary>
public class LogUploadTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly LoopbackHttpServer server = new();
    private readonly List<(string ContentType, byte[] Body)> received = new();
    private readonly List<(string Id, object Reply)> replies = new();
    private readonly string file;

    public LogUploadTests()
    {
        ServicesBed.ResetServices();
        LumtableHttpClient.ResetForTests();
        Util.UseFolders(bed.Engine.Folders);
        // The request is stored before the answer is written, so once a reply has reached replies
        // the matching entry in received is complete.
        server.Route("/log/u42/20261224", async (ctx, ct) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms, ct);
            lock (received) received.Add((ctx.Request.ContentType ?? "", ms.ToArray()));
            byte[] ok = "stored"u8.ToArray();
            await ctx.Response.OutputStream.WriteAsync(ok, ct);
            ctx.Response.Close();
        });
        LumtableHttpClient.Instance.ReceiveHttpHandler += (id, reply) => replies.Add((id, reply));
        file = Util.TempCachePath + "upload-me.txt";
        Directory.CreateDirectory(Util.TempCachePath);
        // Sixteen bytes, one per character; the segment bounds, the size limit and the expected
        // upload text below depend on this length.
        File.WriteAllText(file, "0123456789abcdef");
    }

    public void Dispose()
    {
        server.Dispose();
        ServicesBed.ResetServices();
        LumtableHttpClient.ResetForTests();
        bed.Dispose();
        Util.UseFolders(null);
    }

    private int ReceivedCount
    {
        // The lock matches the one in the route handler, which can run on another thread than the
        // test.
        get { lock (received) return received.Count; }
    }

    private void StepUntilReply()
    {
        Assert.True(bed.StepUntilReal(() =>
        {
            // Called on each poll because the client's answers are handed over through
            // releaseMessage; the loop ends as soon as replies holds anything, including an entry
            // left from an earlier send.
            LumtableHttpClient.Instance.releaseMessage();
            return replies.Count > 0;
        }), "no reply came");
    }

    [Theory]
    [InlineData(0, 0, LogUpload.RangeError)]
    [InlineData(10, 10, LogUpload.RangeError)]
    [InlineData(-1, 4, LogUpload.RangeError)]
    [InlineData(6, 2, LogUpload.RangeError)]
    [InlineData(0, 17, LogUpload.PastEndError)]
    public void A_segment_outside_the_file_fails_with_its_message_and_sends_nothing(int start, int end, string message)
    {
        // Against the 16-byte file, an empty range (0 to 0, 10 to 10), a negative start and a
        // reversed range (6 to 2) give RangeError, while 0 to 17 is well formed but ends one byte
        // too far and gives PastEndError.
        Assert.False(ADLocalLog.SendFileSegmentToServer("SendLog", server.Url("/log/u42/20261224"), file, start, end, "txt"));

        bed.Host.StepFrames(3);
        Assert.Equal(1, bed.Count(EngineLogKind.Error, message));
        Assert.Equal(0, ReceivedCount);
    }

    [Fact]
    public void A_missing_file_a_file_outside_the_data_and_cache_folders_and_an_unreadable_one_send_nothing()
    {
        string url = server.Url("/log/u42/20261224");
        Assert.False(LogUpload.SendSegment("SendLog", url, Util.TempCachePath + "absent", 0, 4, "txt"));
        Assert.False(LogUpload.SendFile("SendLog", url, Util.TempCachePath + "absent", "txt"));
        Assert.False(LogUpload.SendFile("SendLog", url, "/etc/hostname", "txt"));
        // FileShare.None holds the file exclusively, so the upload's own attempt to open it fails
        // although the file exists and the range fits.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(LogUpload.SendSegment("SendLog", url, file, 0, 4, "txt"));

        bed.Host.StepFrames(3);
        // The two calls on the absent path together leave a single line with this text.
        Assert.Equal(1, bed.Count(EngineLogKind.Error, LogUpload.NotFoundError));
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "SendFileToServer error: the path \"/etc/hostname\" lies outside the data and cache folders"));
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "SendFileSegmentToServer error: the file could not be read, nothing is sent"));
        Assert.Equal(0, bed.Count(EngineLogKind.Message, "send log success"));
        Assert.Equal(0, ReceivedCount);
    }

    [Fact]
    public void An_upload_larger_than_the_limit_is_refused_with_a_line()
    {
        var before = HostSettings.Current;
        // The settings are static, so the old ones are put back in finally even when the assertion
        // throws. The file's 16 bytes are twice the limit of 8 set here.
        HostSettings.Current = new HostSettings { EventLog = new EventLogSettings { UploadMaxBytes = 8 } };
        try
        {
            Assert.False(LogUpload.SendFile("SendLog", server.Url("/log/u42/20261224"), file, "txt"));
        }
        finally
        {
            HostSettings.Current = before;
        }
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "SendFileToServer error: 16 bytes is more than one upload may send (8)"));
    }

    [Fact]
    public void The_window_of_the_day_log_reaches_the_server_as_one_file_part_and_the_reply_reaches_the_scripts()
    {
        var log = new SceneObject(bed.Engine, "Log").AddComponent<ADLocalLog>();
        var day = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Local);
        foreach (var (hour, line) in new[] { (12, "noon"), (13, "一点"), (14, "two"), (16, "four") })
        {
            ADLocalLog.LocalNow = () => day.AddHours(hour).AddMinutes(30);
            ADLocalLog.AddLog(line);
            log.Flush();
        }
        ADLocalLog.logUrl = server.Url("/log/{0}/{1}");
        // A local DateTime carries the machine's own offset into the Unix seconds, so the moment
        // turns back into 14:05 local time in whatever zone the test runs. Minute 5 starts the
        // window at hour 13, and with no entry for 15 it ends where 16 begins, which leaves out
        // "noon" and "four".
        long timestamp = new DateTimeOffset(day.AddHours(14).AddMinutes(5)).ToUnixTimeSeconds();

        Assert.True(ADLocalLog.SendSegmentLogFile("u42", timestamp));
        StepUntilReply();

        var (contentType, body) = Assert.Single(received);
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        // The client chooses the boundary, so the expected body is built from the one announced in
        // the header.
        string boundary = contentType["multipart/form-data; boundary=".Length..];
        string text = Encoding.UTF8.GetString(body);
        string expected = "13:30:00\n一点\n14:30:00\ntwo\n";
        Assert.Equal(
            "--" + boundary + "\r\nContent-Disposition: form-data; name=\"txt\"; filename=\"20261224\"\r\nContent-Type: multipart/form-data\r\n\r\n"
            + expected + "\r\n--" + boundary + "--\r\n", text);
        Assert.Equal(("SendLog", (object)"stored"), replies.Single());
        Assert.True(bed.Logged(EngineLogKind.Warning, server.Url("/log/u42/20261224")));
        Assert.Equal(1, bed.Count(EngineLogKind.Message, "send log success"));
    }

    [Fact]
    public void A_whole_file_goes_up_and_a_refused_address_answers_error_under_the_id()
    {
        Assert.True(ADLocalLog.SendFileToServer("whole", server.Url("/log/u42/20261224"), file, "file"));
        StepUntilReply();
        // Splitting at '=' yields the whole boundary just as long as the boundary has no '=' in
        // it.
        Assert.EndsWith("0123456789abcdef\r\n--" + received[0].ContentType.Split('=')[1] + "--\r\n", Encoding.UTF8.GetString(received[0].Body));

        // Without this the first reply would end the next wait at once, before the second send had
        // answered.
        replies.Clear();
        // Nothing is expected to listen on the free port, yet the call returns true: a failed
        // connection is reported later, as a reply whose id has "error:" in front.
        Assert.True(LogUpload.SendFile("down", "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/log", file, "file"));
        StepUntilReply();
        Assert.Equal("error:down", replies.Single().Id);
        Assert.StartsWith(LumtableHttpClient.ErrorTextPrefix, (string)replies.Single().Reply);
    }

    [Fact]
    public void A_moment_without_a_recorded_hour_sends_nothing()
    {
        // The component has logged nothing, so the index has no hour 9 to find.
        _ = new SceneObject(bed.Engine, "Log").AddComponent<ADLocalLog>();
        long timestamp = new DateTimeOffset(new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Local)).ToUnixTimeSeconds();

        Assert.False(ADLocalLog.SendSegmentLogFile("u42", timestamp));
        Assert.Equal(1, bed.Count(EngineLogKind.Message, "SendSegmentLog Error, not found time=2026-12-24 09:30:00"));
        Assert.Equal(0, ReceivedCount);
    }
}
