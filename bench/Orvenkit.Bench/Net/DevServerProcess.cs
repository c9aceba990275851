using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvenkit.Bench.Net;

/// <summary>
/// The dev server (game side only, no sample game) as a process of its own, so its threads and
/// collections stay out of the measured process. Killed on dispose: it holds no state.
/// </summary>
public sealed partial class DevServerProcess : IDisposable
{
    private readonly Process _process;

    public DevServerProcess()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Orvenkit.DevServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the dev server was not built beside the benchmarks", dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--tcp-port", "0", "--http-port", "0", "--no-sample" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the dev server did not start");
        string? line = _process.StandardOutput.ReadLine();
        if (line is null || TcpPortText().Match(line) is not { Success: true } m)
        {
            Dispose();
            throw new InvalidOperationException("the dev server said " + (line ?? "nothing") + " instead of its ports");
        }
        TcpPort = int.Parse(m.Groups[1].Value);
    }

    public int TcpPort { get; }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    [GeneratedRegex(@"game tcp 127\.0\.0\.1:(\d+)")]
    private static partial Regex TcpPortText();
}
