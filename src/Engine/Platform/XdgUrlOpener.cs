using System.Diagnostics;

namespace Orvenkit.Engine;

/// <summary>
/// Opens addresses with the desktop's "xdg-open". The address is one argument of the program,
/// never a shell line, so nothing in it is interpreted. The browser it starts may live on: its
/// output is drained, never this program's own.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly string _program;

    public XdgUrlOpener(string program = "xdg-open") => _program = program;

    public bool Open(Uri address)
    {
        string? path = ProgramPath.Find(_program);
        if (path is null)
        {
            EngineLog.Write(EngineLogKind.Warning, $"open URL: {_program} is not installed; not opened: {address}");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = DrainedProcess.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            EngineLog.Write(EngineLogKind.Error, $"open URL: {_program} failed for {address}: {e.Message}");
            return false;
        }
    }
}
