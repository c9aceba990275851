using System.Diagnostics;
using System.Security.Cryptography;
using Orvenkit.DevServer.Content;
using Orvenkit.Engine;
using Orvenkit.Packer;
using Orvenkit.Tests.HostUI;
using Orvenkit.Tests.Packer;
using Tessarin;

namespace Orvenkit.Tests.HotUpdate;

/// <summary>
/// One device and one content server for a hot-update test: the packer's sample published as
/// revisions into a content root served on 127.0.0.1, a data folder made as first run makes it,
/// and whole-host starts on that data folder (each start a new engine, as a new process would be).
/// </summary>
internal sealed class HotUpdateWorld : IDisposable
{
    public const int FirstRevision = 3;
    private readonly HostSettings _settingsBefore = HostSettings.Current;

    public HotUpdateWorld()
    {
        Source = new PackerSandbox();
        ContentRoot = Path.Combine(Source.Root, "content-root");
        DeviceRoot = Path.Combine(Source.Root, "device");
        Directory.CreateDirectory(ContentRoot);
        Server = Orvenkit.DevServer.Content.ContentServer.StartAsync(ContentRoot).GetAwaiter().GetResult();
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());
        KeyPath = Path.Combine(Source.Root, "signing.pem");
        File.WriteAllText(KeyPath, Key.ExportPkcs8PrivateKeyPem());
        Settings = new HostSettings
        {
            HotUpdateUrlHost = new Uri(Server.BaseUrl).Authority,
            HotUpdateUrlProtocol = "http",
            Reachability = "wifi",
        };
    }

    public PackerSandbox Source { get; }
    public string ContentRoot { get; }
    /// <summary>The device's folders; <see cref="UseDevice"/> switches to another device.</summary>
    public string DeviceRoot { get; private set; }

    public void UseDevice(string name) => DeviceRoot = Path.Combine(Source.Root, name);
    public Orvenkit.DevServer.Content.ContentServer Server { get; }
    public ECDsa Key { get; }
    public string KeyPath { get; }

    /// <summary>The paths the server was asked for, below its root, in order.</summary>
    public List<string> Fetched => Server.Requests.Select(r => r.Path.TrimStart('/')).ToList();

    /// <summary>The next <paramref name="times"/> requests of a path below the root get <paramref name="fault"/>.</summary>
    public void Fault(string path, ContentFault fault, int times = 1) => Server.Faults.Set("/" + path, fault, times);
    public string PublicKey { get; }
    /// <summary>The host settings every start uses; tests change them before a start.</summary>
    public HostSettings Settings { get; }
    public string DataFolder => Path.Combine(DeviceRoot, "data");
    public string ScriptFolder => Path.Combine(DataFolder, "lua");
    public string BundleFolder => Path.Combine(DataFolder, "AssetBundle");
    public string StagingFolder => Path.Combine(DataFolder, "UpdateStaging");

    /// <summary>Publishes the source as <paramref name="revision"/> beside the revisions served already; its lists signed.</summary>
    public PackResult Publish(int revision, string? minVersion = null)
    {
        return ContentPublisher.Publish(ContentRoot, Source.Source, new PublishOptions
        {
            Revision = revision,
            ServerUrl = Server.BaseUrl,
            Version = "1.0.0",
            MinVersion = minVersion ?? "1.0.0",
            SigningKeyPemPath = KeyPath,
            OutputFolder = Source.OutDir("out-" + revision),
        }).Pack;
    }

    public string ScriptPath(PackResult r, string name) => Path.Combine(ContentRoot, r.Descriptor.SDicPath, name);
    public string BundlePath(PackResult r, string name) => Path.Combine(ContentRoot, r.Descriptor.BDicPath, LumtableAppUtil.osDir, name);
    /// <summary>The path of a content file as the server sees it.</summary>
    public string ServedPath(string file) => Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');

    /// <summary>Writes the signature beside <paramref name="file"/> for its current bytes.</summary>
    public void Sign(string file) => File.WriteAllText(file + ContentSignature.Ending, ContentSignature.Sign(File.ReadAllBytes(file), Key) + "\n");

    /// <summary>Changes the descriptor the server hands out.</summary>
    public void EditDescriptor(PackResult r, Action<HotUpdateData> edit)
    {
        string path = Path.Combine(ContentRoot, r.DescriptorPath);
        var d = HotUpdateData.FromJson(File.ReadAllText(path));
        edit(d);
        File.WriteAllText(path, d.ToJson());
    }

    /// <summary>Sets the listed size of script archives in the published "Lua_MD5" (and signs it again).</summary>
    public void SetScriptSizes(PackResult r, Func<string, string> size)
    {
        string path = ScriptPath(r, ZidirConst.LuaVersionFileName);
        var list = FileVersionStruct.ParseList(File.ReadAllText(path));
        foreach (var e in list) e.size = size(e.name);
        File.WriteAllText(path, FileVersionStruct.ToJson(list));
        Sign(path);
    }

    /// <summary>Rewrites "BundleVersion" inside the published "Info.zip".</summary>
    public void RewriteBundleList(PackResult r, Action<List<FileVersionStruct>> edit)
    {
        string zip = BundlePath(r, "Info.zip");
        string work = Path.Combine(Source.Root, "info-edit-" + Guid.NewGuid().ToString("N"));
        System.IO.Compression.ZipFile.ExtractToDirectory(zip, work, true);
        string bundlePath = Path.Combine(work, "Info.assetbundle");
        var entries = FileVersionStruct.ParseList(ResourceManager.LoadTextAssetBundle(bundlePath, AppUpdateState.BundleVersionAsset));
        edit(entries);
        byte[] rewritten;
        using (var source = Orvenkit.Engine.Bundles.AssetBundle.LoadFromFile(bundlePath)!)
        {
            var writer = new Orvenkit.Engine.Bundles.BundleWriter(source.Name);
            foreach (var e in source.Entries)
                writer.Add(e.Path, e.Kind, e.Name == AppUpdateState.BundleVersionAsset
                    ? System.Text.Encoding.UTF8.GetBytes(FileVersionStruct.ToJson(entries)) : source.ReadBytes(e.Path)!);
            rewritten = writer.ToBytes();
        }
        File.WriteAllBytes(bundlePath, rewritten);
        File.Delete(zip);
        System.IO.Compression.ZipFile.CreateFromDirectory(work, zip);
        Sign(zip);
    }

    /// <summary>
    /// Ships <paramref name="r"/>'s package with the program and starts once: first run unpacks it
    /// and checks for an update. The server's request record starts empty after it.
    /// </summary>
    public void InstallPackage(PackResult r)
    {
        CopyTree(r.PackagePath, Path.Combine(DeviceRoot, "content"));
        using var run = Start();
        run.RunUntilSettled();
        Assert.True(run.InRunState, "the first run did not end in the run state: " + run.Tip?.id + " " + run.Tip?.content);
        Server.ClearRequests();
    }

    /// <summary>Script and bundle folders, the records and the revision: what a finished update must leave.</summary>
    public SortedDictionary<string, string> Installed()
    {
        var all = PackerSandbox.Snapshot(ScriptFolder);
        foreach (var (k, v) in PackerSandbox.Snapshot(BundleFolder)) all["AssetBundle/" + k] = v;
        all["SvnVersionKey"] = new JsonFilePreferences(Path.Combine(DataFolder, JsonFilePreferences.DefaultFileName))
            .GetInt(ZidirConst.SvnVersionKey, -1).ToString();
        return all;
    }

    /// <summary>A new start of the whole host on the device.</summary>
    public UpdateRun Start()
    {
        HostSettings.Current = Settings;
        return new UpdateRun(this);
    }

    private static void CopyTree(string from, string to)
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
        HostSettings.Current = _settingsBefore;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Key.Dispose();
        Source.Dispose();
    }
}

