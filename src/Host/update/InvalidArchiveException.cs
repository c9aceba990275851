namespace Tessarin;

/// <summary>An archive refused for what it holds: an unsafe name or an expanded size beyond the limits.</summary>
public sealed class InvalidArchiveException(string message) : IOException(message);
