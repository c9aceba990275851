/*
 * Runs a whole pack from checked source to published output. Pack turns file errors into
 * PackException; PackChecked validates the options and source, makes the plans and opens a staging
 * folder; Build fills that folder, and OutputFolder.Publish puts it in place. Build's steps depend
 * on their order, because signatures, the build stamp, the file lists and the server's copies are
 * each made from files that earlier steps left in staging. If building or publishing throws, the
 * staging folder is removed and the error goes on to the caller.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// Builds, from a source folder, the packaged content, the bundles and the content server's
/// folders of one revision. The whole source is checked before anything is written; the output
/// is built beside the output folder and moved into place only when complete.
/// </summary>
public static class ContentPacker
{
    /// <summary>
    /// Lies inside the staging folder, so Build has to remove it before the result is published.
    /// </summary>
    private const string ScriptStagingFolder = ".scripts";
    /// <summary>
    /// Writes no byte order mark, so the files begin directly with their text.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Only I/O and access errors are wrapped, missing files and folders among them; a
    /// PackException from a deeper step passes through with its own message.
    /// </summary>
    public static PackResult Pack(PackOptions options)
    {
        try
        {
            return PackChecked(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"a file could not be read or written, nothing was changed: {e.Message}", e);
        }
    }

    private static PackResult PackChecked(PackOptions options)
    {
        // Both paths are made absolute and lose a trailing separator, so that "out" and "out/"
        // count as the same folder in the comparison below.
        string source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.SourceDir));
        string outDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutDir));
        if (!Directory.Exists(source)) throw new PackException($"the source folder '{source}' does not exist");
        // Nesting is refused in both directions: with source "/w/src", the outputs "/w/src/out"
        // and "/w" fail, while "/w/out" passes.
        if (SafePath.IsInside(source, outDir) || SafePath.IsInside(outDir, source) || source == outDir)
            throw new PackException("the source and output folders must not lie inside each other");
        // Asked before the long work, so an output folder that may not be replaced stops the run
        // early.
        OutputFolder.CheckReplaceable(outDir);
        // Loading the key here makes a bad one fail before staging exists. Without a key path
        // signer is null and Build signs nothing.
        using var signer = options.SigningKeyPath is { } keyPath ? ContentSigner.Load(keyPath) : null;

        var progress = options.Progress ?? (_ => { });
        var config = PackConfig.Load(Path.Combine(source, PackConfig.FileName), options);
        CheckServerPaths(config.Server);
        var catalog = AssetCatalog.Scan(Path.Combine(source, SourceFiles.AssetFolder));
        var bundlePlan = BundlePlanner.Plan(config, catalog);
        string scriptFolder = Path.Combine(source, SourceFiles.ScriptFolder);
        var scriptPlan = ScriptArchiveBuilder.Plan(config, SourceFiles.List(scriptFolder));
        string languageFolder = Path.Combine(source, SourceFiles.LanguageFolder);
        var languages = LanguageFiles.Check(languageFolder);
        string groupsFolder = Path.Combine(source, GroupStoreBuilder.SourceFolder);
        var groupFiles = GroupStoreBuilder.Check(groupsFolder);
        progress($"source checked: {scriptPlan.Sum(a => a.Scripts.Count)} scripts, {catalog.Assets.Count} assets in {bundlePlan.Count} bundles, {languages.Count} language files");

        string staging = OutputFolder.CreateStaging(outDir);
        try
        {
            var result = Build(options, config, catalog, bundlePlan, scriptFolder, scriptPlan, languageFolder, languages, staging, signer, progress, (groupsFolder, groupFiles));
            OutputFolder.Publish(staging, outDir);
            progress($"written to {outDir}");
            // Build's result names the staging folder as OutDir, so the result is made anew with
            // the final folder.
            return new PackResult
            {
                OutDir = outDir, Timestamp = result.Timestamp, Descriptor = result.Descriptor,
                ScriptArchives = result.ScriptArchives, Bundles = result.Bundles, DescriptorPath = result.DescriptorPath,
            };
        }
        catch
        {
            // Also reached when Publish fails; the bare throw keeps the first error and its stack
            // trace.
            OutputFolder.TryDelete(staging);
            throw;
        }
    }

    private static PackResult Build(PackOptions options, PackConfig config, AssetCatalog catalog, List<PlannedBundle> bundlePlan,
        string scriptFolder, List<(string Name, List<string> Scripts)> scriptPlan, string languageFolder, List<string> languages,
        string staging, ContentSigner? signer, Action<string> progress, (string Folder, List<string> Files) groups)
    {
        string package = Path.Combine(staging, OutputLayout.PackageFolder);
        string content = Path.Combine(package, OutputLayout.PlatformFolder);
        string scriptArchives = Path.Combine(content, OutputLayout.ScriptArchiveFolder);
        string bundleArchives = Path.Combine(content, OutputLayout.BundleArchiveFolder);
        string scriptStaging = Path.Combine(staging, ScriptStagingFolder);

        // The archives and the loose copies both take their scripts from this prepared set, so a
        // transform reaches both.
        var scripts = ScriptSource.Prepare(scriptFolder, options.ScriptTransform, scriptStaging);
        var scriptVersions = ScriptArchiveBuilder.Build(scriptPlan, scripts, scriptArchives);
        // The list is kept among the script archives, so the folder copy further down brings it to
        // the server too.
        string scriptList = Path.Combine(scriptArchives, ZidirConst.LuaVersionFileName);
        File.WriteAllText(scriptList, FileVersionStruct.ToJson(scriptVersions), Utf8);
        progress($"script archives: {string.Join(", ", scriptVersions.Select(v => v.name + ".zip"))}");

        var bundles = BundleBuilder.Build(bundlePlan, catalog, Path.Combine(staging, OutputLayout.BundleFolder), bundleArchives);
        progress($"bundles: {string.Join(", ", bundlePlan.Select(b => b.Name))}");
        // Signing needs the final bytes of both files, and it comes before the stamp and the
        // packaged file list because those are taken from the folder as it then stands.
        if (signer is not null)
        {
            // The server's folders are copies of these, signatures included.
            signer.SignFile(scriptList);
            signer.SignFile(Path.Combine(bundleArchives, ZidirConst.ServerInfoBundleName + ".zip"));
            progress($"signed {ZidirConst.LuaVersionFileName} and {ZidirConst.ServerInfoBundleName}.zip");
        }

        string packagedLanguages = Path.Combine(package, OutputLayout.LanguageFolder);
        foreach (var f in languages) CopyFile(Path.Combine(languageFolder, f), Path.Combine(packagedLanguages, f));
        if (options.LooseScripts)
            foreach (var s in scripts.Scripts) CopyFile(scripts.PathOf(s), Path.Combine(content, OutputLayout.LooseScriptFolder, s));

        string below = OutputLayout.PlatformFolder + "/";
        // Entries are relative to the package folder and always use "/", whatever the platform:
        // the script archives first, then the bundle list and the manifest bundle. The raw bundles
        // are not listed.
        var zipInfo = scriptVersions.Select(v => $"{below}{OutputLayout.ScriptArchiveFolder}/{v.name}.zip")
            .Append($"{below}{OutputLayout.BundleArchiveFolder}/{ZidirConst.ServerInfoBundleName}.zip")
            .Append($"{below}{OutputLayout.BundleArchiveFolder}/{ContentServerLayout.ManifestBundleName}.zip");
        File.WriteAllText(Path.Combine(content, PackagedArchiveList.FileName), PackagedArchiveList.Write(zipInfo), Utf8);
        // A given timestamp wins over the derived one. The stamp is derived before the version
        // record is written, since the record contains it and would otherwise change its own
        // input.
        int stamp = options.Timestamp ?? DeriveStamp(package);
        File.WriteAllText(Path.Combine(content, AppVersionRecord.FileName), AppVersionRecord.Write(stamp), Utf8);
        // Listed after the version record is written, so the record is included; the list leaves
        // itself out.
        var packaged = SourceFiles.List(content).Where(f => f != PackagedFileList.FileName);
        File.WriteAllText(Path.Combine(content, PackagedFileList.FileName), PackagedFileList.Write(packaged), Utf8);
        progress($"packaged content: build stamp {stamp}");

        string server = Path.Combine(staging, OutputLayout.ServerFolder);
        // Gives null when the source has no group files; the descriptor then carries VersionsUrl
        // as configured, even if empty. The address built below gets no slash between server URL
        // and groups folder, so the URL must bring its own.
        var groupManifest = GroupStoreBuilder.Build(groups.Folder, groups.Files, Path.Combine(server, config.Server.GroupsDir), config.SvnVersion.ToString());
        // Without an address of its own the descriptor names the groups folder this revision wrote.
        string versionsUrl = config.Server.VersionsUrl.Length == 0 && groupManifest is not null
            ? config.Server.Url + config.Server.GroupsDir + "/"
            : config.Server.VersionsUrl;
        if (groupManifest is not null) progress($"group downloads: {groupManifest.Entries.Count} assets at {versionsUrl}");

        var descriptor = new HotUpdateData
        {
            MinVersion = config.MinVersion, Version = config.Version,
            MinSvnVersion = config.MinSvnVersion, SvnVersion = config.SvnVersion,
            DownLoadURL = config.Server.DownloadUrl, ServerURL = config.Server.Url,
            BDicPath = config.Server.BundleDir, SDicPath = config.Server.ScriptDir, VDic = versionsUrl,
        };
        CopyFolder(scriptArchives, Path.Combine(server, config.Server.ScriptDir));
        // Bundles go one level deeper than scripts, into a folder named by osDir.
        CopyFolder(bundleArchives, Path.Combine(server, config.Server.BundleDir, LumtableAppUtil.osDir));
        string descriptorFile = Path.Combine(server, config.Server.DescriptorPath);
        // The descriptor path may contain folders that no earlier step has created.
        Directory.CreateDirectory(Path.GetDirectoryName(descriptorFile)!);
        File.WriteAllText(descriptorFile, descriptor.ToJson(), Utf8);
        progress($"content server: revision {config.SvnVersion} at {descriptor.GetLuaPath()} and {descriptor.GetBundlePath()}");

        OutputFolder.TryDelete(scriptStaging);
        // Written last, so it exists only when the steps before it went through. The doubled
        // braces print as single ones, giving for example
        // {"version":"1.2","svnVersion":7,"timestamp":99}.
        File.WriteAllText(Path.Combine(staging, OutputLayout.MarkerFile),
            $"{{\"version\":\"{config.Version}\",\"svnVersion\":{config.SvnVersion},\"timestamp\":{stamp}}}\n", Utf8);
        return new PackResult
        {
            OutDir = staging, Timestamp = stamp, Descriptor = descriptor,
            ScriptArchives = scriptVersions, Bundles = bundles.Versions, DescriptorPath = config.Server.DescriptorPath,
        };
    }

    /// <summary>
    /// A build stamp from the packaged files' names and digests: a new package whose content
    /// differs gets a new stamp (and is unpacked again), an identical one keeps it.
    /// </summary>
    private static int DeriveStamp(string package)
    {
        var text = new StringBuilder();
        // Each file adds its name and its digest on separate lines, so a rename changes the stamp
        // as much as an edit does. An unchanged package keeps its stamp only if the files are
        // listed in the same order.
        foreach (var f in SourceFiles.List(package))
            text.Append(f).Append('\n').Append(MD5Utils.GetMD5ByFile(Path.Combine(package, f))).Append('\n');
        // Takes the first four digest bytes in a fixed byte order and clears the sign bit, so the
        // stamp lies between 0 and 2147483647. The bytes 01 00 00 80 read as 0x80000001 and become
        // 1.
        return BinaryPrimitives.ReadInt32LittleEndian(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString()))) & int.MaxValue;
    }

    /// <summary>The descriptor must not sit where a script or bundle folder of the server goes.</summary>
    private static void CheckServerPaths(ServerSettings s)
    {
        // Three overlaps are refused: the same path, the descriptor inside the folder, and the
        // folder below the descriptor, which would have to be file and folder at once. The added
        // "/" compares whole path parts: for the folder "lua", "lua/v.json" fails and
        // "lua2/v.json" passes.
        foreach (var (dir, what) in new[] { (s.ScriptDir, "scriptDir"), (s.BundleDir, "bundleDir") })
            if (s.DescriptorPath == dir || s.DescriptorPath.StartsWith(dir + "/", StringComparison.Ordinal) || dir.StartsWith(s.DescriptorPath + "/", StringComparison.Ordinal))
                throw new PackException($"the server's descriptor '{s.DescriptorPath}' and its {what} '{dir}' overlap");
    }

    /// <summary>
    /// Does not overwrite: a target that exists raises an IOException, so two outputs meant for one
    /// path stop the pack.
    /// </summary>
    private static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    /// <summary>
    /// Keeps the layout below the folder; empty subfolders are not carried over, since only files
    /// are enumerated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            CopyFile(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
