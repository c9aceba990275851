using System.Net;
using Orvenkit.Engine;

namespace Tessarin.Net;

/// <summary>The reason text of a response status, for logs and error replies.</summary>
internal static class ResponseStatus
{
    /// <summary>
    /// The reason the server gave (the engine reports a failed status as "HTTP/1.1 404 Not Found"),
    /// else the standard name of the code; empty without a response.
    /// </summary>
    public static string Description(WebRequestOperation op)
    {
        int code = op.ResponseCode;
        if (code == 0) return "";
        if (op.Error is { } error && error.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            string marker = " " + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int at = error.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                string reason = error[(at + marker.Length)..].Trim();
                if (reason.Length > 0) return reason;
            }
        }
        return Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : "";
    }
}
