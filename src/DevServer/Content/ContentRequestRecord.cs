namespace Orvenkit.DevServer.Content;

/// <summary>
/// One request the content server answered: its path without query, the Range header as sent
/// (null without one), the status and the body bytes sent. A reply still in flight shows what
/// was sent so far.
/// </summary>
public sealed record ContentRequestRecord(string Path, string? Range, int Status, long BytesSent)
{
    public string Method { get; init; } = "GET";
    /// <summary>The query with its "?", or "".</summary>
    public string Query { get; init; } = "";
}
