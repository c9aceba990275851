using Orvenkit.Engine;

namespace Tessarin;

public enum LogLevel
{
    DebugLevel = 0,
    InformationLevel = 1,
    WarningLevel = 2,
    ErrorLevel = 3,
    FatalLevel = 4,
    None = 5,
}

/// <summary>
/// The leveled log front end of all host code. Lines below <see cref="Level"/> are dropped;
/// the rest go to the platform log as messages, warnings or errors. Any thread may log.
/// </summary>
public static class Logger
{
    public static LogLevel Level { get; set; } = LogLevel.DebugLevel;

    public static void Trace(object? data) => WriteLog(data, LogLevel.DebugLevel);
    public static void Log(object? data) => WriteLog(data, LogLevel.InformationLevel);
    public static void Infor(object? data) => WriteLog(data, LogLevel.InformationLevel);
    public static void Warning(object? data) => WriteLog(data, LogLevel.WarningLevel);
    public static void Error(object? data) => WriteLog(data, LogLevel.ErrorLevel);
    public static void Fatal(object? data) => WriteLog(data, LogLevel.FatalLevel);

    /// <summary>Whether a line of <paramref name="lvl"/> would be written; lets hot paths skip building it.</summary>
    public static bool IsOn(LogLevel lvl) => Level <= lvl && lvl < LogLevel.None && EngineLog.IsHeard;

    public static void WriteLog(object? data, LogLevel lvl)
    {
        if (!IsOn(lvl)) return;
        string text = data?.ToString() ?? "null";
        switch (lvl)
        {
            case LogLevel.DebugLevel:
            case LogLevel.InformationLevel:
                EngineLog.Message(text);
                break;
            case LogLevel.WarningLevel:
                EngineLog.Warning(text);
                break;
            default:
                EngineLog.Error(text);
                break;
        }
    }
}
