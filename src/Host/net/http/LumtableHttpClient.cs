namespace Tessarin.Net;

/// <summary>
/// The scripts' HTTP client. Transfers run in the background; each finished request parks one
/// reply, and <see cref="releaseMessage"/> hands the parked replies to the handlers once per frame
/// on the main thread. Failures arrive as replies too, under "error:" + the request id.
/// </summary>
public sealed partial class LumtableHttpClient
{
    public const string ErrorPrefix = "error:";
    public const string RedirectPrefix = "redirect:";
    public const string ErrorTextPrefix = "HttpClient error : ";

    private static LumtableHttpClient? m_pInstance;

    private readonly List<HttpResponseOwner> m_pMessageList1 = new();
    private readonly List<HttpResponseOwner> m_pMessageList2 = new();
    // Guards the buffer choice and the appends, so a reply parked from any thread lands in one
    // buffer only and never in the one being handed over.
    private readonly object _parkLock = new();
    private int m_iCurrentMessageList = 1;
    private bool _releasing;

    /// <summary>Text replies: (id, string).</summary>
    public HttpEventHandler? ReceiveHttpHandler;

    /// <summary>Byte replies: (id, byte[]).</summary>
    public HttpEventHandler? ReceiveHttpBytesHandler;

    /// <summary>For scripts that report errors of their own; the client reports its failures as "error:" replies.</summary>
    public HttpErrorDelegate? HttpErrorHandler;

    /// <summary>Raised by the network detection view with its result.</summary>
    public NetDetectionHandler? ReceiveNetDetectionHandler;

    public static LumtableHttpClient getInstance() => m_pInstance ??= new LumtableHttpClient();

    public static LumtableHttpClient Instance => getInstance();

    /// <summary>Forgets the instance with its parked replies and settings, for tests.</summary>
    internal static void ResetForTests() => m_pInstance = null;

    /// <summary>Seconds a GET, POST or redirect query may take.</summary>
    public float RequestTimeout { get; set; } = 30f;

    /// <summary>Seconds the form post may take.</summary>
    public float FormPostTimeout { get; set; } = 20f;

    /// <summary>Replies waiting for the next hand-over.</summary>
    public int ParkedCount
    {
        get
        {
            lock (_parkLock) return m_pMessageList1.Count + m_pMessageList2.Count;
        }
    }

    /// <summary>Parks a reply for the next hand-over; any thread.</summary>
    internal void Park(string id, string? text, byte[]? data)
    {
        var reply = new HttpResponseOwner(id, data is null ? text ?? "" : null, data);
        lock (_parkLock) (m_iCurrentMessageList == 1 ? m_pMessageList1 : m_pMessageList2).Add(reply);
    }

    private void ParkError(string id, string error, bool log = true)
    {
        if (log) Logger.Warning("HttpClient request error : " + error);
        Park(ErrorPrefix + id, ErrorTextPrefix + error, null);
    }

    /// <summary>
    /// Hands the parked replies to the handlers, main thread, once per frame. The receiving buffer
    /// is switched first: a reply parked while this runs waits for the next call.
    /// </summary>
    public void releaseMessage()
    {
        // A handler calling back in would hand over the buffer that is receiving.
        if (_releasing) return;
        List<HttpResponseOwner> list;
        lock (_parkLock)
        {
            list = m_iCurrentMessageList == 1 ? m_pMessageList1 : m_pMessageList2;
            m_iCurrentMessageList = m_iCurrentMessageList == 1 ? 2 : 1;
        }
        if (list.Count == 0) return;
        _releasing = true;
        try
        {
            foreach (var reply in list)
            {
                if (reply.IsBytes) Raise(ReceiveHttpBytesHandler, reply.CmdId, reply.Data!, nameof(ReceiveHttpBytesHandler));
                else Raise(ReceiveHttpHandler, reply.CmdId, reply.Result ?? "", nameof(ReceiveHttpHandler));
            }
        }
        finally
        {
            // No producer writes here any more: the buffer receives again only after the next switch.
            list.Clear();
            _releasing = false;
        }
    }

    // Each subscriber on its own: one that throws is logged and the others still get the reply.
    private static void Raise(HttpEventHandler? handler, string id, object reply, string name)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((HttpEventHandler)d)(id, reply);
            }
            catch (Exception e)
            {
                Logger.Error("[HTTP]" + name + " subscriber failed on reply " + id + ": " + e);
            }
        }
    }
}
