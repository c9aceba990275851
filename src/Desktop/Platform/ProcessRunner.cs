using System.Diagnostics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Platform;

/// <summary>Runs a desktop tool with an argument list, never through a shell.</summary>
internal static class ProcessRunner
{
    /// <summary>
    /// Starts the program; null (logged) when it is not installed or does not start. With
    /// <paramref name="redirectOutput"/> its output and errors come to us instead of going to our
    /// own: a tool that leaves a process behind (xclip serving the selection) must not hold our
    /// output open, or whoever reads it never sees its end.
    /// </summary>
    public static Process? Start(string program, IEnumerable<string> args, bool redirectInput = false, bool redirectOutput = false)
    {
        string? path = ProgramPath.Find(program);
        if (path is null)
        {
            EngineLog.Write(EngineLogKind.Warning, $"{program} is not installed");
            return null;
        }
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirectInput,
            RedirectStandardOutput = redirectOutput,
            RedirectStandardError = redirectOutput,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            return Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Write(EngineLogKind.Error, $"{program} could not start: {e.Message}");
            return null;
        }
    }
}
