namespace Tessarin;

/// <summary>
/// Packs and unpacks the zip archives in which scripts and bundles travel. Unpacking checks
/// free storage, refuses unsafe or oversized archives and changes the target only when the
/// whole archive is good. Packing is the packaging side's: errors are logged, not returned.
/// </summary>
public static class ZipUtils
{
    /// <summary>The limits every unpack checks.</summary>
    public static ArchiveLimits Limits { get; set; } = new();

    private static ArchiveExtractor Extractor() => new(Limits, path => Util.Folders.FreeSpace(path), Report);

    /// <summary>Every unpack failure goes to the crash reports as a handled exception.</summary>
    private static void Report(string name, string message, Exception e) => CommonUtils.ReportException(name, message, e.ToString());

    /// <summary>Unpacks an archive held in memory.</summary>
    public static DecompressReturnCode DecompressFileGZipBytes(byte[]? buffer, string outputDirpath)
    {
        using var stream = buffer is null ? null : new MemoryStream(buffer, writable: false);
        return Extractor().Extract(stream, outputDirpath);
    }

    public static DecompressReturnCode DecompressFileGZip(Stream? inputStream, string outputDirPath) =>
        Extractor().Extract(inputStream, outputDirPath);

    public static DecompressReturnCode DecompressFileGZip(string inputPath, string outputDirPath)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.Error($"[ZipUtils] cannot open the archive \"{inputPath}\": {e.Message}");
            Report("ZipError", "outputDirPath = " + outputDirPath, e);
            return DecompressReturnCode.FileError;
        }
        using (stream) return Extractor().Extract(stream, outputDirPath);
    }

    /// <summary>Unpacks every "*.zip" directly in <paramref name="inputDir"/>, in name order; stops at the first failure.</summary>
    public static DecompressReturnCode DecompressFileByDirGZip(string inputDir, string outputDirPath)
    {
        string[] archives;
        try
        {
            archives = Directory.GetFiles(inputDir, "*.zip", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.Error($"[ZipUtils] cannot list the archives in \"{inputDir}\": {e.Message}");
            Report("ZipError", "outputDirPath = " + outputDirPath, e);
            return DecompressReturnCode.FileError;
        }
        Array.Sort(archives, StringComparer.Ordinal);
        foreach (string archive in archives)
        {
            var code = DecompressFileGZip(archive, outputDirPath);
            if (code != DecompressReturnCode.OK) return code;
        }
        return DecompressReturnCode.OK;
    }

    /// <summary>One archive per file directly in <paramref name="inDic"/>, named like the file with ".zip" as its ending, holding the file under its bare name.</summary>
    public static void CompressFileGZipToMultiFile(string inDic, string outDic)
    {
        Packing(() =>
        {
            foreach (string file in Directory.GetFiles(inDic).Where(ArchivePacker.IsPackable).Order(StringComparer.Ordinal))
            {
                Directory.CreateDirectory(outDic);
                ArchivePacker.Pack([(Path.GetFileName(file), file)], Path.Combine(outDic, Path.GetFileNameWithoutExtension(file) + ".zip"));
            }
        });
    }

    /// <summary>One archive of all files directly in <paramref name="inDic"/>, each under its bare name.</summary>
    public static void CompressFileGZip(string inDic, string outFile) =>
        Packing(() => ArchivePacker.Pack(
            Directory.GetFiles(inDic).Where(ArchivePacker.IsPackable).Select(f => (Path.GetFileName(f), f)), outFile));

    /// <summary>One archive of the given files, each named by its path with <paramref name="prefix"/> removed.</summary>
    public static void CompressFileGZip(string prefix, string[] filenames, string outFile) =>
        Packing(() => ArchivePacker.Pack(
            filenames.Where(ArchivePacker.IsPackable).Select(f => (ArchivePacker.EntryName(prefix, f), f)), outFile));

    public static void CompressSingleFileGZip(string prefix, string inFile, string outFile) =>
        CompressFileGZip(prefix, [inFile], outFile);

    private static void Packing(Action pack)
    {
        try
        {
            pack();
        }
        catch (Exception e)
        {
            Logger.Error(string.Format("Exception during processing {0}", e));
        }
    }
}
