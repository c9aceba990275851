using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The configuration server's redirect record: protocol, host and path of the address the
/// next descriptor requests use instead of the built-in one.
/// </summary>
public sealed record RedirectRecord(string Protocol, string Host, string Path)
{
    /// <summary>
    /// Reads a record; null with a reason when the body is empty, not a JSON object, lacks a
    /// member, or names an address the host must not follow.
    /// </summary>
    public static RedirectRecord? Parse(string? body, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(body))
        {
            reason = "the body is empty";
            return null;
        }
        string? protocol, host, path;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the body is not a JSON object";
                return null;
            }
            protocol = Member(doc.RootElement, "protocol");
            host = Member(doc.RootElement, "host");
            path = Member(doc.RootElement, "path");
        }
        catch (JsonException e)
        {
            reason = "the body is not JSON: " + e.Message;
            return null;
        }
        if (protocol is null || host is null || path is null)
        {
            reason = "a member of \"protocol\", \"host\", \"path\" is missing";
            return null;
        }
        var record = new RedirectRecord(protocol, host, path);
        return record.IsAllowed(out reason) ? record : null;
    }

    /// <summary>
    /// The descriptor must come over https; plain http is accepted only from this machine,
    /// where developers run their own content server.
    /// </summary>
    public bool IsAllowed(out string? reason)
    {
        reason = null;
        string address = $"{Protocol}://{Host}/";
        if (Host.Length == 0 || Host.IndexOfAny(['/', '\\', '?', '#', '@', ' ', '\t', '\r', '\n']) >= 0
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            reason = $"\"{Host}\" is not a plain host name";
            return false;
        }
        if (Protocol == "https") return true;
        if (Protocol == "http" && uri.IsLoopback) return true;
        reason = $"the address {Protocol}://{Host} is neither https nor http on this machine";
        return false;
    }

    private static string? Member(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
