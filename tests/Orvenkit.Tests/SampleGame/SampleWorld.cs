using System.Diagnostics;
using System.Security.Cryptography;
using Orvenkit.DevServer;
using Orvenkit.DevServer.Content;
using Orvenkit.DevServer.Game.Sample;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The sample game as ./run serves it, for tests of the real program: a copy of sample/ (tests may
/// change it and publish), the dev content and game servers on 127.0.0.1 in-process, revision 1
/// published and its package as the program's packaged content, a device folder, and runs of the
/// built desktop program as a process against all of it.
/// </summary>
internal sealed class SampleWorld : IDisposable
{
    public const int FirstRevision = 1;

    /// <summary><paramref name="prepare"/> may change the source before the first revision is published; <paramref name="plainScripts"/> packs the scripts in the clear, as local hotfix mode reads them.</summary>
    public SampleWorld(Action<SampleWorld>? prepare = null, bool plainScripts = false)
    {
        PlainScripts = plainScripts;
        Root = Path.Combine(Path.GetTempPath(), "orvenkit-sample-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "sample");
        ContentRoot = Path.Combine(Root, "content");
        DataRoot = Path.Combine(Root, "device");
        Copy(RepositorySample(), Source);
        prepare?.Invoke(this);
        Directory.CreateDirectory(ContentRoot);
        Directory.CreateDirectory(Path.Combine(ContentRoot, "notice"));
        File.WriteAllText(Path.Combine(ContentRoot, "notice", "en.txt"), "Notice for tests");
        File.WriteAllText(Path.Combine(ContentRoot, "notice", "zh.txt"), "测试公告");
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            KeyPath = Path.Combine(Root, "signing.pem");
            File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
            PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        Server = StartServer(0, 0);
        Package = Publish(FirstRevision).Pack.PackagePath;
        SettingsPath = Path.Combine(Root, "settings.json");
        UseReachability("wifi");
    }

    /// <summary>The network the host believes it is on: "wifi" updates without asking, "carrier" asks above 5 MB.</summary>
    public void UseReachability(string reachability)
    {
        var content = new Uri(Server.Content!.BaseUrl);
        File.WriteAllText(SettingsPath, $$"""
            { "hotUpdateUrlHost": "{{content.Authority}}", "hotUpdateUrlProtocol": "http", "reachability": "{{reachability}}",
              "webUrl": "{{Server.Content.BaseUrl}}", "contentSigningPublicKey": "{{PublicKey}}" }
            """);
    }

    public string Root { get; }
    public string Source { get; }
    public string ContentRoot { get; }
    public string DataRoot { get; }
    public string KeyPath { get; }
    public string PublicKey { get; }
    public DevServerHost Server { get; private set; }
    public bool PlainScripts { get; }

    private DevServerHost StartServer(int tcpPort, int contentPort) =>
        DevServerHost.StartAsync(new DevServerOptions
        {
            TcpPort = tcpPort,
            ContentRoot = ContentRoot,
            ContentPort = contentPort,
            // The same fights on every run, so a cockfight test that fails fails again.
            Sample = new SampleGameOptions { PlayersDb = Path.Combine(Root, "players.db"), CockfightSeed = 17 },
        }).GetAwaiter().GetResult();

    /// <summary>Stops the servers, as a crash would, and starts them again on the same ports and players.</summary>
    public void RestartServer(Action whileDown)
    {
        int tcp = Server.TcpPort, content = new Uri(Server.Content!.BaseUrl).Port;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        whileDown();
        Server = StartServer(tcp, content);
    }
    /// <summary>The packaged content of the first revision, which the program ships with.</summary>
    public string Package { get; }
    public string SettingsPath { get; }
    public string LogFile => Orvenkit.Desktop.DesktopLog.PathUnder(DataRoot);

    /// <summary>The sample folder of the repository, found upwards from the tests' folder.</summary>
    public static string RepositorySample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "sample");
            if (File.Exists(Path.Combine(candidate, "pack.json"))) return candidate;
        }
        throw new InvalidOperationException("no sample/pack.json above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes the (possibly changed) source as <paramref name="revision"/> beside the earlier ones.</summary>
    public PublishResult Publish(int revision) =>
        ContentPublisher.Publish(ContentRoot, Source, new PublishOptions
        {
            Revision = revision,
            ServerUrl = Server.Content!.BaseUrl,
            SigningKeyPemPath = KeyPath,
            PlainScripts = PlainScripts,
            OutputFolder = Path.Combine(Root, "out-" + revision),
        });

    public void WriteSource(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string WriteFile(string name, string text)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string Log() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    /// <summary>How often <paramref name="part"/> stands in <paramref name="text"/>.</summary>
    public static int Occurrences(string text, string part) => text.Split(part).Length - 1;

    public string ReadSource(string relative) => File.ReadAllText(Path.Combine(Source, relative));

    public void EditSource(string relative, string from, string to)
    {
        string text = ReadSource(relative);
        Assert.Contains(from, text);
        WriteSource(relative, text.Replace(from, to));
    }

    /// <summary>
    /// Frames of a fixed 1/30 s, as many as the run needs, drawn as fast as they go: the game takes the
    /// steps of a paced run without waiting for the clock. A wait in game time for something from outside
    /// (a reply's time limit) then passes in a few real milliseconds and must be made long enough.
    /// </summary>
    public static readonly string[] Unpaced = ["--fixed-fps", "30", "--frames", "1000000"];

    /// <summary>Runs the desktop program on the device against the world's servers; its status and console.</summary>
    public (int Code, string Output) Run(params string[] args) => Launch(args).Finish();

    /// <summary>Starts the desktop program; <see cref="ProgramRun.Finish"/> waits for its end.</summary>
    public ProgramRun Launch(params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Orvenkit.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(program);
        foreach (var a in new[] { "--content", Package, "--settings", SettingsPath, "--data", DataRoot,
                     "--game-server", "127.0.0.1:" + Server.TcpPort, "--skip-splash" }.Concat(args))
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        return new ProgramRun(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>Waits until the log file holds <paramref name="text"/> (after <paramref name="from"/> characters).</summary>
    public bool WaitForLog(string text, int from = 0, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            string log = Log();
            if (log.Length > from && log.IndexOf(text, from, StringComparison.Ordinal) >= 0) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, true);
        }
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A running desktop program.</summary>
internal sealed class ProgramRun(Process process, Task<string> stdout, Task<string> stderr)
{
    public (int Code, string Output) Finish()
    {
        using (process)
        {
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end");
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
