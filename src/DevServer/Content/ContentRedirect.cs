using System.Text.Json;

namespace Orvenkit.DevServer.Content;

/// <summary>
/// A redirect record to serve: the file below the content root that holds it, and the
/// protocol, host (with port) and path of the descriptor address it points at.
/// </summary>
public sealed record ContentRedirect(string FilePath, string Protocol, string Host, string Path)
{
    /// <summary>A record at <paramref name="filePath"/> pointing at <paramref name="address"/>, split the way devices rebuild it ("{protocol}://{host}/{path}").</summary>
    public static ContentRedirect To(string filePath, string address)
    {
        var uri = new Uri(address, UriKind.Absolute);
        return new ContentRedirect(filePath, uri.Scheme, uri.Authority, uri.AbsolutePath.TrimStart('/'));
    }

    /// <summary>The record's JSON, with the members "protocol", "host" and "path".</summary>
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["protocol"] = Protocol,
        ["host"] = Host,
        ["path"] = Path,
    });
}
