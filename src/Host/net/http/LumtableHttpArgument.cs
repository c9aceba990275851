using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin.Net;

/// <summary>
/// A request described by the scripts: an id returned with the reply, the address parts and
/// arguments kept in the order they were added.
/// </summary>
public sealed class LumtableHttpArgument
{
    public string m_iCmdId = "";
    public readonly OrderedDictionary<string, string> m_pArgs = new(StringComparer.Ordinal);

    public LumtableHttpArgument() { }

    public LumtableHttpArgument(string cmdId, string host, string api)
    {
        m_iCmdId = cmdId ?? "";
        Host = host;
        API = api ?? "";
    }

    public LumtableHttpArgument(string cmdId, string host, int port, string api) : this(cmdId, host, api) => Port = port;

    public LumtableHttpArgument(string cmdid, string protocol, string host, int port, string api) : this(cmdid, host, port, api) =>
        Protocol = protocol ?? "http";

    public string CommandID
    {
        get => m_iCmdId;
        set => m_iCmdId = value ?? "";
    }

    public OrderedDictionary<string, string> Args => m_pArgs;

    public string Protocol { get; set; } = "http";
    public string? Host { get; set; }
    public int Port { get; set; } = 80;

    /// <summary>The path after the first "/".</summary>
    public string API { get; set; } = "";

    /// <summary>Adds an argument; a key given twice keeps its first value and the call logs an error.</summary>
    public bool addArgument(string key, string value)
    {
        if (key is null)
        {
            Logger.Error("[HTTP]addArgument refused: no key (request " + m_iCmdId + ")");
            return false;
        }
        if (!m_pArgs.TryAdd(key, value ?? ""))
        {
            Logger.Error("[HTTP]addArgument refused: the key '" + key + "' was already added (request " + m_iCmdId + ")");
            return false;
        }
        return true;
    }

    // Numbers go to servers, so they never take the player's decimal comma or minus sign.
    public bool addArgument(string key, int value) => addArgument(key, value.ToString(CultureInfo.InvariantCulture));

    public bool addArgument(string key, float value) => addArgument(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary><see cref="Protocol"/>://<see cref="Host"/>:<see cref="Port"/>/<see cref="API"/>.</summary>
    public string BaseUrl => Protocol + "://" + Host + ":" + Port.ToString(CultureInfo.InvariantCulture) + "/" + API;

    /// <summary>key=value pairs in insertion order joined by "&amp;", all but unreserved characters percent-encoded as UTF-8.</summary>
    public string ArgumentText => WebRequest.FormEncode(m_pArgs);

    /// <summary>The address of a GET: the base URL, "?" and the argument text (the "?" even without arguments).</summary>
    public string QueryUrl => BaseUrl + "?" + ArgumentText;

    public override string ToString() => m_iCmdId + " " + QueryUrl;
}
