using System.Collections;
using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class AppUpdateState
{
    public const string BundleVersionAsset = "BundleVersion";
    public const string ManifestEnding = ".manifest";
    /// <summary>Above this many megabytes a carrier network asks first.</summary>
    public const float AskAboveMegabytes = 5f;

    private UpdateStaging _staging = UpdateStaging.Current;

    private static RuvadIrozar Root => RuvadIrozar.Instance ?? throw new InvalidOperationException("the update state needs the root component");

    /// <summary>Step 8: the lists, fetched afresh each time, against the installed record.</summary>
    public IEnumerator AskHotUpdate(bool mustUpdate)
    {
        ShowStep(8);
        this.mustUpdate = mustUpdate;
        downloadList.Clear();
        removeList.Clear();
        downloadTotalSize = 0;
        mDownloadResIndex = -1;
        _staging = UpdateStaging.Current;
        ReadLocalVersion();
        var d = AppData.HotUpdateData!;
        yield return FetchList(ContentServerLayout.ScriptListAddress(d), OnScriptList);
    }

    public void ReadLocalVersion() => localFileData = LocalVersionRecord.Read(LocalVersionRecord.DefaultPath);

    private void OnScriptList(WebRequestOperation response)
    {
        if (!CheckLuaInfo(response.Text)) return;
        Routines.AddRoutine(FetchList(ContentServerLayout.ServerInfoAddress(AppData.HotUpdateData!), CheckResInfo));
    }

    /// <summary>
    /// Fetches a version list, and with a signing key its signature first; <paramref name="use"/>
    /// gets it only when it is signed by that key. A failure of either is a failed download of
    /// the list, whose retry fetches both again.
    /// </summary>
    private IEnumerator FetchList(string url, Action<WebRequestOperation> use)
    {
        long limit = HostSettings.Current.MaxUpdateListBytes;
        string key = HostSettings.Current.ContentSigningPublicKey;
        bool failed = false;
        void Retry() => RuvadIrozar.PushLoadError(() => Routines.AddRoutine(FetchList(url, use)));
        string? signature = null;
        if (key.Length > 0)
        {
            yield return Root.ReLoadRes(url + ContentSignature.Ending, null, (r, _) => signature = r.Text, () => failed = true,
                0, -1, false, new DownloadTarget { MaxBytes = limit });
            if (failed)
            {
                Retry();
                yield break;
            }
        }
        var target = new DownloadTarget
        {
            MaxBytes = limit,
            Check = key.Length == 0 ? null : r => ContentSignature.Check(r.Data, signature, key),
        };
        yield return Root.ReLoadRes(url, null, (r, _) => use(r), () => failed = true, 0, -1, false, target);
        if (failed) Retry();
    }

    /// <summary>Step 9: the script archives that differ from the installed record. False after a fatal error.</summary>
    public bool CheckLuaInfo(string content)
    {
        ShowStep(9);
        try
        {
            var d = AppData.HotUpdateData!;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in FileVersionStruct.ParseList(content))
            {
                CheckName(e.name, seen);
                if (localFileData.TryGetValue(e.name, out string? md5) && md5 == e.md5) continue;
                float size = e.SizeMegabytes();
                downloadList.Add(FileStruct.CreateDownloadFile(e.name, FileType.Lua, size, e.md5, ContentServerLayout.ScriptArchiveAddress(d, e.name), ""));
                downloadTotalSize += size;
            }
            Logger.Warning(string.Format(CultureInfo.InvariantCulture, "更新大小 +Lua:{0}", downloadTotalSize));
            return true;
        }
        catch (Exception e)
        {
            Fail("Update:", e, () => RuvadIrozar.AbortErrorHandler(Localizable.InitFaild + "8"));
            return false;
        }
    }

    /// <summary>Step 10: the server's "Info" bundle unpacked into staging, the bundles to fetch and the stale ones.</summary>
    public void CheckResInfo(WebRequestOperation response)
    {
        ShowStep(10);
        DecompressReturnCode code;
        try
        {
            UpdateStaging.Fresh(_staging.InfoFolder);
            code = ZipUtils.DecompressFileGZipBytes(response.Data, _staging.InfoFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[AppUpdateState] the staging folder cannot be written: " + e.Message);
            code = DecompressReturnCode.FileError;
        }
        if (code == DecompressReturnCode.SpaceNotEnough)
        {
            RuvadIrozar.DecompressErrorHandler(code, "");
            return;
        }
        if (code != DecompressReturnCode.OK)
        {
            RuvadIrozar.PushLoadError(() => Routines.AddRoutine(FetchList(ContentServerLayout.ServerInfoAddress(AppData.HotUpdateData!), CheckResInfo)));
            return;
        }
        try
        {
            BuildBundleLists(AppData.HotUpdateData!);
            Logger.Warning(string.Format(CultureInfo.InvariantCulture, "更新大小 +Lua +Res:{0}", downloadTotalSize));
            _staging.Load();
            _staging.KeepOnly(downloadList);
        }
        catch (Exception e)
        {
            Fail("Update:", e, () => RuvadIrozar.AbortErrorHandler(Localizable.InitFaild + "9"));
            return;
        }
        CheckDownload();
    }

    private void BuildBundleLists(HotUpdateData d)
    {
        var server = FileVersionStruct.ParseList(ResourceManager.LoadTextAssetBundle(_staging.InfoBundlePath, BundleVersionAsset));
        var md5ByName = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in server)
        {
            CheckName(e.name, seen);
            md5ByName[e.name] = e.md5;
        }
        string localInfo = Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName);
        if (File.Exists(localInfo))
        {
            foreach (var e in FileVersionStruct.ParseList(ResourceManager.LoadTextAssetBundle(localInfo, BundleVersionAsset)))
            {
                if (md5ByName.ContainsKey(e.name)) continue;
                // The paths of both layouts: with the file ending, and as downloads write them.
                removeList.Add(FileStruct.CreateRemoveFile(e.name, FileType.Resource, Util.GetBundleLocalPathByName(e.name)));
                removeList.Add(FileStruct.CreateRemoveFile(e.name + ManifestEnding, FileType.Resource, Util.GetBundleLocalPathByName(e.name + ManifestEnding)));
                removeList.Add(FileStruct.CreateRemoveFile(e.name, FileType.Resource, Util.GetEngineBundleLocalPath(e.name)));
                removeList.Add(FileStruct.CreateRemoveFile(e.name + ManifestEnding, FileType.Resource, Util.GetEngineBundleLocalPath(e.name + ManifestEnding)));
            }
        }
        foreach (var e in server)
        {
            if (localFileData.TryGetValue(e.name, out string? md5) && md5 == e.md5) continue;
            float size = e.SizeMegabytes();
            downloadTotalSize += size;
            downloadList.Add(FileStruct.CreateDownloadFile(e.name, FileType.Resource, size, e.md5,
                ContentServerLayout.BundleAddress(d, e.name), Util.GetEngineBundleLocalPath(e.name)));
            if (e.name == ContentServerLayout.ManifestBundleName || IsListedManifest(e.name, md5ByName)
                || md5ByName.ContainsKey(e.name + ManifestEnding)) continue;
            // A list without manifest entries: the manifest travels under its bundle's digest, unchecked.
            var manifest = FileStruct.CreateDownloadFile(e.name + ManifestEnding, FileType.Resource, 0, e.md5,
                ContentServerLayout.BundleManifestAddress(d, e.name), Util.GetEngineBundleLocalPath(e.name + ManifestEnding));
            manifest.checkDigest = false;
            manifest.recorded = false;
            downloadList.Add(manifest);
        }
        // A name the new list drops may still be a path this update writes (a manifest that lost its own entry).
        var written = downloadList.Select(f => f.localPath).ToHashSet(StringComparer.Ordinal);
        removeList.RemoveAll(r => written.Contains(r.localPath));
    }

    /// <summary>A manifest the list gives its own entry: its bundle is listed too.</summary>
    private static bool IsListedManifest(string name, Dictionary<string, string> md5ByName) =>
        name.EndsWith(ManifestEnding, StringComparison.Ordinal) && md5ByName.ContainsKey(name[..^ManifestEnding.Length]);

    /// <summary>A server name stays below its folder and is listed once; anything else makes the list malformed.</summary>
    private static void CheckName(string name, HashSet<string> seen)
    {
        if (SafePath.NormalizeRelative(name) != name || name.EndsWith('/'))
            throw new InvalidDataException($"the name \"{name}\" leads outside its folder");
        if (!seen.Add(name)) throw new InvalidDataException($"the name \"{name}\" is listed twice");
    }

    /// <summary>Step 11: fetch at once, ask first (a large update on a carrier network), or install what there is.</summary>
    public void CheckDownload()
    {
        ShowStep(11);
        if (downloadList.Count == 0)
        {
            if (!Install()) return;
            AppVersionStateHandle(AppVersionState.NotHotUpdate);
            return;
        }
        var network = HostSettings.Current.ReachabilityOf(GameEngine.Current!.Network);
        if (network == NetworkReachability.ReachableViaLocalAreaNetwork || downloadTotalSize < AskAboveMegabytes)
        {
            Routines.AddRoutine(HotUpdateDownLoad());
            return;
        }
        TipsManager.Instance.Push("update", Localizable.GetHotUpgradeTips(downloadTotalSize.ToString("0.00", CultureInfo.InvariantCulture)),
            () => Routines.AddRoutine(HotUpdateDownLoad()),
            mustUpdate ? RuvadIrozar.QuitApplication : UpdateFinish,
            Localizable.Update, mustUpdate ? Localizable.ExitGame : Localizable.Skip);
    }
}
