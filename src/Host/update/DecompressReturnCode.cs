namespace Tessarin;

/// <summary>The outcome of unpacking an archive.</summary>
public enum DecompressReturnCode
{
    /// <summary>All entries written.</summary>
    OK = 0,
    /// <summary>Free storage below the limit; nothing written.</summary>
    SpaceNotEnough = 1,
    /// <summary>The archive could not be read, was refused, or an entry could not be written; the target is as it was.</summary>
    FileError = 2,
}
