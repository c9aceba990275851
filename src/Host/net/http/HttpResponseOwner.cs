namespace Tessarin.Net;

/// <summary>A parked reply, waiting for the next hand-over. A byte reply has <see cref="Data"/> set.</summary>
public sealed class HttpResponseOwner
{
    public HttpResponseOwner(string cmdId, string? result, byte[]? data)
    {
        CmdId = cmdId ?? "";
        Result = result;
        Data = data;
    }

    public string CmdId { get; }

    /// <summary>The text of a text reply or of an error.</summary>
    public string? Result { get; }

    public byte[]? Data { get; }

    public bool IsBytes => Data is not null;
}
