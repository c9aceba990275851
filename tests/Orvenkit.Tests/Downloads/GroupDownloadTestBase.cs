using System.Security.Cryptography;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Downloads;

/// <summary>A VersionManager in the scene over a content server whose "groups/" folder holds a manifest and its assets.</summary>
public abstract class GroupDownloadTestBase : DownloadTestBase
{
    protected const string GroupFolder = "/groups/";
    private readonly Dictionary<string, byte[]> published = new(StringComparer.Ordinal);
    private int revision;

    protected GroupDownloadTestBase()
    {
        VersionManager.ResetAll();
        Manager = new SceneObject(bed.Engine, "VersionManager").AddComponent<VersionManager>();
        Manager.maxRetryTimes = 0;
    }

    protected VersionManager Manager { get; }

    public override async Task DisposeAsync()
    {
        VersionManager.ResetAll();
        await base.DisposeAsync();
        VersionManager.InitCallBack = null;
    }

    protected static byte[] Bytes(int length, int seed = 1) => Enumerable.Range(0, length).Select(i => (byte)(i * seed + i / 251)).ToArray();

    protected static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>Puts the assets on the server and lists them (with every earlier one) in its manifest.</summary>
    protected void Publish(params (string Path, byte[] Bytes)[] assets)
    {
        foreach (var (path, bytes) in assets)
        {
            published[path] = bytes;
            Serve(GroupFolder + path, bytes);
        }
        ServeManifest();
    }

    /// <summary>Drops the assets from the server's manifest; their files stay served.</summary>
    protected void Withdraw(params string[] paths)
    {
        foreach (string path in paths) published.Remove(path);
        ServeManifest();
    }

    private void ServeManifest()
    {
        var manifest = new AssetManifest("r" + ++revision, published.Select(p => new AssetManifestEntry(p.Key, p.Value.Length, Md5(p.Value))));
        Serve(GroupFolder + AssetManifest.FileName, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
    }

    /// <summary>Points the store at the server and runs the manager's initialisation to its end.</summary>
    protected void InitManager()
    {
        VersionManager.SetDownloadURL(Url(GroupFolder));
        var init = Manager.StartRoutine(Manager.Init());
        Assert.True(StepUntil(() => !init.IsRunning), "Init did not end");
    }

    protected string LocalAsset(string path) => Path.Combine(VersionManager.GetDownloadURL(), path);

    protected int AssetRequests(string path) => Server.Requests.Count(r => r.Path == GroupFolder + path);

    protected bool Finished(string group) => VersionManager.GetDownloadProgress(group) is 100f or -1f;
}
