/*
 * Times whole child processes, from launch to exit. Setup starts a dev server, publishes the
 * sample against its address, writes a settings file and a quitting script, and collects the
 * arguments both program starts share. Warm and cold differ only in the data folder they pass: the
 * warm one is filled once in Setup, the cold one is deleted before each iteration. Start adds that
 * folder and hands over to Run, which the bare window baseline uses too.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvenkit.DevServer;
using Orvenkit.DevServer.Content;
using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.Bench.Startup;

/// <summary>
/// The desktop program's start on the packed sample, process start to "Main" returned (the
/// --script run right after it ends the process): warm (nothing to unpack, nothing to update,
/// splash skipped) and cold (an empty data folder: the whole package unpacked), against a bare
/// Raylib window opening and closing in a process of the same kind. Needs a display (see README.md).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class StartupBench
{
    private string _root = "";
    private DevServerHost? _server;
    private string[] _programArgs = [];
    private string _warm = "", _cold = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvenkit-startbench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        // Started before publishing because the package needs the server's base URL. The setup
        // method is synchronous, so it blocks on the task.
        _server = DevServerHost.StartAsync(new DevServerOptions
        {
            ContentRoot = content,
            Sample = new SampleGameOptions { PlayersDb = Path.Combine(_root, "players.db") },
        }).GetAwaiter().GetResult();
        var published = ContentPublisher.Publish(content, RepositorySample(), new PublishOptions
        {
            Revision = 1, ServerUrl = _server.Content!.BaseUrl, PlainScripts = false, OutputFolder = Path.Combine(_root, "out"),
        });
        string settings = Path.Combine(_root, "settings.json");
        File.WriteAllText(settings, $$"""{ "hotUpdateUrlHost": "{{new Uri(_server.Content.BaseUrl).Authority}}", "hotUpdateUrlProtocol": "http", "reachability": "wifi" }""");
        string quit = Path.Combine(_root, "quit.lua");
        // This script ends the program with code 0; Run treats other codes as failures.
        File.WriteAllText(quit, "Orvenkit.HostExit.Quit(0)");
        _programArgs = ["--content", published.Pack.PackagePath, "--settings", settings, "--skip-splash",
            "--game-server", "127.0.0.1:" + _server.TcpPort, "--script", quit, "--timeout", "60"];
        _warm = Path.Combine(_root, "warm");
        _cold = Path.Combine(_root, "cold");
        Start(_warm); // unpacks once; every warm start after it finds everything in place
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server goes first, as its content and player database live under the folder deleted
        // next. It is null if Setup failed before starting it.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Targets the cold start alone, so the warm folder survives. The job's invocation count of 1
    /// makes once per iteration mean once per start; with more, later starts would find the package
    /// already unpacked.
    /// </summary>
    [IterationSetup(Target = nameof(ColdStart))]
    public void EmptyTheColdDevice()
    {
        if (Directory.Exists(_cold)) Directory.Delete(_cold, true);
    }

    /// <summary>
    /// Launches this benchmark assembly again; its Main sees the argument and opens the window
    /// instead of running benchmarks.
    /// </summary>
    [Benchmark(Baseline = true, Description = "bare Raylib window opens and closes")]
    public void BareWindow() => Run(typeof(BareWindowProgram).Assembly.Location, [BareWindowProgram.Argument]);

    [Benchmark(Description = "warm start to Main returned")]
    public void WarmStart() => Start(_warm);

    [Benchmark(Description = "cold start: empty data folder, full extraction")]
    public void ColdStart() => Start(_cold);

    private void Start(string data) =>
        Run(Path.Combine(AppContext.BaseDirectory, "Orvenkit.Desktop.dll"), [.. _programArgs, "--data", data]);

    private static void Run(string dll, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained at once while the child runs; reading one after the other could
        // deadlock when the unread one fills.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // The exit code is checked so that a crashed start is not timed as a fast one; the message
        // carries the child's output.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended with {p.ExitCode}: {output.Result}{errors.Result}");
    }

    /// <summary>
    /// Walks up from the build output folder to the first ancestor holding sample/pack.json, so the
    /// depth of the output path does not matter. Throws when the root is passed without a match.
    /// </summary>
    private static string RepositorySample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "sample");
            if (File.Exists(Path.Combine(candidate, "pack.json"))) return candidate;
        }
        throw new InvalidOperationException("no sample/pack.json above " + AppContext.BaseDirectory);
    }
}
