using System.Diagnostics;

namespace Orvenkit.Bench.Net;

/// <summary>The plain echo server, started as a process of its own; both sides of a comparison talk to it.</summary>
public sealed class EchoProcess : IDisposable
{
    private readonly Process _process;

    public EchoProcess()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Orvenkit.EchoServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the echo server was not built beside the benchmarks", dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the echo server did not start");
        string? line = _process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int port))
        {
            Dispose();
            throw new InvalidOperationException("the echo server said " + (line ?? "nothing") + " instead of its port");
        }
        Port = port;
    }

    public int Port { get; }

    public void Dispose()
    {
        // Closing its input ends it; a server that hangs is killed.
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
