using System.Diagnostics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>Runs a desktop tool with an argument list, never through a shell.</summary>
internal static class ProcessRunner
{
    /// <summary>
    /// Starts the program; null (logged) when it is not installed or does not start. With
    /// <paramref name="redirectOutput"/> its output and errors come to us, for a caller that reads
    /// both to their end; otherwise they are this program's own.
    /// </summary>
    public static Process? Start(string program, IEnumerable<string> args, bool redirectInput = false, bool redirectOutput = false) =>
        Run(program, args, redirectInput, start =>
        {
            start.RedirectStandardOutput = redirectOutput;
            start.RedirectStandardError = redirectOutput;
            return Process.Start(start);
        });

    /// <summary>
    /// Starts a tool that may leave a process behind (a mail program, xclip serving the selection):
    /// its output and errors are read and thrown away, so it never holds ours open; null (logged)
    /// when it is not installed or does not start.
    /// </summary>
    public static DrainedProcess? StartDrained(string program, IEnumerable<string> args, bool redirectInput = false) =>
        Run(program, args, redirectInput, DrainedProcess.Start);

    private static T? Run<T>(string program, IEnumerable<string> args, bool redirectInput, Func<ProcessStartInfo, T?> start) where T : class
    {
        string? path = ProgramPath.Find(program);
        if (path is null)
        {
            EngineLog.Write(EngineLogKind.Warning, $"{program} is not installed");
            return null;
        }
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = redirectInput };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            return start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Write(EngineLogKind.Error, $"{program} could not start: {e.Message}");
            return null;
        }
    }
}
