using Orvenkit.DevServer;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Net;
using Tessarin.Net;

namespace Orvenkit.Tests.NetHttp;

/// <summary>
/// A headless engine whose frames end with the HTTP hand-over, as the run state's do, and a
/// fresh client whose replies and error-handler calls are recorded with the frame they came in.
/// </summary>
public abstract class HttpTestBase : IDisposable
{
    // The network runs in real time: each frame sleeps a little, and the limit is generous.
    protected const int FrameLimit = 3000;

    protected HttpTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        LumtableHttpClient.ResetForTests();
        EngineLog.Enabled = false;
        Log = new LogCapture();
        Host = new HeadlessHost();
        Host.Engine.AddSystem(new HttpRelease());
        Http.ReceiveHttpHandler += (id, reply) => Replies.Add(new Reply(id, reply, Frame));
        Http.ReceiveHttpBytesHandler += (id, reply) => Replies.Add(new Reply(id, reply, Frame));
        Http.HttpErrorHandler += (id, err) => ErrorHandlerCalls.Add(id + " " + err);
    }

    protected DevServerHost Server { get; }
    protected HeadlessHost Host { get; }
    protected LogCapture Log { get; }
    protected LumtableHttpClient Http => LumtableHttpClient.getInstance();
    protected List<Reply> Replies { get; } = new();
    protected List<string> ErrorHandlerCalls { get; } = new();
    protected int Frame => Host.Engine.Time.FrameCount;

    protected string Url(string path) => Server.HttpBase + "http/" + path;

    protected LumtableHttpArgument Argument(string id, string api) => new(id, "127.0.0.1", Server.HttpPort, "http/" + api);

    /// <summary>A text reply is a string, a byte reply a byte array.</summary>
    protected sealed record Reply(string Id, object Value, int Frame)
    {
        public string Text => Assert.IsType<string>(Value);
        public byte[] Bytes => Assert.IsType<byte[]>(Value);
    }

    private sealed class HttpRelease : IFrameSystem
    {
        public void Update() => LumtableHttpClient.getInstance().releaseMessage();
    }

    /// <summary>Steps frames until <paramref name="count"/> replies arrived; fails the test after the frame limit.</summary>
    protected IReadOnlyList<Reply> StepUntilReplies(int count = 1)
    {
        for (int i = 0; i < FrameLimit && Replies.Count < count; i++)
        {
            Host.Step();
            if (Replies.Count < count) Thread.Sleep(2);
        }
        Assert.True(Replies.Count >= count, $"{Replies.Count} of {count} replies arrived within {FrameLimit} frames");
        return Replies;
    }

    protected Reply SingleReply()
    {
        StepUntilReplies();
        // A few more frames show that nothing else follows.
        Host.StepFrames(3);
        return Assert.Single(Replies);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        EngineLog.Enabled = true;
        LumtableHttpClient.ResetForTests();
    }
}
