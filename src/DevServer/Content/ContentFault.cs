namespace Orvenkit.DevServer.Content;

/// <summary>What a <see cref="ContentFault"/> does to a reply.</summary>
public enum ContentFaultKind
{
    Status,
    Stall,
    Slow,
    Cut,
    Alter,
    IgnoreRange,
}

/// <summary>
/// One way for the content server to misbehave on a path, for tests of the update's error
/// handling. Offsets and counts are of the body as sent, so they apply to ranged replies too.
/// </summary>
public sealed record ContentFault
{
    private ContentFault(ContentFaultKind kind, long value)
    {
        Kind = kind;
        Value = value;
    }

    public ContentFaultKind Kind { get; }
    /// <summary>The status code, bytes per second, byte count or offset, by kind.</summary>
    public long Value { get; }

    /// <summary>Answers with this status and an empty body.</summary>
    public static ContentFault Status(int code) =>
        code is >= 200 and <= 599 ? new(ContentFaultKind.Status, code) : throw new ArgumentOutOfRangeException(nameof(code));

    /// <summary>Sends the headers with the full length, then nothing until the client goes away or the server stops.</summary>
    public static ContentFault Stall() => new(ContentFaultKind.Stall, 0);

    /// <summary>Sends the body at this many bytes per second.</summary>
    public static ContentFault Slow(int bytesPerSecond) =>
        bytesPerSecond > 0 ? new(ContentFaultKind.Slow, bytesPerSecond) : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond));

    /// <summary>Announces the full length and closes the connection after this many body bytes.</summary>
    public static ContentFault Cut(long afterBytes) =>
        afterBytes >= 0 ? new(ContentFaultKind.Cut, afterBytes) : throw new ArgumentOutOfRangeException(nameof(afterBytes));

    /// <summary>Flips every bit of the body byte at this offset; the length stays the same.</summary>
    public static ContentFault Alter(long offset) =>
        offset >= 0 ? new(ContentFaultKind.Alter, offset) : throw new ArgumentOutOfRangeException(nameof(offset));

    /// <summary>Answers 200 with the whole file even when a range is asked.</summary>
    public static ContentFault IgnoreRange() => new(ContentFaultKind.IgnoreRange, 0);

    public override string ToString() => Kind is ContentFaultKind.Stall or ContentFaultKind.IgnoreRange ? Kind.ToString() : $"{Kind}({Value})";
}
