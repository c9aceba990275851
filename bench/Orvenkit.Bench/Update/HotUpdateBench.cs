/*
 * Measures how long the engine's own update path takes to fetch and install a release, with a
 * plain curl process as the yardstick. Setup generates the release in a temp folder, serves it,
 * points process-wide settings at that server and boots the host. Clear wipes the results of the
 * previous run before each measured iteration. Ours then steps the state machine frame by frame
 * until it reaches AppRunState, while Curl works through a config file written from the same
 * paths.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Orvenkit.Engine.Bundles;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Bench.Update;

/// <summary>
/// A 200-file, 50 MB update (100 bundles and their 100 listed manifests) staged, checked and
/// installed by the update state on a headless host with unpaced frames, against curl fetching
/// and writing the same files one after another over one connection. Both fetch from the dev
/// content server, the static server the host updates from.
/// </summary>
public class HotUpdateBench
{
    private const int Bundles = 100;
    /// <summary>
    /// One bundle and its manifest share this: 52,428,800 / 100 = 524,288 bytes.
    /// </summary>
    private const int BundleBytes = 50 * 1024 * 1024 / Bundles;

    /// <summary>
    /// The served content, the device's folders and curl's output all sit below this folder, so
    /// Cleanup can remove them with one delete.
    /// </summary>
    private string _root = "";
    private ContentServer _server = null!;
    private string _base = "";
    private HeadlessHost _host = null!;
    private readonly List<string> _paths = new();
    private string _curlOut = "";
    private string _curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvenkit-bench-update-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(_root, "content");
        string bundleDir = Path.Combine(content, "ab", "1", "android");
        Directory.CreateDirectory(bundleDir);
        var rng = new Random(99);
        var list = new List<FileVersionStruct>();
        for (int i = 0; i < Bundles; i++)
        {
            // The manifest's 512 bytes come out of the bundle's share (523,776 + 512), which keeps
            // the total at exactly 50 MB.
            foreach (var (name, length) in new[] { ($"b{i:000}", BundleBytes - 512), ($"b{i:000}.manifest", 512) })
            {
                var bytes = new byte[length];
                rng.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(bundleDir, name), bytes);
                // The hash is taken from the very bytes written, so the update's check can match;
                // the size is in MB, about 0.0005 for a manifest.
                list.Add(FileVersionStruct.Create(name, MD5Utils.GetMD5ByByte(bytes), length / 1048576f));
                _paths.Add("ab/1/android/" + name);
            }
        }
        string info = Path.Combine(_root, "Info.assetbundle");
        File.WriteAllBytes(info, new BundleWriter("Info").AddText(AppUpdateState.BundleVersionAsset, FileVersionStruct.ToJson(list)).ToBytes());
        // Packed after the loop because the list needs the hash of each file.
        ArchivePacker.Pack([("Info.assetbundle", info)], Path.Combine(bundleDir, "Info.zip"));
        Directory.CreateDirectory(Path.Combine(content, "code", "1"));
        File.WriteAllText(Path.Combine(content, "code", "1", "Lua_MD5"), "[]");

        _server = ContentServer.StartAsync(content).GetAwaiter().GetResult();
        _base = _server.BaseUrl;
        // Built only once the server runs, since it carries the server's address.
        var descriptor = new HotUpdateData { MinVersion = "1.0.0", Version = "1.0.0", SvnVersion = 1, ServerURL = _base, BDicPath = "ab/1", SDicPath = "code/1" };
        Directory.CreateDirectory(Path.Combine(content, "version", "upgrade"));
        File.WriteAllText(Path.Combine(content, "version", "upgrade", "client_update_config"), descriptor.ToJson());

        HostSettings.Current = new HostSettings { HotUpdateUrlHost = new Uri(_base).Authority, HotUpdateUrlProtocol = "http", Reachability = "wifi" };
        AppData.ChannelData = new LocalChannelData { ChannelID = "1", Version = "1.0.0" };
        _host = new HeadlessHost(Path.Combine(_root, "device"));
        // Reports 1 TiB free, so the real disk's space does not decide the outcome.
        _host.Engine.Folders.FreeSpaceOverride = _ => 1L << 40;
        Util.UseFolders(_host.Engine.Folders);
        new SceneObject(_host.Engine, "GameRoot").AddComponent<RuvadIrozar>();
        // This device has no package: the start-up state stops at once, its box is put away.
        for (int i = 0; i < 300 && TipsManager.Instance.Current is null; i++) _host.Step();
        TipsManager.Instance.Current?.Finish();

        _curlOut = Path.Combine(_root, "curl");
        _curlConfig = Path.Combine(_root, "curl.conf");
        // Base and path are joined without a separator, so the base URL has to end in a slash.
        File.WriteAllLines(_curlConfig, _paths.SelectMany(p => new[] { $"url = \"{_base}{p}\"", $"output = \"{Path.Combine(_curlOut, Path.GetFileName(p))}\"" }));
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (string dir in new[] { Util.BundleDirectory, Util.UpdateStagingDirectory, _curlOut })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // Recreated at once because curl, as started here, does not make missing output folders.
        Directory.CreateDirectory(_curlOut);
        // Back to version 0, below the descriptor's 1, so each iteration has an update to install.
        PersistentDataMgr.SetInt(ZidirConst.SvnVersionKey, 0);
    }

    [Benchmark]
    public int Ours()
    {
        // On later iterations the machine still sits in AppRunState, so the loop below needs this
        // change to have taken effect on return.
        RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate);
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (RuvadIrozar.Instance!.FSM.CurState is not AppRunState)
        {
            _host.Step();
            frames++;
            if (clock.Elapsed.TotalSeconds > 60)
                throw new InvalidOperationException($"the update did not finish: \"{RuvadIrozar.lastInfo}\", box {TipsManager.Instance.Current?.id} {TipsManager.Instance.Current?.content}");
        }
        // The last file listed stands for the whole install; only its existence is checked.
        if (!File.Exists(Util.GetEngineBundleLocalPath("b099.manifest"))) throw new InvalidOperationException("the update installed nothing");
        return frames;
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        // Process start-up is part of the measured time; -f turns an HTTP error into a failed
        // transfer instead of a saved error page.
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-K", _curlConfig]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the server it downloads from, and the folder tree last, when both
        // have let go of it.
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Util.UseFolders(null);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
