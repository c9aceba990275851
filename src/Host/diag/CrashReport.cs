namespace Tessarin;

/// <summary>One handled exception as recorded in the local crash-report log.</summary>
public sealed record CrashReport(string Name, string Message, string StackTrace, DateTimeOffset Time);
