/*
 * Builds one archive of generated text files, then unpacks it through the engine's own extractor
 * and through a child unzip process, each into its own folder. Setup packs the archive, deletes
 * the sources and points Util at folders under the temporary root. Clear removes both output
 * folders before each iteration, and Cleanup resets Util before deleting the root.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Bench.Archives;

/// <summary>Unpacking a 50 MB archive of 2,000 script-like files: our extractor against the unzip tool.</summary>
[MemoryDiagnoser]
public class ArchiveExtractionBench
{
    private const int FileCount = 2000;
    /// <summary>
    /// Integer division: 52,428,800 / 2,000 gives 26,214 characters a file, dropping the fraction.
    /// </summary>
    private const int FileSize = 50 * 1024 * 1024 / FileCount;

    private string _root = "";
    private string _archive = "";
    private string _oursOut = "";
    private string _unzipOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvenkit-bench-archive-" + Guid.NewGuid().ToString("N"));
        string src = Path.Combine(_root, "src");
        // A fixed seed keeps the text, and so the compression ratio, the same between runs.
        var rng = new Random(1234);
        string[] words = ["local", "function", "end", "return", "self", "card", "table.insert", "if", "then", "else", "nil", "0x3f", "==", "{", "}"];
        var files = new List<(string, string)>();
        var text = new System.Text.StringBuilder(FileSize + 64);
        for (int i = 0; i < FileCount; i++)
        {
            text.Clear();
            while (text.Length < FileSize)
            {
                text.Append(words[rng.Next(words.Length)]).Append(rng.Next(10) == 0 ? '\n' : ' ');
                if (rng.Next(8) == 0) text.Append(rng.Next(100_000));
            }
            // The loop may overshoot by a word, a separator and a number, so the cut makes each
            // file exactly FileSize long. The text is ASCII, so characters equal bytes.
            text.Length = FileSize;
            // Spreads the files over 40 folders of 50; i = 41 becomes game/m01/f0041.lua.
            string name = $"game/m{i % 40:00}/f{i:0000}.lua";
            string path = Path.Combine(src, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text.ToString());
            files.Add((name, path));
        }
        _archive = Path.Combine(_root, "scripts.zip");
        ArchivePacker.Pack(files, _archive);
        Directory.Delete(src, true);
        _oursOut = Path.Combine(_root, "ours");
        _unzipOut = Path.Combine(_root, "unzip");
        Util.UseFolders(new Folders(Path.Combine(_root, "data"), Path.Combine(_root, "cache"), _root, _root));
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one invocation per iteration, so each
    /// measured extraction creates its files anew instead of overwriting them.
    /// </summary>
    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(_oursOut)) Directory.Delete(_oursOut, true);
        if (Directory.Exists(_unzipOut)) Directory.Delete(_unzipOut, true);
    }

    [Benchmark]
    public DecompressReturnCode Ours()
    {
        var code = ZipUtils.DecompressFileGZip(_archive, _oursOut);
        // A failed extraction must throw, or its short time would count as a result.
        if (code != DecompressReturnCode.OK) throw new InvalidOperationException("unpacking failed: " + code);
        return code;
    }

    [Benchmark(Baseline = true)]
    public int UnzipTool()
    {
        // -o overwrites without asking, so unzip cannot stop at a prompt; -q keeps its file
        // listing out of the measurement.
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", _archive, "-d", _unzipOut]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed: " + p.ExitCode);
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Util.UseFolders(null);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