/// <summary>One start of the host on the world's device, stepped with real time passing so transfers move.</summary>
internal sealed class UpdateRun : IDisposable
{
    private bool _disposed;

    public UpdateRun(HotUpdateWorld world)
    {
        World = world;
        Tessarin.TCP.TcpClient.ResetForTests();
        Tessarin.Net.LumtableHttpClient.ResetForTests();
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        Scene = new HostUIScene(root: world.DeviceRoot);
        Scene.Engine.Folders.FreeSpaceOverride = _ => FreeSpace;
        RuvadIrozar.updateProgress += (info, progress, isDownload, size, speed) => Shown.Add((info, progress, isDownload, size));
        HostStart.Start(Engine, "en", splashSeconds: 0.2f);
        Assert.True(Scene.Host.StepUntil(() => Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120), "the main scene never came up");
    }

    public HotUpdateWorld World { get; }
    public HostUIScene Scene { get; }
    public GameEngine Engine => Scene.Engine;
    public LumtableFSMStateMachine Fsm => RuvadIrozar.Instance!.FSM;
    public long FreeSpace { get; set; } = 1L << 40;
    public List<(string Info, float Progress, bool IsDownload, string Size)> Shown { get; } = new();

    public bool InRunState => Fsm.CurState is AppRunState;
    public TipsData? Tip => TipsManager.Instance.Current;

    /// <summary>Steps until the update state is left for the run state, or a message box waits.</summary>
    public void RunUntilSettled(double seconds = 20)
    {
        Assert.True(StepUntil(() => InRunState || Tip is not null, seconds), "the update neither finished nor asked anything");
    }

    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
            Scene.Host.Step();
        }
        return true;
    }

    /// <summary>The box on screen must be <paramref name="id"/>; it is answered with confirm or cancel.</summary>
    public TipsData Answer(string id, bool confirm)
    {
        var tip = Tip;
        Assert.NotNull(tip);
        Assert.Equal(id, tip!.id);
        if (confirm) tip.ConfirmHandler();
        else tip.CancelHandler();
        return tip;
    }

    public List<string> Errors => Scene.Log.Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text).ToList();

    /// <summary>Ends this start abruptly, as a killed process: nothing more is stepped, the engine goes.</summary>
    public void Kill() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Engine.Find(HostScenes.RootObjectName) is { } root) Engine.DestroyNow(root);
        Util.UseFolders(null);
        CommonUtils.FileRootPath = "";
        Scene.Dispose();
        Tessarin.TCP.TcpClient.ResetForTests();
        Tessarin.Net.LumtableHttpClient.ResetForTests();
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        RuvadIrozar.updateProgress = null;
    }
}
