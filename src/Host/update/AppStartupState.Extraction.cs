using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class AppStartupState
{
    /// <summary>The packaged language folder, below the packaged content root.</summary>
    public const string PackagedLanguageFolder = "CSLanguage/";
    public const string LanguageTableFormat = "{0}CSLocalizable_{1}.txt";
    /// <summary>The version list inside "Info.assetbundle".</summary>
    public const string BundleVersionAsset = "BundleVersion";

    /// <summary>
    /// Copies a packaged file (a path below the packaged content root) to <paramref name="desPath"/>,
    /// replacing it. A missing source or a failed write is logged and does not stop the caller.
    /// </summary>
    public IEnumerator CopyRawAssetToPath(string sourcePath, string desPath)
    {
        string? from = content.FullPath(sourcePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(desPath))!);
            if (File.Exists(desPath)) File.Delete(desPath);
            if (from is not null && File.Exists(from)) File.Copy(from, desPath);
            else Logger.Warning(string.Format("[CopyRawAssetToPath] 找不到当前源文件({0})，复制失败", from ?? sourcePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[CopyRawAssetToPath] " + (from ?? sourcePath) + " -> " + desPath + ": " + e.Message);
        }
        yield return new WaitForEndOfFrame();
    }

    /// <summary>The packaged "SupportLanguage.txt", then the host text table of every code it lists.</summary>
    public IEnumerator CopyLanguageFile()
    {
        yield return Step(CopyRawAssetToPath(PackagedLanguageFolder + ZidirConst.SupportLanguageFileName,
            Util.LanguageDirectory + ZidirConst.SupportLanguageFileName));
        if (aborted) yield break;
        var codes = MultiLanguageUtil.GetSupportLanguage();
        foreach (string code in codes)
        {
            // The codes become file names.
            if (!MultiLanguageUtil.IsValidCode(code))
            {
                Logger.Warning("[AppStartupState] \"" + code + "\" in " + ZidirConst.SupportLanguageFileName + " is not a language code; no table copied");
                continue;
            }
            string upper = code.ToUpperInvariant();
            yield return Step(CopyRawAssetToPath(string.Format(LanguageTableFormat, PackagedLanguageFolder, upper),
                string.Format(LanguageTableFormat, Util.LanguageDirectory, upper)));
            if (aborted) yield break;
        }
        // Tables read before the files were here would stay empty for the whole run.
        MultiLanguageUtil.ClearCache();
    }

    /// <summary>
    /// Resets the preferences, unpacks every packaged archive and writes the version records. The
    /// reset reaches storage before any folder is touched, so an interrupted extraction runs again in full.
    /// </summary>
    public IEnumerator RecoverAppFile()
    {
        PersistentDataMgr.DeleteAll();
        if (!string.IsNullOrEmpty(ChosenLanguage)) MultiLanguageUtil.SetPlayerLanguage(ChosenLanguage);
        PersistentDataMgr.SetInt(ZidirConst.DeviceTimeStampKey, NoTimeStamp);
        PersistentDataMgr.Save();
        yield return Step(ReleaseAppZipFile());
        if (aborted) yield break;
        yield return Step(SaveAppVersionRecord());
    }

    /// <summary>
    /// Empties the script and bundle folders (nothing of an older package may survive, nor a
    /// half-done hot update), then unpacks the archives "ZipInfo.txt" lists, showing the progress.
    /// </summary>
    public IEnumerator ReleaseAppZipFile()
    {
        ClearFolder(Util.BundleDirectory);
        ClearFolder(Util.LuaDirectory);
        if (Directory.Exists(Util.UpdateStagingDirectory)) Directory.Delete(Util.UpdateStagingDirectory, true);
        VersionManager.ClearDownloadData();

        string listText = content.ReadText(PackagedContent.InPlatformFolder(PackagedArchiveList.FileName));
        if (listText.Trim().Length == 0)
        {
            Abort(Localizable.InitFaild + "5");
            yield break;
        }
        string[] entries;
        try
        {
            entries = PackagedArchiveList.Parse(listText);
        }
        catch (Exception e)
        {
            Abort(Localizable.InitFaild + "6");
            Logger.Error(e);
            yield break;
        }

        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i];
            string target;
            switch (PackagedArchiveList.Classify(entry))
            {
                case PackagedArchiveKind.NotArchive:
                    continue;
                case PackagedArchiveKind.Bundle:
                    target = Util.BundleDirectory;
                    break;
                case PackagedArchiveKind.Script:
                    target = Util.LuaDirectory;
                    break;
                default:
                    Logger.Warning("[RuvadIrozar.ReleaseAppZipFile]can not recognize the zip type !path = " + entry);
                    continue;
            }
            byte[] bytes = content.ReadBytes(entry);
            if (bytes.Length == 0)
            {
                Abort(Localizable.InitFaild + "7" + ">>" + entry);
                yield break;
            }
            var code = ZipUtils.DecompressFileGZipBytes(bytes, target);
            if (code != DecompressReturnCode.OK)
            {
                aborted = true;
                RuvadIrozar.DecompressErrorHandler(code, "UnzipSFile:" + entry);
                yield break;
            }
            RuvadIrozar.UpdateProgress(Localizable.GetGameStateStr(GameStateType.AppStartup), (i + 1) / (float)entries.Length);
            yield return null;
        }

        try
        {
            File.Copy(Util.GetBundleLocalPathByName(ZidirConst.ServerInfoBundleName), Util.GetBundleLocalPathByName(ZidirConst.LocalInfoBundleName), true);
        }
        catch (Exception e)
        {
            Abort(Localizable.InitFaild + "3");
            Report(e);
        }
    }

    /// <summary>
    /// Writes "Info_Version" from the packaged script and bundle lists (a failed write is reported and
    /// the start goes on), then stores the package's stamp and revision: the mark of a finished extraction.
    /// </summary>
    public IEnumerator SaveAppVersionRecord()
    {
        string scriptList = content.ReadText(PackagedContent.InPlatformFolder("zip/code/" + ZidirConst.LuaVersionFileName));
        try
        {
            var scripts = FileVersionStruct.ParseList(scriptList);
            var bundles = FileVersionStruct.ParseList(ResourceManager.LoadTextAssetBundle(
                Util.GetBundleLocalPathByName(ZidirConst.ServerInfoBundleName), BundleVersionAsset));
            LocalVersionRecord.Write(LocalVersionRecord.DefaultPath, LocalVersionRecord.FromLists(scripts, bundles));
        }
        catch (Exception e)
        {
            Report(e);
        }
        // Without a channel record the fatal error was shown; the extraction is not marked done.
        if (AppData.ChannelData is not { } channel)
        {
            aborted = true;
            yield break;
        }
        PersistentDataMgr.SetInt(ZidirConst.DeviceTimeStampKey, appTimeStamp);
        PersistentDataMgr.SetInt(ZidirConst.SvnVersionKey, channel.Svn);
        PersistentDataMgr.Save();
        yield return null;
    }

    private static void ClearFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
    }
}
